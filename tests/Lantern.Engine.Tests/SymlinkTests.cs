/*
 * Checks that ResourceStore judges a path by where its symbolic links finally lead, refusing
 * targets outside the content folder and accepting those inside. The constructor lays out a
 * content folder and an outside folder side by side in one temporary directory; Link then adds the
 * links a test needs before it builds its store.
 */
namespace Lantern.Engine.Tests;

/// <summary>Symbolic links inside the content folder: followed only as far as the folder's edge.</summary>
public sealed class SymlinkTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lantern-links-").FullName;
    private string Content => Path.Combine(_root, "content");
    private string Outside => Path.Combine(_root, "outside");

    public SymlinkTests()
    {
        Directory.CreateDirectory(Path.Combine(Content, "elements"));
        Directory.CreateDirectory(Outside);
        File.WriteAllText(Path.Combine(Outside, "secret.json"), "the reader's private text");
        File.WriteAllBytes(Path.Combine(Outside, "secret.png"), TinyMedia.Png(4, 4));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Folder and file links are different things on Windows, so the target decides which is made.
    /// A target that does not exist yet gets a file link, which the loop test relies on for its
    /// first link.
    /// </summary>
    private void Link(string relative, string target)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(path, target);
        else File.CreateSymbolicLink(path, target);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("relative")]
    [InlineData("chain")]
    public void ALinkLeadingOutOfTheContentFolderResolvesToNothing(string how)
    {
        switch (how)
        {
            case "file": Link("elements/trees.json", Path.Combine(Outside, "secret.json")); break;
            case "folder":
                // The folder must go before a link can take its name, and this delete works only
                // because it is still empty. The copy below gives the outside folder a trees.json,
                // so the same path exists through the link.
                Directory.Delete(Path.Combine(Content, "elements"));
                File.Copy(Path.Combine(Outside, "secret.json"), Path.Combine(Outside, "trees.json"));
                Link("elements", Outside);
                break;
            // A relative target counts from the link's own folder: from content/elements, two
            // steps up reach the temporary directory, then outside/secret.json.
            case "relative": Link("elements/trees.json", Path.Combine("..", "..", "outside", "secret.json")); break;
            case "chain":
                // a link inside that points at another link inside, which points out
                Link("inner/next.json", Path.Combine(Outside, "secret.json"));
                Link("elements/trees.json", Path.Combine(Content, "inner", "next.json"));
                break;
        }
        var store = new ResourceStore(Content);

        // The operating system can follow the link to a real file, so the null results below are
        // refusals and not a broken link.
        Assert.True(File.Exists(Path.Combine(Content, "elements", "trees.json")));
        Assert.Null(store.LoadText("elements/trees"));
        Assert.Null(store.Resolve("elements/trees", ResourceStore.TextExtensions));
    }

    [Fact]
    public void ALinkedPictureFromOutsideIsNotLoaded()
    {
        // The target is a real 4 by 4 PNG, so null cannot come from a failed decode.
        Link("backgrounds/river.png", Path.Combine(Outside, "secret.png"));

        Assert.Null(new ResourceStore(Content).LoadPicture("backgrounds/river"));
    }

    [Fact]
    public void LinksThatStayInsideAndALinkedContentFolderStillWork()
    {
        File.WriteAllText(Path.Combine(Content, "elements", "real.json"), "inside");
        Link("elements/trees.json", Path.Combine(Content, "elements", "real.json"));
        Link("more", Path.Combine(Content, "elements"));
        var linkedRoot = Path.Combine(_root, "story-link");
        // Here the content folder is itself reached through a link. Files then resolve to places
        // under the real folder, so the root must be resolved as well before the two are compared.
        Directory.CreateSymbolicLink(linkedRoot, Content);

        Assert.Equal("inside", new ResourceStore(Content).LoadText("elements/trees"));
        Assert.Equal("inside", new ResourceStore(Content).LoadText("more/real"));
        Assert.Equal("inside", new ResourceStore(linkedRoot).LoadText("elements/trees"));
    }

    [Fact]
    public void ALinkLoopEndsWithoutHanging()
    {
        // The two links point at each other and never reach a file; the lookup must give up and
        // return null instead of following them forever.
        Link("elements/a.json", Path.Combine(Content, "elements", "b.json"));
        Link("elements/b.json", Path.Combine(Content, "elements", "a.json"));

        Assert.Null(new ResourceStore(Content).LoadText("elements/a"));
    }
}

using Lantern.Desktop.Hosting;

namespace Lantern.Desktop.Tests;

/// <summary>Where a published game looks for its story: beside its executable, whatever the current directory.</summary>
[Collection(InProcess.Name)]
public sealed class PublishedFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-published-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Story(params string[] parts)
    {
        var content = Path.Combine(new[] { _root }.Concat(parts).ToArray());
        Directory.CreateDirectory(Path.Combine(content, "elements"));
        return content;
    }

    [Fact]
    public void TheStoryBesideTheExecutableWinsOverACheckoutAboveIt()
    {
        // a publish into the repository's own tree must still open the story it carries
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(_root).FullName, "Lantern.slnx"), "");
        Story("content");
        var published = Story("artifacts", "linux-x64", "content");
        var cwd = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;
        Story("elsewhere", "content");

        Assert.Equal(published, ContentLocator.FindDefault(Path.GetDirectoryName(published)!, cwd));
    }

    [Fact]
    public void AMacAppBundleKeepsItsStoryInResources()
    {
        var resources = Story("Story.app", "Contents", "Resources", "content");
        var macos = Directory.CreateDirectory(Path.Combine(_root, "Story.app", "Contents", "MacOS")).FullName;

        Assert.Equal(resources, ContentLocator.FindDefault(macos + Path.DirectorySeparatorChar, _root));
    }

    [Fact]
    public void AnExecutableWithoutAStoryFallsBackToTheCurrentDirectory()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_root, "Story.app", "Contents", "MacOS")).FullName;
        // a Resources folder without a story in it is no story
        Directory.CreateDirectory(Path.Combine(_root, "Story.app", "Contents", "Resources", "content"));
        var cwd = Directory.CreateDirectory(Path.Combine(_root, "here")).FullName;
        var local = Story("here", "content");

        Assert.Equal(local, ContentLocator.FindDefault(bin, cwd));
    }
}

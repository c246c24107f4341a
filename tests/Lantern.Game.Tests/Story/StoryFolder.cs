using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// Points the story index at a story folder for one test: a fixture copied beside the tests, or
/// a temporary folder written from two documents. Disposing puts everything back.
/// </summary>
internal sealed class StoryFolder : IDisposable
{
    public string Root { get; }
    private readonly bool _temporary;

    private StoryFolder(string root, bool temporary)
    {
        Root = root;
        _temporary = temporary;
        Platform.Reset();
        Platform.Current.Resources = new ResourceStore(root);
        GameState.Reset();
    }

    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Story", "Fixtures", name);

    public static StoryFolder Fixture(string name) => new(FixturePath(name), false);

    /// <summary>A story folder elsewhere (the bundled story), left as it is afterwards.</summary>
    public static StoryFolder Open(string root) => new(root, false);

    /// <summary>A folder holding the two documents as given (null leaves a document out).</summary>
    public static StoryFolder Temp(string? trees, string? chapters)
    {
        var root = Path.Combine(Path.GetTempPath(), "lantern-story-" + Guid.NewGuid().ToString("N"));
        FixtureStory.WriteDocumentTexts(root, trees, chapters);
        return new StoryFolder(root, true);
    }

    public void Write(string relativePath, string text) => File.WriteAllText(Path.Combine(Root, relativePath), text);

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        if (_temporary) Directory.Delete(Root, recursive: true);
    }
}

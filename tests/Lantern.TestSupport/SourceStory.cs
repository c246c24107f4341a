using Lantern.Story.Source;

namespace Lantern.TestSupport;

/// <summary>A story folder made from a few lines of story source, for one test: stories written as an author writes them.</summary>
public sealed class SourceStory : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "lantern-story-" + Guid.NewGuid().ToString("N"));

    /// <summary>The source with a line "var v V 0" and one background, compiled into the folder; map pictures named in <paramref name="pictures"/> exist.</summary>
    public SourceStory(string source, params string[] pictures)
    {
        Directory.CreateDirectory(Path.Combine(Dir, "elements"));
        var built = StoryCompiler.Compile(StorySource.Parse(source));
        if (!built.Ok) throw new InvalidOperationException("the test story does not build: " + string.Join("; ", built.Errors));
        File.WriteAllText(Path.Combine(Dir, "story.story"), source);
        File.WriteAllText(Path.Combine(Dir, "elements", "trees.json"), built.Tree);
        File.WriteAllText(Path.Combine(Dir, "elements", "chapters_fix.json"), built.Chapters);
        foreach (var picture in pictures)
        {
            var path = Path.Combine(Dir, picture);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Array.Empty<byte>());
        }
    }

    public static string Uuid(string plot) => StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "plot", plot);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

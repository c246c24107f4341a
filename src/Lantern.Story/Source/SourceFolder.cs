namespace Lantern.Story.Source;

/// <summary>Which story source a story folder is built from.</summary>
public static class SourceFolder
{
    /// <summary>The folder's one .story file, or story.story among several; null without one.</summary>
    public static string? SourceIn(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var sources = Directory.GetFiles(folder, "*.story");
        if (sources.Length == 1) return sources[0];
        return sources.FirstOrDefault(s => Path.GetFileName(s) == "story.story");
    }
}

using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Extras;

/// <summary>One picture of the gallery: a background by its resource path, or an ending's card by its plot.</summary>
public sealed record GalleryItem(string? Background, string? Ending);

/// <summary>What the gallery and music room hold: the story folder's backgrounds and music, and the story's endings.</summary>
public static class ExtrasCatalogue
{
    private static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] AudioExtensions = { ".ogg", ".wav", ".mp3" };

    public static List<GalleryItem> Gallery()
    {
        var items = ResourcesIn("backgrounds", PictureExtensions)
            .Where(p => p != GMDirector.BlackBackground)
            .Select(p => new GalleryItem(p, null)).ToList();
        items.AddRange(StoryEndings.Plots.Select(e => new GalleryItem(null, e)));
        return items;
    }

    public static List<string> Music() => ResourcesIn("music", AudioExtensions);

    /// <summary>The resource paths of a folder of the story, in name order, each once whatever its extension.</summary>
    private static List<string> ResourcesIn(string folder, string[] extensions)
    {
        if (!Platform.HasResources) return new List<string>();
        var directory = Path.Combine(Platform.Resources.ContentRoot, folder);
        try
        {
            if (!Directory.Exists(directory)) return new List<string>();
            return Directory.EnumerateFiles(directory)
                .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Select(f => folder + "/" + Path.GetFileNameWithoutExtension(f))
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the story folder's {folder} cannot be listed: {e.Message}");
            return new List<string>();
        }
    }

    /// <summary>The background an ending's card shows: the ending plot's own, if it names one.</summary>
    public static string? BackgroundOfEnding(string plot)
    {
        try
        {
            return StoryRules.ResourcePathOf(StoryHelper.getPlotById(plot)?.background);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"the ending {plot} cannot be looked up: {e.Message}");
            return null;
        }
    }
}

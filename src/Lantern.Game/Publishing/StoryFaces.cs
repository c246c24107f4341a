namespace Lantern.Game.Publishing;

/// <summary>The two kinds of face a reader may read in: 黑體 (sans-serif) and 明體 (serif).</summary>
public enum FaceStyle { Sans, Serif }

/// <summary>
/// The faces of a story's fonts/ folder: every .otf and .ttf in it, by name. A face whose file
/// name says Serif or Ming is its 明體, the first other one its 黑體; a story with one face reads
/// in it whichever is chosen. The game and storykit check find faces by this one rule.
/// </summary>
public static class StoryFaces
{
    /// <summary>The faces in a folder, in the order of their names; none for a missing folder.</summary>
    public static IReadOnlyList<string> In(string fontsFolder) =>
        Directory.Exists(fontsFolder)
            ? Directory.EnumerateFiles(fontsFolder)
                .Where(f => f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList()
            : Array.Empty<string>();

    public static bool IsSerif(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Contains("serif", StringComparison.OrdinalIgnoreCase) || name.Contains("ming", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The face of the style among <paramref name="faces"/>, else the other, else none.</summary>
    public static string? Pick(IEnumerable<string> faces, FaceStyle style)
    {
        var list = faces.ToList();
        var wanted = list.FirstOrDefault(f => IsSerif(f) == (style == FaceStyle.Serif));
        return wanted ?? list.FirstOrDefault();
    }

    /// <summary>True when the faces hold one of the style itself (not only the other standing in).</summary>
    public static bool Has(IEnumerable<string> faces, FaceStyle style) => faces.Any(f => IsSerif(f) == (style == FaceStyle.Serif));
}

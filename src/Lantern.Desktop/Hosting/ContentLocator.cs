namespace Lantern.Desktop.Hosting;

/// <summary>Finds the story folder the game opens when none is given on the command line.</summary>
public static class ContentLocator
{
    /// <summary>
    /// The bundled content/ folder: the one a publish put beside the executable (or in the
    /// Resources folder of a macOS app bundle), else the one found by walking up from the
    /// program's folder to the one that holds content/elements or the solution file (a build
    /// output sits deep below it), else the current directory's content/. Null when there is none.
    /// </summary>
    public static string? FindDefault(string baseDirectory, string currentDirectory)
    {
        var bundle = Path.GetFullPath(Path.Combine(baseDirectory, "..", "Resources", "content"));
        if (!Directory.Exists(Path.Combine(baseDirectory, "content", "elements")) && Directory.Exists(Path.Combine(bundle, "elements")))
            return bundle;
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "elements"))) return content;
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.slnx")) && Directory.Exists(content)) return content;
        }
        var local = Path.Combine(currentDirectory, "content");
        return Directory.Exists(local) ? Path.GetFullPath(local) : null;
    }

    /// <summary>
    /// The folder of the font face: the story's own fonts/, or, for a story folder that brings
    /// no face of its own, the bundled one, so the interface and the story stay readable.
    /// </summary>
    public static string FontsFolder(string content, string? bundledContent)
    {
        var own = Path.Combine(content, "fonts");
        if (HasFace(own) || bundledContent == null) return own;
        var bundled = Path.Combine(bundledContent, "fonts");
        return HasFace(bundled) ? bundled : own;
    }

    private static bool HasFace(string folder) =>
        Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(f =>
            f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
}

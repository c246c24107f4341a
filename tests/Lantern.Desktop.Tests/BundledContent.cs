namespace Lantern.Desktop.Tests;

/// <summary>The repository's bundled content/ folder, found above the tests' build output.</summary>
internal static class BundledContent
{
    /// <summary>The content folder holding the bundled story, or null outside a checkout.</summary>
    public static string? Folder()
    {
        var content = RepositoryRoot.Find() is { } root ? Path.Combine(root, "content") : null;
        return Directory.Exists(content) ? content : null;
    }

    /// <summary>The bundled .otf or .ttf face that draws the Chinese texts, or null.</summary>
    public static string? Font()
    {
        var fonts = Folder() is { } content ? Path.Combine(content, "fonts") : null;
        if (fonts == null || !Directory.Exists(fonts)) return null;
        return Directory.EnumerateFiles(fonts)
            .Where(f => f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}

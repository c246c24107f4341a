namespace Lantern.Desktop.Text;

/// <summary>
/// The face built into the executable for a machine where no story brings one: every character
/// of the game's own texts (the interface, the error screen) and Latin, cut from the bundled face
/// by tools/extract_font.py --fallback.
/// </summary>
public static class FallbackFace
{
    public const string Name = "FallbackFace.otf (built in)";
    private const string ResourceName = "Lantern.Desktop.FallbackFace.otf";

    /// <summary>The face's file bytes, or null when the build carries none.</summary>
    public static byte[]? Load()
    {
        using var stream = typeof(FallbackFace).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}

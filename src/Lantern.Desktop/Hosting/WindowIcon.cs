using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>The story's icon on the window (its title bar and the task bar), from the PNG its story.json names.</summary>
public static class WindowIcon
{
    /// <summary>Sets the icon; a file that cannot be read or decoded is logged and the window keeps its plain icon.</summary>
    public static void Apply(string? pngPath)
    {
        if (pngPath == null) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(pngPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the story's icon {pngPath} cannot be read: {e.Message}");
            return;
        }
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width == 0 || image.Height == 0)
        {
            Log.Warn($"the story's icon {pngPath} is not a PNG picture raylib can decode");
            return;
        }
        try
        {
            // the window system takes 8-bit RGBA only
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

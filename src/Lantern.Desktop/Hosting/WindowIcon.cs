using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>The story's icon on the window (its title bar and the task bar), from the PNG its story.json names.</summary>
public static class WindowIcon
{
    /// <summary>
    /// The icon decoded as the window system takes it (8-bit RGBA), on any thread: a start decodes
    /// it while the window opens. Null, logged, for a file that cannot be read or decoded: the
    /// window keeps its plain icon. Give it to <see cref="Apply"/>.
    /// </summary>
    public static Image? Read(string? pngPath)
    {
        if (pngPath == null) return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(pngPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the story's icon {pngPath} cannot be read: {e.Message}");
            return null;
        }
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width == 0 || image.Height == 0)
        {
            Log.Warn($"the story's icon {pngPath} is not a PNG picture raylib can decode");
            Raylib.UnloadImage(image);
            return null;
        }
        // the window system takes 8-bit RGBA only
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Sets a read icon on the window and lets its picture go; none leaves the window's plain icon. On the window's thread.</summary>
    public static void Apply(Image? icon)
    {
        if (icon is not { } image) return;
        try
        {
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

using System.Runtime.InteropServices;

namespace Lantern.Desktop.Rendering;

/// <summary>
/// Shows a rectangle of the window's back buffer without swapping the whole picture, where the
/// window system offers it (GLX_MESA_copy_sub_buffer: Mesa's drivers, its software renderer
/// included). On a software renderer a swap copies and converts every pixel of the window in
/// this process; a line being typed changes a fifth of them. Elsewhere (EGL, Windows, macOS)
/// it is not available and the whole picture is shown as before.
/// </summary>
internal static unsafe class WindowSubCopy
{
    private static bool? _available;
    private static delegate* unmanaged<nint, nuint, int, int, int, int, void> _copySubBuffer;

    /// <summary>True when a rectangle of the back buffer can be shown on its own.</summary>
    public static bool Available
    {
        get
        {
            _available ??= Find();
            return _available.Value;
        }
    }

    /// <summary>Shows the rectangle (window pixels, origin top-left) of the back buffer; the rest of the window keeps what it showed.</summary>
    public static void Show(int x, int y, int width, int height, int windowHeight)
    {
        var display = Glx.glXGetCurrentDisplay();
        var drawable = Glx.glXGetCurrentDrawable();
        if (display == 0 || drawable == 0) return;
        // GL counts rows from the bottom
        _copySubBuffer(display, drawable, x, windowHeight - (y + height), width, height);
    }

    /// <summary>
    /// The picture the window shows, read from the screen where the window stands (the back
    /// buffer holds only the part drawn last): for the window tests. Null where it cannot be read.
    /// </summary>
    public static Engine.RgbImage? ReadShown(int left, int top, int width, int height)
    {
        var display = Glx.glXGetCurrentDisplay();
        if (display == 0) return null;
        var image = Glx.XGetImage(display, Glx.XDefaultRootWindow(display), left, top, (uint)width, (uint)height, ~0UL, 2 /* ZPixmap */);
        if (image == 0) return null;
        try
        {
            // XImage: four ints, then the data pointer; bytes_per_line and bits_per_pixel further on
            var data = *(byte**)(image + 16);
            var stride = *(int*)(image + 44);
            var bits = *(int*)(image + 48);
            if (bits != 32) return null;
            var rgb = new Engine.RgbImage(width, height);
            for (var y = 0; y < height; y++)
            {
                var row = data + y * stride;
                for (var x = 0; x < width; x++)
                {
                    // a 24-bit visual keeps blue, green, red, unused in each word
                    rgb[x, y] = (row[x * 4 + 2], row[x * 4 + 1], row[x * 4]);
                }
            }
            return rgb;
        }
        finally
        {
            Glx.XFree(*(nint*)(image + 16));
            Glx.XFree(image);
        }
    }

    private static bool Find()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var display = Glx.glXGetCurrentDisplay();
            if (display == 0 || Glx.glXGetCurrentDrawable() == 0) return false;
            var extensions = Marshal.PtrToStringAnsi(Glx.glXQueryExtensionsString(display, Glx.XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return false;
            var copy = Glx.glXGetProcAddressARB("glXCopySubBufferMESA");
            if (copy == 0) return false;
            _copySubBuffer = (delegate* unmanaged<nint, nuint, int, int, int, int, void>)copy;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // a window on EGL (Wayland) or without libGL's GLX
            return false;
        }
    }

    private static class Glx
    {
        [DllImport("libGL.so.1")] public static extern nint glXGetCurrentDisplay();
        [DllImport("libGL.so.1")] public static extern nuint glXGetCurrentDrawable();
        [DllImport("libGL.so.1")] public static extern nint glXQueryExtensionsString(nint display, int screen);
        [DllImport("libGL.so.1")] public static extern nint glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
        [DllImport("libX11.so.6")] public static extern nint XGetImage(nint display, nint window, int x, int y, uint width, uint height, ulong planes, int format);
        [DllImport("libX11.so.6")] public static extern int XFree(nint data);
        [DllImport("libX11.so.6")] public static extern nint XDefaultRootWindow(nint display);
        [DllImport("libX11.so.6")] public static extern int XDefaultScreen(nint display);
    }
}

using System.Runtime.InteropServices;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// Checks on Linux that an X display can be opened before raylib tries: raylib's window layer
/// crashes the process when it cannot open one, instead of reporting it.
/// </summary>
public static unsafe class DisplayProbe
{
    private static nint _x11;
    private static nint _held;

    /// <summary>
    /// Null when a window can be tried; otherwise why not, in words for the reader. The probe's
    /// connection stays open until <see cref="Release"/>: an X server with no other client (Xvfb)
    /// resets when its last client leaves, and a window opened during the reset crashes raylib.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "no X display: DISPLAY is not set (on a machine without a desktop, run under xvfb-run -a)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "libX11.so.6 is missing (install libx11-6)";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var display = open(null);
            if (display == 0)
            {
                NativeLibrary.Free(x11);
                return $"the X display {name} cannot be opened";
            }
            Release();
            (_x11, _held) = (x11, display);
            return null;
        }
        catch
        {
            NativeLibrary.Free(x11);
            throw;
        }
    }

    /// <summary>Closes the probe's connection, once the window has its own.</summary>
    public static void Release()
    {
        if (_held == 0) return;
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        close(_held);
        NativeLibrary.Free(_x11);
        (_x11, _held) = (0, 0);
    }
}

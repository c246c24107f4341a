using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lantern.Engine;

namespace Lantern.Desktop.Audio;

/// <summary>
/// libasound writes its own errors straight to the terminal (on a machine without a sound card,
/// some thirty lines before the window opens). Its error handler sends them to lantern.log
/// instead, so a reader's terminal shows only real problems.
/// </summary>
public static unsafe class AlsaMessages
{
    private static bool _routed;

    /// <summary>Installs the handler once; does nothing where there is no libasound.</summary>
    public static void RouteToLog()
    {
        if (_routed || !OperatingSystem.IsLinux()) return;
        // the library stays loaded: the audio layer opens this same one, and the handler is its global
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        if (set(&Write) == 0) _routed = true;
    }

    // the handler is variadic in C; the arguments of the format are left unread, and the format
    // itself says enough for the log
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            var where = $"{Marshal.PtrToStringUTF8((nint)function)} ({Path.GetFileName(Marshal.PtrToStringUTF8((nint)file))}:{line})";
            Log.Info($"alsa: {where}: {Marshal.PtrToStringUTF8((nint)format)}{(error != 0 ? $" (error {error})" : "")}");
        }
        catch (Exception)
        {
            // an exception must never cross back into native code
        }
    }
}

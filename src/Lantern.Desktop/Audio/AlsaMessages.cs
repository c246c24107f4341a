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
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, nint, nint, nint, void>, int>)setHandler;
        if (set(&Write) == 0) _routed = true;
    }

    // The handler is variadic in C. On the 64-bit Linux calling conventions (x86-64 and arm64)
    // whole-number and pointer arguments after the named ones sit where further named ones
    // would, in 8-byte slots: six are declared after the format and the format says how many of
    // them hold something. Elsewhere the format is logged as it stands.
    private static readonly bool SlotsReadable = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(sbyte* file, int line, sbyte* function, int error, sbyte* format, nint a0, nint a1, nint a2, nint a3, nint a4, nint a5)
    {
        try
        {
            var where = $"{Marshal.PtrToStringUTF8((nint)function)} ({Path.GetFileName(Marshal.PtrToStringUTF8((nint)file))}:{line})";
            var text = Marshal.PtrToStringUTF8((nint)format) ?? "";
            if (SlotsReadable)
            {
                var slots = new[] { a0, a1, a2, a3, a4, a5 };
                var next = 0;
                text = Expand(text, () => next < slots.Length ? slots[next++] : throw new FormatException("more arguments than slots"),
                    slot => Marshal.PtrToStringUTF8((nint)slot));
            }
            Log.Info($"alsa: {where}: {text}{(error != 0 ? $" (error {error})" : "")}");
        }
        catch (Exception)
        {
            // an exception must never cross back into native code
        }
    }

    /// <summary>
    /// Fills a printf format from its arguments, read one slot at a time by <paramref name="next"/>;
    /// <paramref name="text"/> reads the text a %s slot points to (null for a null pointer). Only
    /// whole numbers, characters, texts and pointers are filled; at anything else (a fraction, a
    /// width taken from the arguments) the rest of the format is left as written, since which slot
    /// holds what is no longer certain.
    /// </summary>
    internal static string Expand(string format, Func<long> next, Func<long, string?> text)
    {
        var result = new System.Text.StringBuilder(format.Length + 32);
        var i = 0;
        while (i < format.Length)
        {
            var c = format[i];
            if (c != '%')
            {
                result.Append(c);
                i++;
                continue;
            }
            var start = i++;
            if (i < format.Length && format[i] == '%')
            {
                result.Append('%');
                i++;
                continue;
            }
            var left = false;
            while (i < format.Length && "-+ #0".Contains(format[i]))
            {
                left |= format[i] == '-';
                i++;
            }
            var width = 0;
            while (i < format.Length && char.IsAsciiDigit(format[i])) width = Math.Min(width * 10 + (format[i++] - '0'), 256);
            while (i < format.Length && "hlzjt".Contains(format[i])) i++;
            if (i >= format.Length) return result.Append(format, start, format.Length - start).ToString();
            string? piece;
            try
            {
                piece = format[i] switch
                {
                    'd' or 'i' => next().ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'u' => ((ulong)next()).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    'x' => next().ToString("x", System.Globalization.CultureInfo.InvariantCulture),
                    'X' => next().ToString("X", System.Globalization.CultureInfo.InvariantCulture),
                    'p' => "0x" + next().ToString("x", System.Globalization.CultureInfo.InvariantCulture),
                    'c' => ((char)(next() & 0xFF)).ToString(),
                    's' => next() is var slot && slot == 0 ? "(null)" : text(slot) ?? "(null)",
                    _ => null,
                };
            }
            catch (FormatException)
            {
                piece = null;
            }
            // a 32-bit conversion takes only the low half of its slot
            if (piece != null && format[i] is 'd' or 'i' && !format.AsSpan(start, i - start).Contains('l') && !format.AsSpan(start, i - start).Contains('z'))
                piece = ((int)long.Parse(piece, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (piece == null) return result.Append(format, start, format.Length - start).ToString();
            result.Append(left ? piece.PadRight(width) : piece.PadLeft(width));
            i++;
        }
        return result.ToString();
    }
}

using System.Runtime.InteropServices;
using Lantern.Desktop.Audio;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>libasound's own complaints reach lantern.log with their arguments in place of '%s'.</summary>
public sealed unsafe class AlsaMessagesTests
{
    [Fact]
    public void AnAlsaErrorIsLoggedWithItsArgumentsFilledIn()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        var lines = new List<string>();
        Action<Log.Level, string> sink = (_, line) => { lock (lines) lines.Add(line); };
        AlsaMessages.RouteToLog();
        Log.AddSink(sink);
        try
        {
            // a device of no such name: libasound says so through its error handler, a real variadic call
            var open = (delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int>)NativeLibrary.GetExport(alsa, "snd_pcm_open");
            nint handle = 0;
            fixed (byte* name = "lantern_no_such_pcm\0"u8) Assert.NotEqual(0, open(&handle, name, 0, 0));
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        List<string> alsaLines;
        lock (lines) alsaLines = lines.Where(l => l.StartsWith("alsa: ", StringComparison.Ordinal)).ToList();
        Assert.Contains(alsaLines, l => l.Contains("Unknown PCM lantern_no_such_pcm", StringComparison.Ordinal));
        Assert.DoesNotContain(alsaLines, l => l.Contains("%s", StringComparison.Ordinal));
    }

    // the arguments as the slots of a call: numbers, or for %s the place of a text below (0: a null pointer)
    [Theory]
    [InlineData("cannot find card '%s'", "cannot find card '0'", 1L)]
    [InlineData("function %s returned error: %s", "function snd_func_card returned error: No such file", 2L, 3L)]
    [InlineData("%d of %u at %p: 100%% %c", "-3 of 7 at 0x2a: 100% x", -3L, 7L, 42L, 120L)]
    [InlineData("%ld %lu %zu %lld %x %X %-3d|", "-3 7 7 -3 2a 2A 5  |", -3L, 7L, 7L, -3L, 42L, 42L, 5L)]
    [InlineData("%s is (null) when the pointer is", "(null) is (null) when the pointer is", 0L)]
    // what it cannot read for certain stays as written, and so does all after it
    [InlineData("%5.2f is left, and %s after it", "%5.2f is left, and %s after it")]
    [InlineData("%*d %s", "%*d %s")]
    public void TheFormatIsFilledFromItsArguments(string format, string expected, params long[] args)
    {
        var texts = new[] { "0", "snd_func_card", "No such file" };
        var i = 0;

        var text = AlsaMessages.Expand(format,
            () => i < args.Length ? args[i++] : throw new InvalidOperationException("read past the arguments"),
            slot => texts[slot - 1]);

        Assert.Equal(expected, text);
    }
}

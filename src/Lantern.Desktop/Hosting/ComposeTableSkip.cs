using System.Runtime.InteropServices;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// While the window opens on Linux, points Xlib's input method at an empty compose table: the game
/// reads no typed text (keys arrive as keys), and the locale's table, thousands of lines Xlib
/// parsed as the window opened, cost 6 ms each time it was read. A table the reader named
/// (XCOMPOSEFILE) is put back afterwards; nothing else of the process changes.
/// </summary>
internal static partial class ComposeTableSkip
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>Until the result is disposed, Xlib finds the empty table.</summary>
    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()) return new Restore(false, null);
        // the process's own environment, which Xlib reads; .NET keeps a copy of its own
        var before = Marshal.PtrToStringUTF8(GetEnv(Variable));
        return SetEnv(Variable, "/dev/null", 1) == 0 ? new Restore(true, before) : new Restore(false, null);
    }

    private sealed class Restore(bool changed, string? before) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done || !changed) return;
            _done = true;
            if (before != null) SetEnv(Variable, before, 1);
            else UnsetEnv(Variable);
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}

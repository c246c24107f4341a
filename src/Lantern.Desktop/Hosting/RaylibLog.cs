using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>Routes raylib's own messages (warnings and errors only) into the game's log.</summary>
public static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    private static readonly object Gate = new();
    private static int _holdingThread = -1;
    private static readonly List<(TraceLogLevel Level, string Message)> Held = new();

    /// <summary>
    /// Keeps this thread's lines from now on instead of writing them, until <see cref="WriteHeld"/>:
    /// the window may open before the log has its file.
    /// </summary>
    public static void HoldOnThisThread()
    {
        lock (Gate) _holdingThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>Writes the lines kept since <see cref="HoldOnThisThread"/> to the log as it is now, and writes the next ones at once.</summary>
    public static void WriteHeld()
    {
        (TraceLogLevel, string)[] held;
        lock (Gate)
        {
            _holdingThread = -1;
            held = Held.ToArray();
            Held.Clear();
        }
        foreach (var (level, message) in held) Write(level, message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            lock (Gate)
            {
                if (_holdingThread == Environment.CurrentManagedThreadId)
                {
                    Held.Add(((TraceLogLevel)level, message));
                    return;
                }
            }
            Write((TraceLogLevel)level, message);
        }
        catch (Exception)
        {
            // an exception must never cross back into native code
        }
    }

    private static void Write(TraceLogLevel level, string message)
    {
        switch (level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                Log.Error(message);
                break;
            case TraceLogLevel.Warning:
                Log.Warn(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }
}

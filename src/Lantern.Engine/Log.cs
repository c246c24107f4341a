namespace Lantern.Engine;

/// <summary>
/// Process-wide log. Hosts add sinks (the desktop writes lantern.log, tests collect lines);
/// without a sink the lines go nowhere.
/// </summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    private static readonly List<Action<Level, string>> Sinks = new();
    private static readonly object Gate = new();

    public static void AddSink(Action<Level, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<Level, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warn(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);
    public static void Error(string context, Exception error) => Write(Level.Error, $"{context}: {error}");

    private static void Write(Level level, string message)
    {
        Action<Level, string>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        foreach (var sink in sinks) sink(level, message);
    }
}

namespace Lantern.Engine;

/// <summary>
/// The log. Hosts add sinks (the desktop writes lantern.log, tests collect lines); without a sink
/// the lines go nowhere. A sink belongs to the <see cref="PlatformState"/> that was current where
/// it was added and hears the lines written where that state is current, so a test hears its own
/// game only.
/// </summary>
public static class Log
{
    public enum Level { Info, Warning, Error }

    private static readonly object Gate = new();

    // where each sink was added: a sink is taken out of that list, whatever state is current when
    // it goes (a host that made a state of its own meanwhile would otherwise leave it behind)
    private static readonly Dictionary<Action<Level, string>, List<Action<Level, string>>> AddedTo = new();

    public static void AddSink(Action<Level, string> sink)
    {
        lock (Gate)
        {
            var sinks = Platform.Current.Sinks;
            sinks.Add(sink);
            AddedTo[sink] = sinks;
        }
    }

    public static void RemoveSink(Action<Level, string> sink)
    {
        lock (Gate)
        {
            if (AddedTo.Remove(sink, out var sinks)) sinks.Remove(sink);
            Platform.Current.Sinks.Remove(sink);
        }
    }

    public static void Info(string message) => Write(Level.Info, message);
    public static void Warn(string message) => Write(Level.Warning, message);
    public static void Error(string message) => Write(Level.Error, message);
    public static void Error(string context, Exception error) => Write(Level.Error, $"{context}: {error}");

    private static void Write(Level level, string message)
    {
        Action<Level, string>[] sinks;
        lock (Gate) sinks = Platform.Current.Sinks.ToArray();
        foreach (var sink in sinks) sink(level, message);
    }
}

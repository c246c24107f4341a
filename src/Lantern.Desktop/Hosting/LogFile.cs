using System.Globalization;
using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>lantern.log (where <see cref="StoragePlaces"/> puts it): every log line with its time. The previous run's log is kept once as lantern.log.old when it grew large.</summary>
public sealed class LogFile : IDisposable
{
    private const long RollBytes = 1 << 20;

    private readonly StreamWriter _writer;
    private readonly Action<Log.Level, string> _sink;
    private readonly object _gate = new();
    private bool _closed;

    public LogFile(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        if (File.Exists(path) && new FileInfo(path).Length > RollBytes) File.Move(path, path + ".old", overwrite: true);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _sink = Write;
        Log.AddSink(_sink);
    }

    public string Path { get; }

    private void Write(Log.Level level, string line)
    {
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        lock (_gate)
        {
            // a line written as the file closes is lost, not an error of whoever wrote it
            if (_closed) return;
            try
            {
                _writer.WriteLine($"{stamp} {level}: {line}");
            }
            catch (IOException)
            {
                // a full disk must not stop the game; the line is lost
            }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        lock (_gate)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}

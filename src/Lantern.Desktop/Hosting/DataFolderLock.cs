using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// One reader per data folder: the first copy of the game holds lantern.lock in the folder,
/// opened for itself alone (an advisory lock on Linux and macOS, which the system lets go when
/// the process ends however it ends). A second copy on the same folder cannot take it; it leaves
/// a request beside it, which the first copy watches for and answers by coming forward.
/// Two copies writing the same files would each keep what the other bought and read only until
/// the other's next write.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "lantern.lock";
    public const string RequestName = "lantern.forward";

    private readonly FileStream _held;
    private FileSystemWatcher? _watcher;

    private DataFolderLock(FileStream held, string directory)
    {
        _held = held;
        Directory = directory;
    }

    public string Directory { get; }

    /// <summary>
    /// Takes the folder for this process, or null when another copy holds it. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder
    /// takes no file at all (read-only, a file in its place).
    /// </summary>
    public static DataFolderLock? TryTake(string directory)
    {
        var path = Path.Combine(directory, FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        // held: the file is there and whole, only not ours
        catch (IOException e) when (e.HResult is WouldBlockLinux or WouldBlockMac or SharingViolation or LockViolation)
        {
            return null;
        }
        try
        {
            // who holds it, for a person who looks
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException e)
        {
            Log.Warn($"the lock file {path} is held but could not be written: {e.Message}");
        }
        return new DataFolderLock(stream, directory);
    }

    // what an open of a file another process holds answers: the lock's EWOULDBLOCK on Linux and
    // macOS, a sharing or lock violation on Windows
    private const int WouldBlockLinux = 11, WouldBlockMac = 35;
    private const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    /// <summary>Asks the copy that holds <paramref name="directory"/> to come forward; false when the request could not be left.</summary>
    public static bool AskHolderToComeForward(string directory)
    {
        try
        {
            new DataStorage(directory).WriteAllText(Path.Combine(directory, RequestName), Environment.ProcessId + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the copy that holds {directory} could not be asked to come forward: {e.Message}");
            return false;
        }
    }

    /// <summary>Calls <paramref name="comeForward"/> (on a watcher's thread) each time a second copy asks.</summary>
    public void WatchRequests(Action comeForward)
    {
        var request = Path.Combine(Directory, RequestName);
        void Answer()
        {
            try
            {
                if (!File.Exists(request)) return;
                File.Delete(request);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            comeForward();
        }
        try
        {
            // the request is written under a temporary name and renamed into place
            _watcher = new FileSystemWatcher(Directory, RequestName) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            _watcher.Created += (_, _) => Answer();
            _watcher.Renamed += (_, _) => Answer();
            _watcher.Changed += (_, _) => Answer();
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            Log.Warn($"requests of a second copy to come forward are not watched for: {e.Message}");
        }
        // one left before this copy started watching
        Answer();
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _held.Dispose();
    }
}

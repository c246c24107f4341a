using System.Runtime.InteropServices;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// The private data directory and whole-file access inside it. Every write goes to a temporary
/// file in the same directory, is flushed to disk and then renamed over the old file, so a crash
/// or a full disk never leaves half a save behind.
/// </summary>
public sealed class DataStorage
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public string DataDirectory { get; }

    public DataStorage(string dataDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
    }

    /// <summary>The per-user data directory of this platform.</summary>
    public static string DefaultDataDirectory() => DefaultDataDirectory("Lantern");

    /// <summary>
    /// A per-user data directory of this platform named <paramref name="folderName"/>; on Linux
    /// the name is written in lower case, as data folders are there.
    /// </summary>
    public static string DefaultDataDirectory(string folderName)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), folderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return Path.Combine(home, "Library", "Application Support", folderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(root, folderName.ToLowerInvariant());
    }

    /// <summary>Joins the data directory with relative parts using the platform's separator.</summary>
    public string PathOf(params string[] parts) =>
        Path.Combine(new[] { DataDirectory }.Concat(parts.SelectMany(p => p.Split('/'))).ToArray());

    public bool Exists(string path) => File.Exists(path);

    /// <summary>When the file was last written, in local time; null when there is no such file.</summary>
    public DateTime? LastWriteTime(string path) => File.Exists(path) ? File.GetLastWriteTime(path) : null;

    /// <summary>The size of a file in bytes.</summary>
    public long LengthOf(string path) => new FileInfo(path).Length;

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public string ReadAllText(string path) => ReadOverride?.Invoke(path) ?? File.ReadAllText(path, Encoding.UTF8);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Writes UTF-8 text without a byte-order mark, atomically.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Replaces the whole file atomically: temporary file, flush to disk, rename.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
        // known before it exists: the sweep of a start never opens it, not even before this write holds its lock
        Writing.TryAdd(temp, 0);
        try
        {
            // held open until it is renamed: the start-up sweep of stale temporary files cannot take
            // it from another writer (the lock is shared, the sweep asks for it alone); on Windows the
            // delete share lets the open file be renamed
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete))
            {
                WriteTo(stream, bytes);
                stream.Flush(flushToDisk: true);
                File.Move(temp, path, overwrite: true);
            }
            // the rename itself lives in the directory: flushed too, a power cut cannot undo a finished save
            FlushDirectory(dir);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            Writing.TryRemove(temp, out _);
        }
    }

    // the temporary files this process is writing now, by full path
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> Writing = new();

    private const string TemporarySuffix = ".tmp";

    // ".NAME.xxxxxxxx.tmp": what WriteAllBytes leaves behind when the process dies mid-write
    private static readonly System.Text.RegularExpressions.Regex OurTemporaryName =
        new(@"^\..+\.[0-9a-f]{8}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Removes the temporary files of interrupted writes (a crash or a kill between the write and
    /// the rename) from the data directory and the folders below it. A file this process is
    /// writing (the font cache is written while the game starts) is never opened, and one another
    /// running copy of the game holds is locked: both stay, and one line of the log says how many
    /// were left. Returns how many were removed; a missing data directory removes nothing.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        if (!Directory.Exists(DataDirectory)) return 0;
        var removed = 0;
        var left = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, AttributesToSkip = 0, IgnoreInaccessible = true };
        foreach (var file in Directory.EnumerateFiles(DataDirectory, "*" + TemporarySuffix, options))
        {
            if (!OurTemporaryName.IsMatch(Path.GetFileName(file))) continue;
            if (Writing.ContainsKey(file))
            {
                left.Add(file);
                continue;
            }
            try
            {
                // a writer holds its file open until it is renamed: then this open fails
                using (new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(file);
                removed++;
            }
            // gone meanwhile: its write has finished
            catch (FileNotFoundException) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                left.Add(file);
            }
        }
        if (removed > 0) Log.Info($"removed {removed} temporary file(s) of interrupted writes from {DataDirectory}");
        if (left.Count > 0)
            Log.Info($"left {left.Count} temporary file(s) in {DataDirectory} that a write still running holds: " +
                string.Join(", ", left.Select(f => Path.GetRelativePath(DataDirectory, f))));
        return removed;
    }

    /// <summary>Flushes a directory's entries to disk where the system allows it (not on Windows, where the rename is durable).</summary>
    private static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            // read-only opens a directory on Linux and macOS alike (O_DIRECTORY differs between systems)
            var fd = Native.open(dir, Native.O_RDONLY);
            if (fd < 0) return;
            try { Native.fsync(fd); } finally { Native.close(fd); }
        }
        // a system without these calls keeps what it has: the file itself is on disk
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }

    /// <summary>
    /// Moves a file aside beside itself as NAME+suffix, or NAME+suffix.2, .3 ... when that is
    /// taken: an older copy is never replaced. Returns the new path.
    /// </summary>
    public string MoveAside(string path, string suffix)
    {
        for (var n = 1; ; n++)
        {
            var target = path + suffix + (n == 1 ? "" : "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            // taken meanwhile: try the next name
            catch (IOException) when (File.Exists(target) && File.Exists(path)) { }
        }
    }

    /// <summary>Removes a file; one that is not there is no fault.</summary>
    public void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Moves a file, replacing the target.</summary>
    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    // the seam a test uses to make a read fail as a locked or forbidden file does (root can read anything)
    internal Func<string, string?>? ReadOverride { get; set; }

    // the seam a test uses to make a write fail part-way
    internal Action<Stream, ReadOnlySpan<byte>>? WriteOverride { get; set; }

    private void WriteTo(Stream stream, ReadOnlySpan<byte> bytes)
    {
        if (WriteOverride is { } write) write(stream, bytes);
        else stream.Write(bytes);
    }
}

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

    /// <summary>The per-user data directory of this platform; null when it has no home to put it in.</summary>
    public static string? DefaultDataDirectory() => DefaultDataDirectory("Lantern");

    /// <summary>
    /// A per-user data directory of this platform named <paramref name="folderName"/>; on Linux
    /// the name is written in lower case, as data folders are there. Null when the user has no
    /// home directory the system can name (HOME unset, and no entry of the user's own): a folder
    /// under the current directory would be a different one at each start.
    /// </summary>
    public static string? DefaultDataDirectory(string folderName) =>
        DefaultDataDirectory(folderName,
            RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData) : UnixHome(),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"));

    // HOME, else the user's own entry; without either the runtime answers "/" (or nothing),
    // which is no one's home
    private static string? UnixHome()
    {
        if (Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home) return home;
        var entry = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return entry is "" or "/" ? null : entry;
    }

    /// <summary>The rule of <see cref="DefaultDataDirectory(string)"/> over a home (the application data folder on Windows) and XDG_DATA_HOME.</summary>
    public static string? DefaultDataDirectory(string folderName, string? home, string? xdgDataHome)
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return Path.IsPathRooted(home) ? Path.Combine(home, folderName) : null;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return Path.IsPathRooted(home) ? Path.Combine(home, "Library", "Application Support", folderName) : null;
        // a relative XDG_DATA_HOME is to be ignored, as the base directory rules say
        if (Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, folderName.ToLowerInvariant());
        return Path.IsPathRooted(home) ? Path.Combine(home, ".local", "share", folderName.ToLowerInvariant()) : null;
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

    /// <summary>
    /// The text of a stored file of at most <paramref name="limit"/> bytes (UTF-8, as
    /// <see cref="ReadAllText"/> decodes it). See <see cref="ReadStoredBytes"/> for what is refused.
    /// </summary>
    public string ReadStoredText(string path, long limit) =>
        ReadOverride?.Invoke(path) ?? Encoding.UTF8.GetString(ReadStoredBytes(path, limit));

    /// <summary>
    /// The bytes of a stored file of at most <paramref name="limit"/> bytes. Only a regular file
    /// is read: a FIFO would hold the start until someone writes into it, and a device such as
    /// /dev/zero (or a link to one) never ends. Such a file, and one over the limit, throws
    /// <see cref="InvalidDataException"/>, as damage does; one that cannot be opened (missing,
    /// forbidden) throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    public byte[] ReadStoredBytes(string path, long limit) => ReadRegularFile(path, limit);

    /// <summary>What <see cref="ReadStoredBytes"/> does, for a file anywhere (a story folder's own, say).</summary>
    public static byte[] ReadRegularFile(string path, long limit)
    {
        using var stream = new FileStream(OpenForReading(path), FileAccess.Read, bufferSize: 0);
        // a pipe or a socket cannot seek; a device can, and says it is empty
        if (!stream.CanSeek) throw new InvalidDataException("is not a regular file");
        var length = stream.Length;
        if (length > limit) throw TooLong(length, limit);
        // one byte more than it says, to see it end there
        var buffer = new byte[(int)Math.Min(limit + 1, Math.Max(length, 4096) + 1)];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                // more than its length said: a device, or a file that grows as it is read
                if (read > limit) throw new InvalidDataException($"is not a regular file, or grows as it is read: more than {limit} bytes");
                Array.Resize(ref buffer, (int)Math.Min(limit + 1, (long)buffer.Length * 2));
            }
            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        Array.Resize(ref buffer, read);
        return buffer;
    }

    /// <summary>
    /// Opens a regular file for reading without waiting (a FIFO's open would wait for a
    /// writer); anything else throws <see cref="InvalidDataException"/>. A device reads as
    /// empty by its length: its reader must stop at the length.
    /// </summary>
    public static FileStream OpenRegularFile(string path)
    {
        var stream = new FileStream(OpenForReading(path), FileAccess.Read, bufferSize: 4096);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new InvalidDataException("is not a regular file");
        }
        return stream;
    }

    private static InvalidDataException TooLong(long length, long limit) =>
        new($"is {length} bytes long, more than the {limit} bytes such a file can be");

    // opened without waiting: a FIFO's open would wait for a writer
    private static Microsoft.Win32.SafeHandles.SafeFileHandle OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var flags = OperatingSystem.IsMacOS() ? Native.O_NONBLOCK_MAC | Native.O_CLOEXEC_MAC : Native.O_NONBLOCK_LINUX | Native.O_CLOEXEC_LINUX;
        var fd = Native.open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                Native.ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
                Native.EACCES or Native.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"'{path}' cannot be opened (error {errno}: {Marshal.GetPInvokeErrorMessage(errno)})."),
            };
        }
        return new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Writes UTF-8 text without a byte-order mark, atomically.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Replaces the whole file atomically: temporary file, flush to disk, rename.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        using var prepared = Prepare(path, bytes);
        prepared.Commit();
    }

    /// <summary>
    /// Writes the bytes under a temporary name beside <paramref name="path"/> and flushes them to
    /// disk, leaving the file at <paramref name="path"/> as it is until <see cref="PreparedFile.Commit"/>
    /// renames them over it: for a file that may only replace its old one once another write has
    /// worked. Disposed without a commit, the temporary file is deleted; one a crash leaves is the
    /// start's to remove (<see cref="RemoveStaleTemporaryFiles"/>).
    /// </summary>
    public PreparedFile Prepare(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
        // known before it exists: the sweep of a start never opens it, not even before this write holds its lock
        Writing.TryAdd(temp, 0);
        FileStream? stream = null;
        try
        {
            // held open until it is renamed or deleted: the start-up sweep of stale temporary files
            // cannot take it from another writer (the lock is shared, the sweep asks for it alone);
            // on Windows the delete share lets the open file be renamed
            stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Delete);
            WriteTo(stream, bytes);
            stream.Flush(flushToDisk: true);
            return new PreparedFile(path, temp, dir, stream);
        }
        catch
        {
            stream?.Dispose();
            Forget(temp);
            throw;
        }
    }

    /// <summary>A file written under a temporary name by <see cref="Prepare"/>, waiting to be put in place.</summary>
    public sealed class PreparedFile : IDisposable
    {
        private readonly string _path, _temp, _dir;
        private FileStream? _stream;
        private bool _committed;

        internal PreparedFile(string path, string temp, string dir, FileStream stream)
        {
            _path = path;
            _temp = temp;
            _dir = dir;
            _stream = stream;
        }

        /// <summary>Renames the file over its place, the directory flushed after, so a power cut cannot undo it.</summary>
        public void Commit()
        {
            if (_stream == null) throw new ObjectDisposedException(nameof(PreparedFile));
            File.Move(_temp, _path, overwrite: true);
            _committed = true;
            Dispose();
            FlushDirectory(_dir);
        }

        /// <summary>Lets the file go; without a commit it is deleted.</summary>
        public void Dispose()
        {
            if (_stream == null) return;
            _stream.Dispose();
            _stream = null;
            if (_committed) Writing.TryRemove(_temp, out _);
            else Forget(_temp);
        }
    }

    private static void Forget(string temp)
    {
        try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Writing.TryRemove(temp, out _);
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
        public const int O_NONBLOCK_LINUX = 0x800, O_CLOEXEC_LINUX = 0x80000;
        public const int O_NONBLOCK_MAC = 0x4, O_CLOEXEC_MAC = 0x1000000;
        public const int EPERM = 1, ENOENT = 2, EACCES = 13;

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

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
    public static string DefaultDataDirectory()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Lantern");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX))
            return Path.Combine(home, "Library", "Application Support", "Lantern");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return Path.Combine(root, "lantern");
    }

    /// <summary>Joins the data directory with relative parts using the platform's separator.</summary>
    public string PathOf(params string[] parts) =>
        Path.Combine(new[] { DataDirectory }.Concat(parts.SelectMany(p => p.Split('/'))).ToArray());

    public bool Exists(string path) => File.Exists(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Writes UTF-8 text without a byte-order mark, atomically.</summary>
    public void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>Replaces the whole file atomically: temporary file, flush to disk, rename.</summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteTo(stream, bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a file, replacing the target.</summary>
    public void Move(string from, string to) => File.Move(from, to, overwrite: true);

    // the seam a test uses to make a write fail part-way
    internal Action<Stream, ReadOnlySpan<byte>>? WriteOverride { get; set; }

    private void WriteTo(Stream stream, ReadOnlySpan<byte> bytes)
    {
        if (WriteOverride is { } write) write(stream, bytes);
        else stream.Write(bytes);
    }
}

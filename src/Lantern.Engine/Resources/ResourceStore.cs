using System.Text;
using System.Text.Unicode;
namespace Lantern.Engine;

/// <summary>
/// Resolves resource paths ("backgrounds/river", a file name without its extension) under a
/// content root: the first existing file with a known extension wins. A path that would leave
/// the root (absolute, "..", a drive letter) resolves to nothing, and so does a file that a
/// symbolic link inside the folder leads out of it.
/// </summary>
public sealed class ResourceStore
{
    public static readonly string[] TextExtensions = { ".json", ".txt" };
    public static readonly string[] PictureExtensions = { ".png", ".jpg" };
    public static readonly string[] AudioExtensions = { ".ogg", ".wav", ".mp3" };

    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);

    public string ContentRoot { get; }

    /// <summary>The content root with every symbolic link on the way resolved.</summary>
    public string RealContentRoot { get; }

    public ResourceStore(string contentRoot)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        RealContentRoot = RealPath(ContentRoot);
    }

    /// <summary>True when the file, its links followed, lies inside the content root's real folder.</summary>
    public bool IsInsideContent(string file) => LeadsInside(file, RealContentRoot);

    /// <summary>True when the file, its links followed, lies inside <paramref name="realRoot"/>; a link loop leads nowhere.</summary>
    public static bool LeadsInside(string file, string realRoot)
    {
        try
        {
            return IsInside(RealPath(file), realRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when <paramref name="realFile"/> is <paramref name="realRoot"/> or lies below it (both real paths).</summary>
    public static bool IsInside(string realFile, string realRoot)
    {
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        var root = Path.TrimEndingDirectorySeparator(realRoot);
        return realFile.Equals(root, comparison)
            || (realFile.StartsWith(root, comparison) && realFile.Length > root.Length
                && (realFile[root.Length] == Path.DirectorySeparatorChar || realFile[root.Length] == Path.AltDirectorySeparatorChar));
    }

    /// <summary>
    /// The full path with every symbolic link on the way resolved, link by link; parts that do not
    /// exist are kept as written. A chain of links that never ends throws <see cref="IOException"/>.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var rest = new Queue<string>(full[root.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries));
        var current = root;
        for (var links = 0; rest.Count > 0;)
        {
            var next = Path.Combine(current, rest.Dequeue());
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > 64) throw new IOException($"too many levels of symbolic links at {next}");
                // the target may itself hold links: walk it from the start again, then what was left
                var resolved = Path.GetFullPath(target, Path.GetDirectoryName(next) ?? root);
                var resolvedRoot = Path.GetPathRoot(resolved) ?? "";
                var parts = resolved[resolvedRoot.Length..].Split(new[] { Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
                rest = new Queue<string>(parts.Concat(rest));
                current = resolvedRoot;
                continue;
            }
            current = next;
        }
        return current;
    }

    /// <summary>
    /// The full file path of a resource, or null when no file with one of the extensions exists
    /// or the path is not a plain relative path inside the content root.
    /// </summary>
    public string? Resolve(string? resourcePath, IReadOnlyList<string> extensions)
    {
        var relative = Confine(resourcePath);
        if (relative == null) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(ContentRoot, relative + ext);
            if (!File.Exists(full)) continue;
            if (!IsInsideContent(full))
            {
                Log.Warn($"{resourcePath}{ext} leads outside the content folder through a symbolic link; it is not read");
                continue;
            }
            return full;
        }
        return null;
    }

    /// <summary>Checks a resource path and gives it with the platform's separators, or null.</summary>
    public static string? Confine(string? resourcePath)
    {
        if (string.IsNullOrWhiteSpace(resourcePath)) return null;
        var p = resourcePath.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return null;
        var parts = p.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..") return null;
        }
        return Path.Combine(parts);
    }

    /// <summary>The text of a resource (UTF-8), or null when it is missing.</summary>
    public string? LoadText(string resourcePath)
    {
        var file = Resolve(resourcePath, TextExtensions);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>
    /// The text of a resource as UTF-8 bytes, exactly those of <see cref="LoadText"/>'s text (a
    /// byte-order mark dropped, bytes that are not UTF-8 replaced as there), or null when it is
    /// missing. Read straight into one array, so a text of a gigabyte costs a gigabyte, not the
    /// two of a .NET string (which could not even hold it). <paramref name="progress"/> hears the
    /// fraction read.
    /// </summary>
    public byte[]? LoadTextBytes(string resourcePath, Action<double>? progress = null) =>
        Resolve(resourcePath, TextExtensions) is { } file ? ReadTextBytes(file, progress, pinned: false) : null;

    // pinned: the array on the pinned heap, for a text whose address must not move
    private static byte[] ReadTextBytes(string file, Action<double>? progress, bool pinned)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var length = stream.Length;
        Span<byte> head = stackalloc byte[4];
        var headLength = stream.ReadAtLeast(head, 4, throwOnEndOfStream: false);
        head = head[..headLength];
        // other byte-order marks name other encodings: the text reader decodes those
        if (OtherEncoding(head))
            return Pin(Encoding.UTF8.GetBytes(File.ReadAllText(file)), pinned);
        var skip = head.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        if (length - skip > Array.MaxLength)
            throw new IOException($"{file} is {length / 1e9:F1} GB: a text resource can be at most {Array.MaxLength / 1e9:F1} GB");
        var bytes = GC.AllocateUninitializedArray<byte>((int)(length - skip), pinned);
        head[skip..].CopyTo(bytes);
        var read = headLength - skip;
        while (read < bytes.Length)
        {
            var n = stream.Read(bytes, read, Math.Min(bytes.Length - read, 1 << 24));
            if (n == 0) throw new IOException($"{file} became shorter while it was read");
            read += n;
            progress?.Invoke((double)read / bytes.Length);
        }
        // bytes that are not UTF-8 read as replacement characters in the text, and so here
        return Utf8.IsValid(bytes) ? bytes : Pin(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes)), pinned);
    }

    private static byte[] Pin(byte[] bytes, bool pinned)
    {
        if (!pinned) return bytes;
        var copy = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(copy, 0);
        return copy;
    }

    /// <summary>Texts from this size on are mapped from their files by <see cref="OpenText"/> rather than read.</summary>
    public const long MapTextsFrom = 32L << 20;

    /// <summary>
    /// The text of a resource as UTF-8 bytes at a fixed address, exactly those of
    /// <see cref="LoadTextBytes"/>, or null when it is missing. A file of <paramref name="mapFrom"/>
    /// bytes or more whose bytes are UTF-8 is mapped into memory instead of read (see
    /// <see cref="TextBytes"/>); any other is read into an array.
    /// </summary>
    public TextBytes? OpenText(string resourcePath, Action<double>? progress = null, long mapFrom = MapTextsFrom)
    {
        var file = Resolve(resourcePath, TextExtensions);
        if (file == null) return null;
        if (new FileInfo(file).Length is var length && length >= mapFrom && length > 0)
        {
            Span<byte> head = stackalloc byte[4];
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
                head = head[..stream.ReadAtLeast(head, 4, throwOnEndOfStream: false)];
            if (!OtherEncoding(head) && TextBytes.Map(file, length, head.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0) is { } mapped)
            {
                progress?.Invoke(1);
                return mapped;
            }
        }
        return TextBytes.Pinned(ReadTextBytes(file, progress, pinned: true));
    }

    // byte-order marks of UTF-16 and UTF-32, which the text reader decodes
    private static bool OtherEncoding(ReadOnlySpan<byte> head) =>
        head.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]) || head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || head.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF]);

    /// <summary>
    /// A picture by resource path, or null when it is missing or cannot be read. Pictures are kept
    /// once loaded, so showing the same background again costs nothing.
    /// </summary>
    public Picture? LoadPicture(string resourcePath)
    {
        if (_pictures.TryGetValue(resourcePath, out var cached)) return cached;
        Picture? picture = null;
        var file = Resolve(resourcePath, PictureExtensions);
        if (file == null)
        {
            Log.Warn($"picture not found: {resourcePath}");
        }
        else
        {
            try
            {
                picture = Picture.FromEncoded(File.ReadAllBytes(file), Path.GetExtension(file), resourcePath);
                if (picture == null) Log.Warn($"picture cannot be read: {file}");
            }
            catch (IOException e)
            {
                Log.Warn($"picture cannot be read: {file}: {e.Message}");
            }
        }
        _pictures[resourcePath] = picture;
        return picture;
    }

    /// <summary>
    /// A picture the content may leave out, as the interface's own pictures: missing, it is null
    /// and no fault, so nothing is logged; one that is there but cannot be read is logged as usual.
    /// </summary>
    public Picture? LoadOptionalPicture(string resourcePath)
    {
        if (_pictures.TryGetValue(resourcePath, out var cached)) return cached;
        if (Resolve(resourcePath, PictureExtensions) == null)
        {
            _pictures[resourcePath] = null;
            return null;
        }
        return LoadPicture(resourcePath);
    }

    /// <summary>An audio clip by resource path, or null when it is missing or cannot be read.</summary>
    public AudioClip? LoadAudio(string resourcePath)
    {
        var file = Resolve(resourcePath, AudioExtensions);
        if (file == null)
        {
            Log.Warn($"audio clip not found: {resourcePath}");
            return null;
        }
        try
        {
            return new AudioClip(resourcePath, Path.GetExtension(file), File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            Log.Warn($"audio clip cannot be read: {file}: {e.Message}");
            return null;
        }
    }
}

using System.Buffers.Text;

namespace Lantern.Story;

/// <summary>
/// An identifier of a tree node, kept in 16 bytes when it is a UUID written the way
/// <see cref="Guid.ToString()"/> writes one (36 lowercase characters), and as its text otherwise.
/// Stories identify nearly every node by such a UUID, and a million of them as strings would take
/// about a hundred megabytes.
/// </summary>
internal readonly struct StoryId : IEquatable<StoryId>
{
    private readonly Guid _packed;

    // null for no identifier; Packed for one kept in _packed
    private readonly string? _text;

    private static readonly string Packed = new('\u0001', 1);

    private StoryId(Guid packed)
    {
        _packed = packed;
        _text = Packed;
    }

    private StoryId(string text)
    {
        _packed = default;
        _text = text;
    }

    public static StoryId From(string? id)
    {
        if (id is null) return default;
        return id.Length == 36 && Guid.TryParseExact(id, "D", out var guid) && IsCanonical(id) ? new StoryId(guid) : new StoryId(id);
    }

    /// <summary>From the UTF-8 bytes of a JSON string's value without escapes; null when they are not a UUID as above.</summary>
    public static StoryId? FromUtf8(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length != 36 || !Utf8Parser.TryParse(utf8, out Guid guid, out var used, 'D') || used != 36) return null;
        Span<byte> written = stackalloc byte[36];
        return Utf8Formatter.TryFormat(guid, written, out _, 'D') && written.SequenceEqual(utf8) ? new StoryId(guid) : null;
    }

    private static bool IsCanonical(string id)
    {
        foreach (var c in id)
            if (c is >= 'A' and <= 'Z') return false;
        return true;
    }

    public bool IsNone => string.IsNullOrEmpty(_text);

    /// <summary>Whether the identifier is a UUID kept in 16 bytes.</summary>
    public bool IsPacked => ReferenceEquals(_text, Packed);

    /// <summary>A packed identifier's text as UTF-8, written into <paramref name="utf8"/> (36 bytes); false for one kept as text.</summary>
    public bool TryWritePacked(Span<byte> utf8) =>
        ReferenceEquals(_text, Packed) && Utf8Formatter.TryFormat(_packed, utf8, out var written, 'D') && written == 36;

    /// <summary>The identifier's text; a packed one is written out anew each time.</summary>
    public string? Text => ReferenceEquals(_text, Packed) ? _packed.ToString("D") : _text;

    public bool Equals(StoryId other) =>
        ReferenceEquals(_text, Packed) ? ReferenceEquals(other._text, Packed) && _packed == other._packed : !ReferenceEquals(other._text, Packed) && string.Equals(_text, other._text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StoryId other && Equals(other);

    public override int GetHashCode() => ReferenceEquals(_text, Packed) ? _packed.GetHashCode() : _text == null ? 0 : StringComparer.Ordinal.GetHashCode(_text);

    public override string ToString() => Text ?? "(none)";
}

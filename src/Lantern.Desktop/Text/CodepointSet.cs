using System.Numerics;
using System.Text;

namespace Lantern.Desktop.Text;

/// <summary>
/// A set of Unicode code points as one bit each (136 KB for the whole range): adding is a shift
/// and an or, so a scan of a gigabyte of text is not held up by hashing each character.
/// </summary>
internal sealed class CodepointSet
{
    private const int Limit = 0x110000;
    private readonly ulong[] _bits = new ulong[Limit / 64];

    public void Add(int codepoint)
    {
        if ((uint)codepoint < Limit) _bits[codepoint >> 6] |= 1UL << codepoint;
    }

    public bool Contains(int codepoint) =>
        (uint)codepoint < Limit && (_bits[codepoint >> 6] & (1UL << codepoint)) != 0;

    /// <summary>Adds every character of the text from space upwards: control characters are never drawn.</summary>
    public void AddRunes(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value >= 32) Add(r.Value);
        }
    }

    public void UnionWith(CodepointSet other)
    {
        for (var i = 0; i < _bits.Length; i++) _bits[i] |= other._bits[i];
    }

    public void AddTo(HashSet<int> set)
    {
        for (var i = 0; i < _bits.Length; i++)
        {
            for (var word = _bits[i]; word != 0; word &= word - 1)
                set.Add(i * 64 + BitOperations.TrailingZeroCount(word));
        }
    }

    /// <summary>
    /// Adds the characters of UTF-8 text at and above U+007F (below it, only the ASCII that is
    /// always loaded), a malformed sequence as U+FFFD, as <see cref="Rune.DecodeFromUtf8"/> reads
    /// them one after another. Returns how many bytes were read: unless <paramref name="final"/>,
    /// a character cut off by the end of the span is left for the next one.
    /// </summary>
    public int AddUtf8(ReadOnlySpan<byte> text, bool final)
    {
        var at = 0;
        while (at < text.Length)
        {
            var b = text[at];
            if (b < 0x7F)
            {
                // ASCII runs are skipped a vector at a time
                var next = text[at..].IndexOfAnyInRange((byte)0x7F, (byte)0xFF);
                if (next < 0) return text.Length;
                at += next;
                b = text[at];
            }
            if (b == 0x7F)
            {
                Add(0x7F);
                at++;
                continue;
            }
            // the common case of Chinese text, three bytes a character, without the general decoder
            if ((b & 0xF0) == 0xE0 && at + 2 < text.Length)
            {
                int b1 = text[at + 1], b2 = text[at + 2];
                if ((b1 & 0xC0) == 0x80 && (b2 & 0xC0) == 0x80 && (b != 0xE0 || b1 >= 0xA0) && (b != 0xED || b1 < 0xA0))
                {
                    Add(((b & 0x0F) << 12) | ((b1 & 0x3F) << 6) | (b2 & 0x3F));
                    at += 3;
                    continue;
                }
            }
            var status = Rune.DecodeFromUtf8(text[at..], out var rune, out var width);
            if (status == System.Buffers.OperationStatus.NeedMoreData && !final) return at;
            Add(status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD);
            at += Math.Max(width, 1);
        }
        return at;
    }
}

using System.Buffers.Binary;

namespace Lantern.Desktop.Text;

/// <summary>
/// A first look at a font file before raylib's rasteriser reads it. That reader trusts the file's
/// table directory and reads wherever it points, so a file that is no font, or one cut short,
/// could have it read past the end of the bytes and end the process. This checks the signature
/// and that the directory and every table it lists lie inside the file.
/// </summary>
internal static class FontFileCheck
{
    private const uint TrueType = 0x00010000, OpenType = 0x4F54544F /* OTTO */, AppleTrueType = 0x74727565 /* true */,
        PostScript = 0x74797031 /* typ1 */, Collection = 0x74746366 /* ttcf */;

    /// <summary>What is wrong with the file as a font, or null when its tables can be read safely.</summary>
    public static string? Fault(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "it is too short to be a font";
        if (BinaryPrimitives.ReadUInt32BigEndian(data) != Collection) return DirectoryFault(data, 0);
        // a collection: the first face is the one read
        if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0) return "it is a font collection without faces";
        var first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
        return first > data.Length ? "its first face lies past the end of the file" : DirectoryFault(data, (int)first);
    }

    private static string? DirectoryFault(ReadOnlySpan<byte> data, int at)
    {
        if ((long)at + 12 > data.Length) return "it is cut short";
        var version = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
        if (version is not (TrueType or OpenType or AppleTrueType or PostScript)) return "it is not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 4)..]);
        if (tables == 0) return "it holds no tables";
        if ((long)at + 12 + 16L * tables > data.Length) return "its table directory runs past the end of the file";
        for (var i = 0; i < tables; i++)
        {
            var record = data.Slice(at + 12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
                return $"its table '{System.Text.Encoding.ASCII.GetString(record[..4])}' runs past the end of the file (cut short?)";
        }
        return null;
    }
}

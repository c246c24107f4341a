using Lantern.Engine;

namespace Utilites;

public static class ColorHelper
{
    /// <summary>
    /// Reads the first eight characters of <paramref name="hex"/> as RRGGBBAA (either letter case);
    /// later characters are ignored. A shorter text or a non-hexadecimal digit among the eight
    /// throws <see cref="FormatException"/>.
    /// </summary>
    public static Color4 HexToColor(string hex)
    {
        if (hex is null || hex.Length < 8)
            throw new FormatException($"a colour needs eight hexadecimal digits, found \"{hex}\"");
        return new Color4(Byte(hex, 0) / 255f, Byte(hex, 2) / 255f, Byte(hex, 4) / 255f, Byte(hex, 6) / 255f);
    }

    /// <summary>
    /// The colour of a colour text of the story documents: "#RRGGBB" (opaque) or "#RRGGBBAA".
    /// The "#" is dropped and "ff" appended, so only an eight-digit text sets the opacity.
    /// </summary>
    public static Color4 FromColorText(string text)
    {
        if (string.IsNullOrEmpty(text))
            throw new FormatException("a colour text is empty");
        return HexToColor(text[1..] + "ff");
    }

    private static int Byte(string s, int at) => Digit(s[at]) * 16 + Digit(s[at + 1]);

    // by hand: the number parsers also accept surrounding whitespace
    private static int Digit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => throw new FormatException($"'{c}' is not a hexadecimal digit"),
    };
}

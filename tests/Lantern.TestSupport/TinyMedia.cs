using StbImageWriteSharp;

namespace Lantern.TestSupport;

/// <summary>Pictures and clips small enough to write for every test: real PNG and WAV files that decode.</summary>
public static class TinyMedia
{
    /// <summary>A PNG of one opaque colour (lantern orange unless told).</summary>
    public static byte[] Png(int width, int height, byte red = 200, byte green = 120, byte blue = 40)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = red; pixels[i + 1] = green; pixels[i + 2] = blue; pixels[i + 3] = 255;
        }
        return Encode(pixels, width, height);
    }

    /// <summary>A PNG whose red channel steps across the pixels, so no two rows compress alike.</summary>
    public static byte[] PatternedPng(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(i % 251); pixels[i + 1] = 90; pixels[i + 2] = 60; pixels[i + 3] = 255;
        }
        return Encode(pixels, width, height);
    }

    private static byte[] Encode(byte[] pixels, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>A WAV of silence: 16-bit mono PCM at 8000 Hz.</summary>
    public static byte[] Wav(int samples = 800)
    {
        const int rate = 8000, channels = 1, bits = 16;
        var data = samples * channels * bits / 8;
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
            w.Write(rate); w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
            w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        }
        return stream.ToArray();
    }

    /// <summary>Writes bytes to a file below a folder, making the folders on the way.</summary>
    public static void Write(string folder, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantern.Desktop.Text;

/// <summary>The smaller sizes of a glyph atlas, made on the CPU: each level averages 2 x 2 pixels of the one above.</summary>
internal static class AtlasMipmaps
{
    // rows a worker takes at a time; a level smaller than one band is made on the calling thread
    private const int BandRows = 64;

    /// <summary>
    /// Every level from the full size down to 1 x 1, one after another, one byte of coverage a
    /// pixel; and how many levels there are. The rows of a large level are made in bands on
    /// several cores: a first start waits for it.
    /// </summary>
    public static (byte[] Pixels, int Levels) CoverageChain(byte[] coverage, int width, int height)
    {
        var levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var pixels = new byte[checked((int)total)];
        var level = coverage;
        int lw = width, lh = height, at = 0;
        for (var n = 0; n < levels; n++)
        {
            level.CopyTo(pixels, at);
            at += level.Length;
            if (n + 1 == levels) break;
            (level, lw, lh) = Half(level, lw, lh);
        }
        return (pixels, levels);
    }

    /// <summary>A chain of coverage (<see cref="CoverageChain"/>) as white pixels with the coverage in alpha, raylib's gray-alpha layout.</summary>
    public static byte[] GrayAlpha(byte[] coverage)
    {
        var pixels = new byte[coverage.Length * 2];
        InBands((coverage.Length + 4095) / 4096, (from, to) =>
            WriteGrayAlpha(coverage, from * 4096, Math.Min(coverage.Length, to * 4096), pixels, 0));
        return pixels;
    }

    /// <summary>Every level as <see cref="CoverageChain"/> makes them, in raylib's gray-alpha layout.</summary>
    public static (byte[] Pixels, int Levels) GrayAlphaChain(byte[] coverage, int width, int height)
    {
        var (chain, levels) = CoverageChain(coverage, width, height);
        return (GrayAlpha(chain), levels);
    }

    private static void InBands(int rows, Action<int, int> band)
    {
        var bands = (rows + BandRows - 1) / BandRows;
        if (bands <= 1) band(0, rows);
        else Parallel.For(0, bands, b => band(b * BandRows, Math.Min(rows, (b + 1) * BandRows)));
    }

    // optimised from the first call: it runs once, at the start, over millions of pixels
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteGrayAlpha(byte[] level, int from, int to, byte[] pixels, int at)
    {
        var pairs = MemoryMarshal.Cast<byte, ushort>(pixels.AsSpan(at + from * 2, (to - from) * 2));
        var white = BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00;
        var shift = BitConverter.IsLittleEndian ? 8 : 0;
        var source = level.AsSpan(from, to - from);
        for (var i = 0; i < source.Length; i++) pairs[i] = (ushort)(white | source[i] << shift);
    }

    private static (byte[], int, int) Half(byte[] level, int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var half = new byte[w * h];
        InBands(h, (from, to) => HalfRows(level, width, height, half, w, from, to));
        return (half, w, h);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HalfRows(byte[] level, int width, int height, byte[] half, int w, int from, int to)
    {
        for (var y = from; y < to; y++)
        {
            int y0 = Math.Min(2 * y, height - 1) * width, y1 = Math.Min(2 * y + 1, height - 1) * width;
            for (var x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                half[y * w + x] = (byte)((level[y0 + x0] + level[y0 + x1] + level[y1 + x0] + level[y1 + x1] + 2) / 4);
            }
        }
    }
}

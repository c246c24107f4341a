using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Rendering;

/// <summary>Reads the layout picture back from the render texture: exactly 1280 x 720, upright, 24-bit RGB, without the letterbox bars.</summary>
public sealed unsafe class RenderTextureCapture : IScreenCapture
{
    private readonly Func<RenderTexture2D> _target;

    public RenderTextureCapture(Func<RenderTexture2D> target)
    {
        _target = target;
    }

    public RgbImage Capture()
    {
        var image = Raylib.LoadImageFromTexture(_target().Texture);
        try
        {
            if (image.Data == null) throw new InvalidOperationException("the render texture could not be read back");
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"the render texture reads back as {image.Format}, not 8-bit RGBA");
            return ToUprightRgb(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// RGBA rows, bottom row first as render textures store them, to upright RGB in one pass:
    /// raylib's own flip and format change took 20-30 ms, a frame and a half, at the end of the
    /// frame that saves; a byte at a time it still took 4-8 ms, four pixels at a time 2-3 ms.
    /// </summary>
    // optimised from the first call: the first save of a run would otherwise convert at the
    // slowest tier, in the frame that saves
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static RgbImage ToUprightRgb(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{rgba.Length} bytes hold no {width} x {height} RGBA picture", nameof(rgba));
        // every byte is written below
        var rgb = GC.AllocateUninitializedArray<byte>(width * height * 3);
        for (var y = 0; y < height; y++)
            PackRow(rgba.Slice((height - 1 - y) * width * 4, width * 4), rgb.AsSpan(y * width * 3, width * 3));
        return new RgbImage(width, height, rgb);
    }

    /// <summary>One row: four pixels at a time (16 bytes read, 16 written of which the last 4 are the next group's), the rest one by one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PackRow(ReadOnlySpan<byte> from, Span<byte> to)
    {
        int i = 0, o = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            // the bytes of four RGBA pixels that make four RGB ones, written here so the JIT sees a
            // constant and emits a single shuffle (an index past 15 gives a zero, overwritten next)
            var dropAlpha = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0xFF, 0xFF, 0xFF, 0xFF);
            ref var source = ref MemoryMarshal.GetReference(from);
            ref var target = ref MemoryMarshal.GetReference(to);
            for (; i + 16 <= from.Length && o + 16 <= to.Length; i += 16, o += 12)
                Vector128.Shuffle(Vector128.LoadUnsafe(ref source, (nuint)i), dropAlpha).StoreUnsafe(ref target, (nuint)o);
        }
        for (; o < to.Length; i += 4, o += 3)
        {
            to[o] = from[i];
            to[o + 1] = from[i + 1];
            to[o + 2] = from[i + 2];
        }
    }
}

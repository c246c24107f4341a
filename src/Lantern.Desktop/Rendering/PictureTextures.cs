using System.Runtime.InteropServices;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Rendering;

/// <summary>
/// GPU textures of pictures, made on first draw and kept in <see cref="Picture.HostHandle"/>.
/// A texture not drawn for <see cref="KeepFrames"/> frames is released, so a long reading
/// through many backgrounds does not pile up GPU memory; it is made again if drawn later.
/// </summary>
public sealed unsafe class PictureTextures : IDisposable
{
    public const int KeepFrames = 600;

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
        public bool Failed;
        public bool Opaque;
        public Picture Picture = null!;
    }

    private readonly List<Entry> _live = new();

    // pictures being decoded on other threads for their first draw
    private readonly Dictionary<Picture, Task<(Image Image, bool Opaque)>> _ahead = new(ReferenceEqualityComparer.Instance);

    public int Count => _live.Count;

    /// <summary>The picture's texture, or null when it cannot be decoded (told once in the log).</summary>
    public Texture2D? Get(Picture picture, long frame)
    {
        if (picture.HostHandle is not Entry entry)
        {
            entry = new Entry { Picture = picture };
            if (Make(picture, out entry.Opaque) is { } texture) entry.Texture = texture;
            else entry.Failed = true;
            picture.HostHandle = entry;
            if (!entry.Failed) _live.Add(entry);
        }
        entry.LastUsed = frame;
        return entry.Failed ? null : entry.Texture;
    }

    /// <summary>
    /// Starts decoding, on other threads, the encoded pictures that have no texture yet (and
    /// seeing whether they are opaque), so their first draw only makes the texture: the start hands over those of the first screen while
    /// the window's thread still runs the frame's steps. One not drawn by the next
    /// <see cref="Sweep"/> is let go.
    /// </summary>
    public void DecodeAhead(IEnumerable<Picture> pictures)
    {
        foreach (var picture in pictures)
        {
            if (picture.HostHandle != null || picture.Encoded is not { } bytes || _ahead.ContainsKey(picture)) continue;
            var extension = picture.EncodedExtension ?? ".png";
            _ahead[picture] = Task.Run(() =>
            {
                var image = Raylib.LoadImageFromMemory(extension, bytes);
                return (image, image.Data != null && IsOpaque(image));
            });
        }
    }

    /// <summary>How many pictures are being decoded ahead or wait, decoded, for their first draw.</summary>
    public int DecodingAhead => _ahead.Count;

    /// <summary>True when the picture's texture has been made and has no transparent or translucent pixel.</summary>
    public bool IsOpaque(Picture picture) => picture.HostHandle is Entry { Failed: false, Opaque: true };

    /// <summary>Counts a picture as in use this frame, though it was not drawn (something opaque hid it), so its texture is kept.</summary>
    public void Touch(Picture picture, long frame)
    {
        if (picture.HostHandle is Entry entry) entry.LastUsed = frame;
    }

    /// <summary>Releases the textures of pictures not drawn for a while.</summary>
    public void Sweep(long frame)
    {
        ForgetDecodedAhead();
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            if (frame - e.LastUsed <= KeepFrames) continue;
            Raylib.UnloadTexture(e.Texture);
            e.Picture.HostHandle = null;
            _live.RemoveAt(i);
        }
    }

    private void ForgetDecodedAhead()
    {
        foreach (var decoding in _ahead.Values) Raylib.UnloadImage(decoding.GetAwaiter().GetResult().Image);
        _ahead.Clear();
    }

    private Texture2D? Make(Picture picture, out bool opaque)
    {
        Image image;
        opaque = false;
        if (picture.Encoded is { } bytes)
        {
            bool? opaqueAhead = null;
            if (_ahead.Remove(picture, out var decoding)) (image, opaqueAhead) = decoding.GetAwaiter().GetResult();
            else image = Raylib.LoadImageFromMemory(picture.EncodedExtension ?? ".png", bytes);
            if (image.Data == null)
            {
                Log.Warn($"picture cannot be decoded: {picture}");
                return null;
            }
            opaque = opaqueAhead ?? IsOpaque(image);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            return Finish(texture, picture);
        }
        if (picture.Pixels is { } pixels)
        {
            opaque = true; // RGB: no alpha at all
            fixed (byte* data = pixels.Data)
            {
                image = new Image
                {
                    Data = data,
                    Width = pixels.Width,
                    Height = pixels.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8,
                };
                return Finish(Raylib.LoadTextureFromImage(image), picture);
            }
        }
        return null;
    }

    /// <summary>Whether a decoded image has no alpha below full: RGB formats always, 8-bit RGBA by a look at every pixel, other formats counted as not.</summary>
    internal static bool IsOpaque(Image image)
    {
        switch (image.Format)
        {
            case PixelFormat.UncompressedGrayscale:
            case PixelFormat.UncompressedR8G8B8:
            case PixelFormat.UncompressedR5G6B5:
                return true;
            case PixelFormat.UncompressedR8G8B8A8:
                return AllOpaque(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            default:
                return false;
        }
    }

    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        // two pixels at a time as one number: their fourth bytes are alpha. Plain words rather
        // than the machine's vectors, which ahead-of-time compilation leaves to the JIT, whose
        // first pass ran this over the start's pictures slowly
        var pairs = MemoryMarshal.Cast<byte, ulong>(rgba[..(rgba.Length / 8 * 8)]);
        var alphas = BitConverter.IsLittleEndian ? 0xFF000000_FF000000ul : 0x000000FF_000000FFul;
        foreach (var pair in pairs)
        {
            if ((pair & alphas) != alphas) return false;
        }
        // an odd pixel at the end
        for (var i = pairs.Length * 8 + 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 0xFF) return false;
        }
        return true;
    }

    private static Texture2D? Finish(Texture2D texture, Picture picture)
    {
        if (texture.Id == 0)
        {
            Log.Warn($"picture could not be made into a texture: {picture}");
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        ForgetDecodedAhead();
        foreach (var e in _live)
        {
            Raylib.UnloadTexture(e.Texture);
            e.Picture.HostHandle = null;
        }
        _live.Clear();
    }
}

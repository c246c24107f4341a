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
        public Picture Picture = null!;
    }

    private readonly List<Entry> _live = new();

    public int Count => _live.Count;

    /// <summary>The picture's texture, or null when it cannot be decoded (told once in the log).</summary>
    public Texture2D? Get(Picture picture, long frame)
    {
        if (picture.HostHandle is not Entry entry)
        {
            entry = new Entry { Picture = picture };
            if (Make(picture) is { } texture) entry.Texture = texture;
            else entry.Failed = true;
            picture.HostHandle = entry;
            if (!entry.Failed) _live.Add(entry);
        }
        entry.LastUsed = frame;
        return entry.Failed ? null : entry.Texture;
    }

    /// <summary>Releases the textures of pictures not drawn for a while.</summary>
    public void Sweep(long frame)
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var e = _live[i];
            if (frame - e.LastUsed <= KeepFrames) continue;
            Raylib.UnloadTexture(e.Texture);
            e.Picture.HostHandle = null;
            _live.RemoveAt(i);
        }
    }

    private static Texture2D? Make(Picture picture)
    {
        Image image;
        if (picture.Encoded is { } bytes)
        {
            image = Raylib.LoadImageFromMemory(picture.EncodedExtension ?? ".png", bytes);
            if (image.Data == null)
            {
                Log.Warn($"picture cannot be decoded: {picture}");
                return null;
            }
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            return Finish(texture, picture);
        }
        if (picture.Pixels is { } pixels)
        {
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
        foreach (var e in _live)
        {
            Raylib.UnloadTexture(e.Texture);
            e.Picture.HostHandle = null;
        }
        _live.Clear();
    }
}

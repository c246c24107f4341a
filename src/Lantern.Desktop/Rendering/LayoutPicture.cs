using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Rendering;

/// <summary>
/// The layout picture of the last frame and its way into the window. In a window of exactly the
/// layout's size the frame is drawn straight into the window's back buffer: on a software
/// renderer a second full-screen pass, a render texture drawn into the window, costs about half
/// as much again as the scene itself. At any other size the frame is drawn into a 1280 x 720
/// render texture that is then scaled into the letterbox. A capture reads the texture; after a
/// frame that went straight to the window, the same draw list is drawn into it then, so a capture
/// is still exactly the layout picture of that frame.
/// </summary>
public sealed class LayoutPicture : IDisposable
{
    private readonly StageRenderer _renderer;
    private readonly FrameChanges _changes = new();
    private RenderTexture2D _target;
    private int _looks = -1;
    private IReadOnlyList<DrawItem> _items = Array.Empty<DrawItem>();
    private long _frame;
    // where the picture of _items stands: in the texture, and in the back buffer not yet shown
    private bool _inTexture, _inBackBuffer;
    // the texture holds the picture of the last frame drawn, so a frame in which only text typed
    // on can draw just the text's boxes over it
    private bool _textureIsCurrent;
    // the window shows the picture of the last frame, at one pixel a unit
    private bool _windowShowsLast;
    // the part of the back buffer drawn this frame, shown on its own instead of swapping
    private PixelRect? _showOnly;
    private int _subCopiesSinceWhole;

    // the whole picture is shown at least this often, so that a part of the window another
    // window uncovered (on a desktop that keeps no picture of it) is drawn again within a second
    private const int WholeShowEvery = 30;

    public LayoutPicture(StageRenderer renderer)
    {
        _renderer = renderer;
    }

    /// <summary>Frames drawn straight into the window, and those drawn into the render texture (for the window or a capture).</summary>
    public long StraightDraws { get; private set; }
    public long TextureDraws { get; private set; }

    /// <summary>False draws every frame whole.</summary>
    public bool DrawsOnlyChanges { get; init; } = true;

    /// <summary>Frames drawn only where they changed, over the last picture in the texture.</summary>
    public long PartialDraws { get; private set; }

    /// <summary>True when the window shows the layout at its own size, one pixel a unit, with no bars.</summary>
    public static bool WindowIsLayoutSize() =>
        Raylib.GetScreenWidth() == Stage.Width && Raylib.GetScreenHeight() == Stage.Height &&
        Raylib.GetRenderWidth() == Stage.Width && Raylib.GetRenderHeight() == Stage.Height;

    /// <summary>
    /// The frame's drawing: the draw list as the stage collected it, the font already prepared
    /// for it. A picture <paramref name="forCaptureOnly"/> (a save's screenshot, which the reader
    /// is not shown) goes into the layout texture alone, where the capture reads it.
    /// </summary>
    public void Draw(IReadOnlyList<DrawItem> items, long frame, bool forCaptureOnly = false)
    {
        _items = items;
        _frame = frame;
        _inTexture = false;
        _inBackBuffer = false;
        if (forCaptureOnly)
        {
            // the window keeps showing the last frame, and what follows is compared with that
            DrawIntoTexture();
            _textureIsCurrent = false;
            return;
        }
        var sameLooks = _looks == _renderer.LooksVersion;
        _looks = _renderer.LooksVersion;
        var typedOnly = DrawsOnlyChanges ? _changes.Compare(items, sameLooks, _renderer.ReachOf) : null;
        if (typedOnly is { } part && WindowIsLayoutSize() && _windowShowsLast && WindowSubCopy.Available
            && _subCopiesSinceWhole < WholeShowEvery)
        {
            // the window shows the last frame: only the changed part is drawn and shown over it
            Raylib.BeginDrawing();
            if (!part.IsEmpty) DrawItemsInto(part);
            _inBackBuffer = true;
            _showOnly = part;
            _textureIsCurrent = false;
            PartialDraws++;
        }
        else if (typedOnly is { } changed && _textureIsCurrent)
        {
            if (!changed.IsEmpty) DrawIntoTexture(changed);
            _inTexture = true;
            PartialDraws++;
        }
        else if (WindowIsLayoutSize() && typedOnly == null)
        {
            DrawIntoWindow();
        }
        else
        {
            // typing starts: the whole picture into the texture once, the rest of the line over it
            DrawIntoTexture();
        }
    }

    /// <summary>
    /// Shows the last frame's picture in the window: after the frame, or again when the window
    /// was resized or uncovered (the tree has not changed since, so its draw list is drawn again).
    /// With <paramref name="poll"/> raylib's own end of drawing paces the frame and polls input;
    /// without, the loop does both.
    /// </summary>
    public void Show(bool poll)
    {
        if (_inBackBuffer && _showOnly is { } part)
        {
            _inBackBuffer = false;
            _showOnly = null;
            _subCopiesSinceWhole++;
            Rlgl.DrawRenderBatchActive();
            if (!part.IsEmpty) WindowSubCopy.Show(part.X, part.Y, part.Width, part.Height, Raylib.GetScreenHeight());
            if (ReadAtNextShow is { } readShown)
            {
                // the back buffer holds only the part: what the window shows is read instead
                ReadAtNextShow = null;
                var at = Raylib.GetWindowPosition();
                readShown(WindowSubCopy.ReadShown((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
                    ?? throw new InvalidOperationException("the window's picture could not be read from the window system"));
            }
            if (poll) Raylib.PollInputEvents();
            return;
        }
        _showOnly = null;
        _subCopiesSinceWhole = 0;
        _windowShowsLast = WindowIsLayoutSize();
        if (!_inBackBuffer)
        {
            if (WindowIsLayoutSize() && !_inTexture)
            {
                DrawIntoWindow();
            }
            else
            {
                if (!_inTexture) DrawIntoTexture();
                Raylib.BeginDrawing();
                var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                // the picture covers a window of its own size: no bars to clear
                if (!WindowIsLayoutSize()) Raylib.ClearBackground(Color.Black);
                if (box.Scale > 0)
                {
                    // the picture is opaque: copied, not blended, which costs a software renderer less
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableColorBlend();
                    Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Stage.Width, -Stage.Height),
                        new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableColorBlend();
                }
            }
        }
        _inBackBuffer = false;
        if (ReadAtNextShow is { } read)
        {
            ReadAtNextShow = null;
            read(ReadWindow());
        }
        if (poll)
        {
            Raylib.EndDrawing();
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    /// <summary>Handed the window's own picture (its back buffer, bars and all) at the next show, just before it is shown: for the window tests.</summary>
    public Action<RgbImage>? ReadAtNextShow { get; set; }

    private static unsafe RgbImage ReadWindow()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException("the window's picture could not be read back as 8-bit RGBA");
            // read top row first; the conversion takes the bottom row first, as textures keep it
            Raylib.ImageFlipVertical(ref image);
            return RenderTextureCapture.ToUprightRgb(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The render texture holding the last frame's picture; drawn into now when the frame went straight to the window.</summary>
    public RenderTexture2D Texture()
    {
        if (!_inTexture) DrawIntoTexture();
        return _target;
    }

    private void DrawIntoWindow()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        DrawItems();
        _inBackBuffer = true;
        _textureIsCurrent = false;
        StraightDraws++;
    }

    // inside the window's drawing too (a capture at the end of a frame drawn straight): texture
    // mode sends what is batched for the window first and sets the window's space back after
    private void DrawIntoTexture(PixelRect? only = null)
    {
        // made at its first use: a window of the layout's size shows its frames drawn straight,
        // and a start need not wait for it (4 ms under a software renderer)
        if (_target.Id == 0)
        {
            _target = Raylib.LoadRenderTexture(Stage.Width, Stage.Height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        try
        {
            if (only is { } rect) DrawItemsInto(rect);
            else
            {
                Raylib.ClearBackground(Color.Black);
                DrawItems();
            }
        }
        finally
        {
            Raylib.EndTextureMode();
        }
        _inTexture = true;
        _textureIsCurrent = true;
        if (only == null) TextureDraws++;
    }

    // the scissor keeps the clearing and the drawing inside the rectangle
    private void DrawItemsInto(PixelRect rect)
    {
        Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);
        Raylib.ClearBackground(Color.Black);
        DrawItems();
        Raylib.EndScissorMode();
    }

    private void DrawItems()
    {
        // separate alpha factors keep the picture opaque under translucent drawing: the render
        // texture's blit to the window does not darken it, and a window with an alpha channel
        // does not show through
        StageRenderer.UseBlend(StageRenderer.NormalBlend);
        try
        {
            _renderer.Draw(_items, _frame);
        }
        finally
        {
            Raylib.EndBlendMode();
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}

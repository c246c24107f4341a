using System.Numerics;
using Lantern.Desktop.Text;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Rendering;

/// <summary>
/// Draws a stage's draw list into the current render target, which holds the 1280 x 720 layout
/// space with y downwards. Each widget is drawn in its own box space (origin at the box's
/// top-left, y down) under its world placement, so scale, mirroring and rotation all come from
/// one matrix. The renderer only reads the tree.
/// </summary>
public sealed unsafe class StageRenderer : IDisposable
{
    // layout space (origin at the centre, y up) to texture pixels (origin top-left, y down)
    internal static readonly Matrix3x2 LayoutToTexture = new(1, 0, 0, -1, Stage.Width / 2f, Stage.Height / 2f);

    private static readonly Vector2[] OutlineOffsets =
    {
        new(-2, 0), new(2, 0), new(0, -2), new(0, 2),
        new(-1.5f, -1.5f), new(1.5f, -1.5f), new(-1.5f, 1.5f), new(1.5f, 1.5f),
    };
    private static readonly Vector2[] ShadowOffsets = { new(2, 2) };

    private readonly GlyphFont _font;
    private readonly PictureTextures _textures = new();
    private readonly Dictionary<string, string> _shown = new(StringComparer.Ordinal);
    private Func<string, string>? _displayText;

    public StageRenderer(GlyphFont font)
    {
        _font = font;
    }

    /// <summary>How label texts are shown (the stage's <see cref="Stage.TextForDisplay"/>); null shows them as they are.</summary>
    public Func<string, string>? DisplayText
    {
        get => _displayText;
        set
        {
            if (ReferenceEquals(value, _displayText)) return;
            _displayText = value;
            _shown.Clear();
            LooksVersion++;
        }
    }

    // the same few texts are drawn every frame: convert each once
    private string Shown(string text)
    {
        if (_displayText == null || text.Length == 0) return text;
        if (_shown.TryGetValue(text, out var shown)) return shown;
        if (_shown.Count > 4096) _shown.Clear();
        return _shown[text] = _displayText(text);
    }

    /// <summary>
    /// Starts decoding the pictures of the nodes shown under <paramref name="root"/> on other
    /// threads (<see cref="PictureTextures.DecodeAhead"/>): before a screen's first frame, which
    /// would otherwise decode them one after another on the window's thread.
    /// </summary>
    public void DecodeAhead(Node root) => _textures.DecodeAhead(ShownPictures(root));

    private static IEnumerable<Picture> ShownPictures(Node node)
    {
        if (!node.ActiveInHierarchy) yield break;
        if (node.Widget is PictureWidget { Picture: { } picture }) yield return picture;
        foreach (var child in node.Children)
            foreach (var inside in ShownPictures(child)) yield return inside;
    }

    /// <summary>How many pictures are being decoded ahead or wait for their first draw.</summary>
    internal int DecodingAhead => _textures.DecodingAhead;

    /// <summary>Asks the font for every character the labels hold (all of it, not only what is typed so far), and rebuilds the atlas if some were new.</summary>
    public void PrepareFont(IReadOnlyList<DrawItem> items)
    {
        foreach (var item in items)
        {
            if (item.Widget is TextLabel label) _font.Require(Shown(label.Text));
        }
        if (_font.Update()) LooksVersion++;
    }

    /// <summary>Changes whenever the same draw list would be drawn differently: the text conversion or the font's atlas changed.</summary>
    public int LooksVersion { get; private set; }

    /// <summary>Draws the items in their order into the current target, from the topmost one that hides everything beneath it.</summary>
    public void Draw(IReadOnlyList<DrawItem> items, long frame)
    {
        var first = FirstSeen(items, frame);
        for (var i = first; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Widget)
            {
                case PictureWidget picture:
                    DrawPicture(picture, item, frame);
                    break;
                case TextLabel label:
                    DrawLabel(label, item);
                    break;
            }
        }
        // what lies hidden is still on screen: its textures stay for when it shows again
        for (var i = 0; i < first; i++)
        {
            if (items[i].Widget is PictureWidget { Picture: { } hidden }) _textures.Touch(hidden, frame);
        }
        if (frame % 60 == 0) _textures.Sweep(frame);
    }

    /// <summary>
    /// The index to start drawing at: that of the topmost opaque picture over the whole layout
    /// (a full-screen backdrop or background), since nothing beneath it can be seen; on a
    /// software renderer every full-screen picture costs about as much as the rest of a scene.
    /// </summary>
    private int FirstSeen(IReadOnlyList<DrawItem> items, long frame)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            if (items[i].Widget is not PictureWidget { Picture: { } picture } widget || !CoversLayout(widget, items[i].World, items[i].Opacity)) continue;
            if (_textures.Get(picture, frame) != null && _textures.IsOpaque(picture)) return i;
        }
        return 0;
    }

    /// <summary>True when a picture drawn with no transparency of its own would cover every pixel of the layout: fully opaque tint, upright, over the whole 1280 x 720.</summary>
    internal static bool CoversLayout(PictureWidget widget, Matrix3x2 world, float opacity)
    {
        if (widget.Width <= 0 || widget.Height <= 0) return false;
        if (ToByte(widget.Color.A * opacity) < 255) return false;
        var m = BoxToTexture(widget, world);
        // turned or sheared: its corners are not the rectangle's
        if (m.M12 != 0 || m.M21 != 0) return false;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(widget.Width, widget.Height), m);
        return MathF.Min(a.X, b.X) <= 0 && MathF.Min(a.Y, b.Y) <= 0 && MathF.Max(a.X, b.X) >= Stage.Width && MathF.Max(a.Y, b.Y) >= Stage.Height;
    }

    private void DrawPicture(PictureWidget widget, DrawItem item, long frame)
    {
        if (widget.Picture == null || widget.Width == 0 || widget.Height == 0) return;
        var tint = ToColor(widget.Color, widget.Color.A * item.Opacity);
        if (tint.A == 0) return;
        if (_textures.Get(widget.Picture, frame) is not { } texture) return;
        if (widget.Glow) UseBlend(GlowBlend);
        using (new BoxSpace(widget, item.World))
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
                new Rectangle(0, 0, widget.Width, widget.Height), Vector2.Zero, 0, tint);
        }
        if (widget.Glow) UseBlend(NormalBlend);
    }

    // colour: source over destination; alpha: added up, so the picture stays opaque under
    // translucent drawing (the render texture's blit to the window does not darken it)
    internal static readonly (int SrcRgb, int DstRgb, int SrcAlpha, int DstAlpha) NormalBlend = (0x0302, 0x0303, 1, 0x0303);
    // colour: the source's light added in its alpha's shape; alpha: the destination's kept
    private static readonly (int SrcRgb, int DstRgb, int SrcAlpha, int DstAlpha) GlowBlend = (0x0302, 1, 0, 1);

    /// <summary>Sets the blending of what is drawn next; raylib draws what was batched before under the old one.</summary>
    internal static void UseBlend((int SrcRgb, int DstRgb, int SrcAlpha, int DstAlpha) blend)
    {
        Rlgl.SetBlendFactorsSeparate(blend.SrcRgb, blend.DstRgb, blend.SrcAlpha, blend.DstAlpha, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawLabel(TextLabel label, DrawItem item)
    {
        var text = label.Text;
        if (text.Length == 0 || label.FontSize <= 0) return;
        var color = ToColor(label.Color, label.Color.A * item.Opacity);
        var effect = ToColor(label.EffectColor, label.EffectColor.A * item.Opacity * EffectStrength(label));
        if (color.A == 0 && (label.Effect == TextEffect.None || effect.A == 0)) return;

        float size = label.FontSize;
        var lineHeight = size * label.LineSpacing;
        // raylib's glyph cell is taller than the em: centre it in the line
        var cellTop = (lineHeight - _font.CellHeight(size)) / 2f;
        var visible = label.VisibleText;
        var complete = visible.Length == text.Length;
        var shown = complete ? int.MaxValue : text.StartsWith(visible, StringComparison.Ordinal) ? CountRunes(visible) : int.MaxValue;
        var source = text;
        text = Shown(text);
        // a converted text keeps the count of characters; a translation types the same share of its own
        if (!complete && shown != int.MaxValue && text.Length != source.Length)
            shown = (int)((long)shown * CountRunes(text) / Math.Max(1, CountRunes(source)));
        var arranged = complete || shown != int.MaxValue ? text : Shown(visible);
        var glyphs = TextArranger.Arrange(arranged, label.Width, label.Height, lineHeight,
            label.Alignment, label.VerticalAlignment, r => _font.Advance(r, size));

        using (new BoxSpace(label, item.World))
        {
            if (label.Effect != TextEffect.None && effect.A > 0)
            {
                var offsets = label.Effect == TextEffect.Outline ? OutlineOffsets : ShadowOffsets;
                foreach (var o in offsets) DrawGlyphs(glyphs, shown, size, cellTop, o, effect);
            }
            if (color.A > 0) DrawGlyphs(glyphs, shown, size, cellTop, Vector2.Zero, color);
        }
    }

    /// <summary>
    /// The texture pixels a label's text covers with this text, box and placement: its box, and
    /// any line that runs past it, all of the text and not only the part typed so far.
    /// </summary>
    public PixelRect ReachOf(LabelLayout layout)
    {
        var size = (float)layout.FontSize;
        var lineHeight = size * layout.LineSpacing;
        var min = Vector2.Zero;
        var max = new Vector2(layout.Width, layout.Height);
        if (layout.Text.Length > 0 && size > 0)
        {
            var glyphs = TextArranger.Arrange(Shown(layout.Text), layout.Width, layout.Height, lineHeight,
                layout.Alignment, layout.VerticalAlignment, r => _font.Advance(r, size));
            foreach (var g in glyphs)
            {
                // a glyph's cell with room for strokes that lean out of it
                min = Vector2.Min(min, new Vector2(g.X - size * 0.5f, g.Y - size * 0.5f));
                max = Vector2.Max(max, new Vector2(g.X + size * 1.5f, g.Y + lineHeight + size * 0.5f));
            }
        }
        var m = BoxToTexture(layout.Width, layout.Height, layout.Pivot, layout.World);
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        // outlines and shadows reach a few pixels further
        var reach = new Vector2(4f);
        return PixelRect.Around(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - reach, Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + reach);
    }

    /// <summary>
    /// How strongly a label's effect is drawn. An outline in the text's own colour would fill the
    /// gaps between the strokes of a dense character; it is drawn faint, as a glow, so the
    /// character stays readable. An outline or shadow in another colour is drawn in full.
    /// </summary>
    internal static float EffectStrength(TextLabel label) =>
        label.Effect == TextEffect.Outline && SameHue(label.EffectColor, label.Color) ? GlowStrength : 1f;

    internal const float GlowStrength = 0.15f;

    private static bool SameHue(Color4 a, Color4 b) =>
        ToByte(a.R) == ToByte(b.R) && ToByte(a.G) == ToByte(b.G) && ToByte(a.B) == ToByte(b.B);

    private void DrawGlyphs(List<PlacedGlyph> glyphs, int shown, float size, float cellTop, Vector2 offset, Color color)
    {
        foreach (var g in glyphs)
        {
            if (g.Index >= shown) break;
            _font.Draw(g.Rune, new Vector2(g.X + offset.X, g.Y + cellTop + offset.Y), size, color);
        }
    }

    private static int CountRunes(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    internal static Color ToColor(Color4 c, float alpha) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// The matrix from a widget's box space (origin at the box's top-left, y down, layout units)
    /// to render-texture pixels.
    /// </summary>
    internal static Matrix3x2 BoxToTexture(Widget widget, Matrix3x2 world) => BoxToTexture(widget.Width, widget.Height, widget.Pivot, world);

    internal static Matrix3x2 BoxToTexture(int width, int height, Vector2 pivot, Matrix3x2 world)
    {
        var min = new Vector2(-pivot.X * width, -pivot.Y * height);
        var boxToLocal = new Matrix3x2(1, 0, 0, -1, min.X, min.Y + height);
        return boxToLocal * world * LayoutToTexture;
    }

    /// <summary>Pushes a widget's box space onto raylib's matrix stack for the drawing inside it.</summary>
    private readonly ref struct BoxSpace
    {
        public BoxSpace(Widget widget, Matrix3x2 world)
        {
            var m = new Matrix4x4(BoxToTexture(widget, world));
            Rlgl.PushMatrix();
            // System.Numerics keeps a row-vector matrix row by row, which is the column-major
            // array of the same transform that rlMultMatrixf reads
            Rlgl.MultMatrixf((float*)&m);
        }

        public void Dispose() => Rlgl.PopMatrix();
    }

    public void Dispose() => _textures.Dispose();
}

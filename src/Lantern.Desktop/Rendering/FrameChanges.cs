using System.Numerics;
using Lantern.Engine;

namespace Lantern.Desktop.Rendering;

/// <summary>
/// Compares a frame's draw list with the one drawn before it, to find the part of the picture
/// that changed: where a label typed on, took another line or changed colour, where a picture
/// moved, faded or changed (where it was and where it is). On a software renderer a full
/// 1280 x 720 redraw for each typed character was nearly all of a reading's cost. Items are
/// matched by what they draw, not by their widget, so a scene built anew for the next line
/// (the same box, the same pictures, another text) changes only the text. An item more or
/// less, a label laid out in another box, or changes over most of the screen ask for the
/// whole picture.
/// </summary>
public sealed class FrameChanges
{
    private List<ItemState> _last = new();
    private List<ItemState> _now = new();

    /// <summary>Past this share of the screen a change is drawn whole: drawing it straight costs less than a part and the copy.</summary>
    private const float WholeShare = 0.6f;

    /// <summary>
    /// Takes this frame's list. Returns the rectangle of texture pixels that changed (origin
    /// top-left, y down), or null when the whole picture must be drawn: the lists differ in
    /// their items, a label is laid out in another box, the change covers most of the screen,
    /// or <paramref name="sameLooks"/> says the way things are drawn changed (the font's atlas,
    /// the text conversion). An empty rectangle: nothing changed.
    /// </summary>
    public PixelRect? Compare(IReadOnlyList<DrawItem> items, bool sameLooks, Func<LabelLayout, PixelRect> reachOf)
    {
        _now.Clear();
        foreach (var item in items) _now.Add(ItemState.Of(item));
        var changed = sameLooks && _last.Count == _now.Count ? Changed(reachOf) : null;
        (_last, _now) = (_now, _last);
        if (changed is { } area && area.Width * area.Height > WholeShare * Stage.Width * Stage.Height) return null;
        return changed;
    }

    private PixelRect? Changed(Func<LabelLayout, PixelRect> reachOf)
    {
        var changed = PixelRect.Empty;
        for (var i = 0; i < _now.Count; i++)
        {
            var (before, now) = (_last[i], _now[i]);
            if (before.SameDrawing(now)) continue;
            if (before.Kind != now.Kind) return null;
            if (now.Label is { } layout)
            {
                // the same box in the same place: only its text, what is typed of it or its colours
                if (before.Label!.Value with { Text = layout.Text } != layout) return null;
                changed = changed.Union(reachOf(before.Label.Value)).Union(reachOf(layout));
            }
            else
            {
                changed = changed.Union(before.Box()).Union(now.Box());
            }
        }
        return changed;
    }

    /// <summary>
    /// What of a widget shows in the picture, as it was drawn: colours as the bytes the renderer
    /// draws them with (a fade that has reached nothing visible changes nothing), the widget
    /// itself only for what is not copied here.
    /// </summary>
    private readonly record struct ItemState(
        Type Kind, Matrix3x2 World, int Depth, uint Color, Vector2 Pivot, int Width, int Height,
        object? Picture, bool KeepAspect, LabelLayout? Label, uint EffectColor, int Style, string? Visible)
    {
        public static ItemState Of(DrawItem item)
        {
            var w = item.Widget;
            var color = Bytes(w.Color, item.Opacity);
            return w switch
            {
                TextLabel label => new ItemState(typeof(TextLabel), item.World, w.Depth, color, w.Pivot, w.Width, w.Height,
                    null, false, LabelLayout.Of(label, item.World), Bytes(label.EffectColor, item.Opacity * StageRenderer.EffectStrength(label)),
                    (int)label.Effect, label.VisibleText),
                PictureWidget picture => new ItemState(typeof(PictureWidget), item.World, w.Depth, color, w.Pivot, w.Width, w.Height,
                    picture.Picture, picture.KeepAspect, null, 0, 0, null),
                _ => new ItemState(w.GetType(), item.World, w.Depth, color, w.Pivot, w.Width, w.Height, w, false, null, 0, 0, null),
            };
        }

        private static uint Bytes(Color4 c, float opacity)
        {
            var drawn = StageRenderer.ToColor(c, c.A * opacity);
            // nothing of an invisible colour shows
            return drawn.A == 0 ? 0 : (uint)(drawn.R | drawn.G << 8 | drawn.B << 16 | drawn.A << 24);
        }

        public bool SameDrawing(ItemState other) => Equals(other);

        /// <summary>The box on the texture, with a pixel around it for the filtering of its edges.</summary>
        public PixelRect Box()
        {
            var m = StageRenderer.BoxToTexture(Width, Height, Pivot, World);
            var a = Vector2.Transform(Vector2.Zero, m);
            var b = Vector2.Transform(new Vector2(Width, Height), m);
            var c = Vector2.Transform(new Vector2(Width, 0), m);
            var d = Vector2.Transform(new Vector2(0, Height), m);
            return PixelRect.Around(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - Vector2.One, Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + Vector2.One);
        }
    }
}

/// <summary>What decides where a label's glyphs stand: its text, its box and its placement.</summary>
public readonly record struct LabelLayout(
    string Text, int Width, int Height, Vector2 Pivot, Matrix3x2 World, int FontSize, float LineSpacing,
    TextAlign Alignment, VerticalAlign VerticalAlignment)
{
    public static LabelLayout Of(TextLabel label, Matrix3x2 world) => new(label.Text, label.Width, label.Height, label.Pivot, world,
        label.FontSize, label.LineSpacing, label.Alignment, label.VerticalAlignment);
}

/// <summary>A rectangle of whole texture pixels, clipped to the layout picture.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public static readonly PixelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect Around(Vector2 min, Vector2 max)
    {
        var x0 = Math.Clamp((int)MathF.Floor(min.X), 0, Stage.Width);
        var y0 = Math.Clamp((int)MathF.Floor(min.Y), 0, Stage.Height);
        var x1 = Math.Clamp((int)MathF.Ceiling(max.X), 0, Stage.Width);
        var y1 = Math.Clamp((int)MathF.Ceiling(max.Y), 0, Stage.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public PixelRect Union(PixelRect other)
    {
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        var x0 = Math.Min(X, other.X);
        var y0 = Math.Min(Y, other.Y);
        var x1 = Math.Max(X + Width, other.X + other.Width);
        var y1 = Math.Max(Y + Height, other.Y + other.Height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}

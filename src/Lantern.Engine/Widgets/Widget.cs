using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Something drawn for a node: a box of whole-number size placed around the node's origin by its
/// pivot, with a colour and a depth. Widgets are drawn in order of depth across the whole screen,
/// ties in tree order, so a raised depth draws over another layer.
/// </summary>
public abstract class Widget
{
    private int _width = 100;
    private int _height = 100;

    public Node Node { get; internal set; } = null!;

    public int Depth { get; set; }
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Where the node's origin sits in the box: (0, 0) bottom-left, (0.5, 1) middle of the top edge.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public int Width
    {
        get => _width;
        set { _width = Math.Max(0, value); OnWidthSet(); }
    }

    public int Height
    {
        get => _height;
        set { _height = Math.Max(0, value); OnHeightSet(); }
    }

    protected void SetSizeQuietly(int width, int height)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
    }

    protected virtual void OnWidthSet() { }
    protected virtual void OnHeightSet() { }

    /// <summary>The box in the node's own space (y upwards).</summary>
    public (Vector2 Min, Vector2 Max) LocalBox
    {
        get
        {
            var min = new Vector2(-Pivot.X * Width, -Pivot.Y * Height);
            return (min, min + new Vector2(Width, Height));
        }
    }

    /// <summary>True when a layout-space point lies inside the box as placed on screen.</summary>
    public bool Contains(Vector2 layoutPoint)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrix, out var inverse)) return false;
        var p = Vector2.Transform(layoutPoint, inverse);
        var (min, max) = LocalBox;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The centre of the box in layout space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var (min, max) = LocalBox;
            return Vector2.Transform((min + max) / 2, Node.WorldMatrix);
        }
    }
}

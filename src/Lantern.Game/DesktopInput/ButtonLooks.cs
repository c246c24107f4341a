using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Game.DesktopInput;

/// <summary>
/// Hover, pressed and focus states on every button, as desktop buttons show them: the pointer
/// over a button lights it and rings it, a press held on it darkens it, the keyboard's focus
/// rings it in gold. The states are drawn by a small overlay added as the button's last child,
/// over the button's own art, so no screen has to draw them itself and no art is changed. A
/// button marked <see cref="ShapedButton"/> (a map's places) shows them in its picture's own shape.
/// </summary>
public sealed class ButtonLooks
{
    public const string OverlayName = "button-look";

    private static readonly ConditionalWeakTable<Stage, ButtonLooks> Attached = new();

    private static readonly Color4 HoverVeil = new(1f, 0.97f, 0.88f, 0.16f);
    private static readonly Color4 PressedVeil = new(0.02f, 0.02f, 0.03f, 0.34f);
    private static readonly Color4 HoverRing = new(0.98f, 0.78f, 0.42f, 0.85f);
    private static readonly Color4 FocusRing = new(0.93f, 0.77f, 0.42f, 1f);

    private readonly Stage _stage;
    private readonly Dictionary<Node, (Look Look, Node Overlay)> _shown = new(ReferenceEqualityComparer.Instance);
    private Node? _focused;

    private ButtonLooks(Stage stage)
    {
        _stage = stage;
        stage.PointerTargetsChanged += Refresh;
    }

    /// <summary>The looks of a stage, made on first use.</summary>
    public static ButtonLooks Of(Stage stage) => Attached.GetValue(stage, s => new ButtonLooks(s));

    [Flags]
    public enum Look { None = 0, Hover = 1, Pressed = 2, Focus = 4 }

    /// <summary>The button that the keyboard's focus is on, or null; set by <see cref="ButtonFocus"/>.</summary>
    public Node? Focused
    {
        get => _focused;
        set
        {
            if (_focused == value) return;
            _focused = value;
            Refresh();
            FocusChanged?.Invoke(value);
        }
    }

    /// <summary>The keyboard's focus moved to another button, or away (null).</summary>
    public event Action<Node?>? FocusChanged;

    /// <summary>The look a node shows now.</summary>
    public Look LookOf(Node node) => _shown.TryGetValue(node, out var shown) ? shown.Look : Look.None;

    /// <summary>
    /// A node that a reader sees as a button: it takes clicks and has a widget smaller than the
    /// screen. A screen-sized node that takes clicks is a tap surface, which shows no states.
    /// </summary>
    public static bool IsButton(Node node)
    {
        if (node.OnClick == null || node.Widget is not { } widget) return false;
        var (min, max) = widget.LocalBox;
        var world = node.WorldMatrix;
        var size = Vector2.Abs(Vector2.Transform(max, world) - Vector2.Transform(min, world));
        return size.X < Stage.Width - 1 || size.Y < Stage.Height - 1;
    }

    private void Refresh()
    {
        var hovered = _stage.HoveredNode;
        var pressed = _stage.PressedNode;
        var wanted = new Dictionary<Node, Look>(ReferenceEqualityComparer.Instance);
        void Want(Node? node, Look look)
        {
            if (node == null || look == Look.None || !IsButton(node) || !node.ActiveInHierarchy || node.IsDestroyedInTree) return;
            wanted[node] = wanted.GetValueOrDefault(node) | look;
        }
        // while a press is held, only the pressed button reacts: dragged off it, it looks as it does at rest
        if (pressed == null) Want(hovered, Look.Hover);
        else if (pressed == hovered) Want(pressed, Look.Hover | Look.Pressed);
        Want(_focused, Look.Focus);

        foreach (var (node, shown) in _shown.ToArray())
        {
            if (wanted.TryGetValue(node, out var look) && look == shown.Look && !shown.Overlay.IsDestroyed) continue;
            shown.Overlay.Destroy();
            _shown.Remove(node);
        }
        foreach (var (node, look) in wanted)
        {
            if (_shown.ContainsKey(node)) continue;
            _shown[node] = (look, node.AddChild(BuildOverlay(node, look)));
        }
    }

    /// <summary>A veil and a ring over the node's box, above every widget of the button.</summary>
    private static Node BuildOverlay(Node button, Look look)
    {
        if (button.GetBehaviour<ShapedButton>() != null && button.Widget is PictureWidget { Picture: not null } shaped)
            return BuildShapedOverlay(shaped, look);
        var widget = button.Widget!;
        var (min, max) = widget.LocalBox;
        var size = max - min;
        var depth = TopDepth(button) + 1;
        var overlay = new Node(OverlayName) { LocalPosition = new Vector3((min + max) / 2, 0) };

        var veil = (look & Look.Pressed) != 0 ? PressedVeil : (look & Look.Hover) != 0 ? HoverVeil : Color4.Clear;
        if (veil.A > 0) overlay.AddChild(Plain("veil", veil, size.X, size.Y, depth, 0, 0));

        var focus = (look & Look.Focus) != 0;
        var ring = focus ? FocusRing : HoverRing;
        var t = focus ? 4f : 2f;
        float w = size.X + 2 * t, h = size.Y + 2 * t;
        overlay.AddChild(Plain("ring-top", ring, w, t, depth, 0, (size.Y + t) / 2));
        overlay.AddChild(Plain("ring-bottom", ring, w, t, depth, 0, -(size.Y + t) / 2));
        overlay.AddChild(Plain("ring-left", ring, t, h, depth, -(size.X + t) / 2, 0));
        overlay.AddChild(Plain("ring-right", ring, t, h, depth, (size.X + t) / 2, 0));
        return overlay;
    }

    /// <summary>
    /// The same states in the picture's own shape: a glow of the picture itself over it for the
    /// pointer, its shadow for a press, and a halo around its edge (the picture a little larger,
    /// glowing beneath it) for the ring.
    /// </summary>
    private static Node BuildShapedOverlay(PictureWidget widget, Look look)
    {
        var (min, max) = widget.LocalBox;
        var size = max - min;
        var overlay = new Node(OverlayName) { LocalPosition = new Vector3((min + max) / 2, 0) };
        var top = TopDepth(widget.Node) + 1;
        Node Copy(string name, Color4 color, float grow, int depth, bool glow)
        {
            var node = new Node(name);
            node.SetWidget(new PictureWidget
            {
                Picture = widget.Picture, Color = color, Glow = glow, Depth = depth,
                Width = (int)MathF.Ceiling(size.X + 2 * grow), Height = (int)MathF.Ceiling(size.Y + 2 * grow),
            });
            return node;
        }
        if ((look & Look.Pressed) != 0) overlay.AddChild(Copy("veil", PressedVeil, 0, top, glow: false));
        else if ((look & Look.Hover) != 0) overlay.AddChild(Copy("veil", ShapedHoverGlow, 0, top, glow: true));
        var focus = (look & Look.Focus) != 0;
        // beneath the picture: only the rim that the larger copy has beyond the picture's edge shows
        overlay.AddChild(Copy("ring", focus ? FocusRing : HoverRing, focus ? 7f : 4f, widget.Depth - 1, glow: true));
        return overlay;
    }

    private static readonly Color4 ShapedHoverGlow = new(1f, 0.93f, 0.75f, 0.28f);

    private static Node Plain(string name, Color4 color, float width, float height, int depth, float x, float y)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0) };
        node.SetWidget(new PictureWidget
        {
            Picture = ScreenParts.Plain, Color = color,
            Width = (int)MathF.Ceiling(width), Height = (int)MathF.Ceiling(height), Depth = depth,
        });
        return node;
    }

    private static int TopDepth(Node node)
    {
        var top = node.Widget?.Depth ?? 0;
        foreach (var child in node.Children)
        {
            if (child.Name == OverlayName) continue;
            top = Math.Max(top, TopDepth(child));
        }
        return top;
    }
}

/// <summary>Marks a button whose hover, pressed and focus states follow its picture's shape (its alpha) instead of its box.</summary>
public sealed class ShapedButton : Behaviour
{
}

using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game.UI;

/// <summary>
/// The pieces the screens are made of. The menu screens share one look: night-blue panels,
/// lantern-red buttons, a dimmed backdrop that keeps taps from the screen beneath; the game
/// screen and its scenes have their own palette (ink, paper, lantern light). Pictures come from content/ui/ when
/// they are there; without them a tinted plain box stands in, so a missing picture never shows
/// as a hole or stops a screen from opening.
/// </summary>
internal static class ScreenParts
{
    // night-blue panels edged in gold, lantern-red buttons, text in the colour of lamp-lit paper
    public static readonly Color4 Night = new(0.08f, 0.09f, 0.13f, 1f);
    public static readonly Color4 PanelFace = new(0.11f, 0.13f, 0.19f, 1f);
    public static readonly Color4 PanelEdge = new(0.72f, 0.58f, 0.33f, 1f);
    public static readonly Color4 Inset = new(0.15f, 0.18f, 0.26f, 1f);
    public static readonly Color4 Text = new(0.95f, 0.91f, 0.82f, 1f);
    public static readonly Color4 SoftText = new(0.76f, 0.73f, 0.67f, 1f);
    public static readonly Color4 Lantern = new(0.62f, 0.18f, 0.13f, 1f);
    public static readonly Color4 LanternText = new(0.99f, 0.94f, 0.82f, 1f);
    public static readonly Color4 Gold = new(0.93f, 0.77f, 0.42f, 1f);

    // the game screen's own look: ink boxes under paper-coloured text, names and the gem count in lantern light
    public static readonly Color4 Ink = new(0.07f, 0.06f, 0.05f, 0.8f);
    public static readonly Color4 Paper = new(0.96f, 0.93f, 0.85f, 1f);
    public static readonly Color4 LanternLight = new(0.98f, 0.78f, 0.42f, 1f);
    public static readonly Color4 Shade = new(0.05f, 0.04f, 0.03f, 1f);

    // picture resources of the interface, made with the sample story's content
    public const string PanelPicture = "ui/panel";
    public const string ButtonPicture = "ui/button";
    public const string GemPicture = "ui/gem";
    public const string LockPicture = "ui/lock";
    public const string SlotFramePicture = "ui/slot_frame";
    public const string TitleBackgroundPicture = "ui/title_bg";
    public const string LogoPicture = "ui/logo";

    /// <summary>A small white picture that a widget's colour tints: a plain box.</summary>
    public static Picture Plain => PlainPicture.Value;

    // made on first use, once, whichever thread builds a screen first
    private static readonly Lazy<Picture> PlainPicture = new(() =>
    {
        var image = new RgbImage(4, 4);
        Array.Fill(image.Data, (byte)255);
        return new Picture(image);
    });

    /// <summary>
    /// An interface picture, or null when the content has none (or no content is set): every one
    /// is optional (a plain box stands in), so a story without them is not logged as faulty.
    /// </summary>
    public static Picture? Load(string resourcePath) =>
        Platform.HasResources ? Platform.Resources.LoadOptionalPicture(resourcePath) : null;

    public static Node At(this Node node, float x, float y)
    {
        node.LocalPosition = new Vector3(x, y, 0);
        return node;
    }

    public static Node With(this Node parent, params Node[] children)
    {
        foreach (var c in children) parent.AddChild(c);
        return parent;
    }

    /// <summary>A node carrying <paramref name="widget"/>; named after the field it fills, where it fills one.</summary>
    public static Node Part(string name, Widget widget)
    {
        var node = new Node(name);
        node.SetWidget(widget);
        return node;
    }

    /// <summary>
    /// Places the nodes in a column, the first at (<paramref name="x"/>, <paramref name="top"/>),
    /// each next one <paramref name="step"/> lower: the order of a menu is its layout.
    /// </summary>
    public static Node[] Column(float x, float top, float step, params Node[] nodes)
    {
        for (var i = 0; i < nodes.Length; i++) nodes[i].At(x, top - i * step);
        return nodes;
    }

    /// <summary>
    /// The picture at <paramref name="resourcePath"/> shown in white, or, without it, the plain
    /// picture in <paramref name="fallback"/> colour, so text on it stays legible without the art.
    /// </summary>
    public static PictureWidget BoxWidget(string? resourcePath, Color4 fallback, int width, int height, int depth)
    {
        var picture = resourcePath == null ? null : Load(resourcePath);
        return new PictureWidget
        {
            Picture = picture ?? Plain,
            Color = picture == null ? fallback : Color4.White,
            Width = width,
            Height = height,
            Depth = depth,
        };
    }

    /// <summary>A box showing the picture at <paramref name="resourcePath"/>, or a box of <paramref name="fallback"/> colour.</summary>
    public static Node Box(string name, string? resourcePath, Color4 fallback, int width, int height, int depth)
    {
        var node = new Node(name);
        node.SetWidget(BoxWidget(resourcePath, fallback, width, height, depth));
        return node;
    }

    /// <summary>How far a layer dims what lies beneath: enough that its panel reads over a bright scene and a choice beneath does not pull the eye.</summary>
    public const float LayerDim = 0.8f;

    /// <summary>How far a dialog dims: less, as it mostly opens over a layer that has dimmed already.</summary>
    public const float DialogDim = 0.6f;

    /// <summary>A full-screen dim that swallows every tap, so what lies beneath stays still.</summary>
    public static Node Backdrop(int depth, float dim = LayerDim)
    {
        // a little larger than the screen, so it still covers when its layer is scaled or moved
        var node = Box("backdrop", null, new Color4(0.03f, 0.03f, 0.05f, dim), Stage.Width + 80, Stage.Height + 80, depth);
        node.TapBlocker = true;
        return node;
    }

    /// <summary>
    /// A panel: the content's panel picture over an opaque face (the picture is translucent, and
    /// the story beneath must not show through), or a plain face with a thin gold edge.
    /// </summary>
    public static Node Panel(int width, int height, int depth)
    {
        var picture = Load(PanelPicture);
        Node panel;
        if (picture != null)
        {
            // the face stays inside the picture's rounded corners
            panel = Box("panel", null, PanelFace, width - 16, height - 16, depth);
            panel.AddChild(Box("panel-art", PanelPicture, PanelFace, width, height, depth));
        }
        else
        {
            panel = Box("panel", null, PanelEdge, width + 4, height + 4, depth);
            panel.AddChild(Box("panel-face", null, PanelFace, width, height, depth));
        }
        // taps between the panel's buttons stop here too
        panel.TapBlocker = true;
        return panel;
    }

    public static Node Label(string name, string text, int fontSize, Color4 color, int width, int height, int depth,
        TextAlign align = TextAlign.Center, VerticalAlign vertical = VerticalAlign.Middle)
    {
        var node = new Node(name);
        var label = node.SetWidget(new TextLabel
        {
            Text = text,
            FontSize = fontSize,
            Color = color,
            Alignment = align,
            VerticalAlignment = vertical,
            Depth = depth,
        });
        label.Width = width;
        label.Height = height;
        return node;
    }

    /// <summary>A button: a lantern-red plate with its caption; the tap goes to <paramref name="onClick"/>.</summary>
    public static Node Button(string name, string caption, int width, int height, int depth, Action onClick, int fontSize = 26)
    {
        var node = Box(name, ButtonPicture, Lantern, width, height, depth);
        node.OnClick = _ => onClick();
        node.AddChild(Label(name + "-caption", caption, fontSize, LanternText, width - 12, height, depth + 1));
        return node;
    }

    /// <summary>A quieter button for going back: a dark plate edged in gold.</summary>
    public static Node QuietButton(string name, string caption, int width, int height, int depth, Action onClick, int fontSize = 24)
    {
        var node = Box(name, null, PanelEdge, width, height, depth);
        node.OnClick = _ => onClick();
        // the caption stays the first child, as on the other buttons
        node.AddChild(Label(name + "-caption", caption, fontSize, Text, width - 12, height, depth + 2));
        node.AddChild(Box(name + "-face", null, Inset, width - 4, height - 4, depth + 1));
        return node;
    }

    /// <summary>The caption label inside a button made by <see cref="Button"/>.</summary>
    public static TextLabel CaptionOf(Node button) => button.Children[0].GetWidget<TextLabel>()!;

    /// <summary>
    /// An ad reward part: hidden, holding the offer caption and the button that starts the
    /// advertisement. The caption label comes back through <paramref name="caption"/>.
    /// </summary>
    public static Node AdRewardPart(int width, int depth, Action onShowAd, out TextLabel caption)
    {
        var part = new Node("adReward");
        var strip = Box("ad-strip", null, Inset, width, 64, depth);
        var gem = Box("ad-gem", GemPicture, Gold, 36, 36, depth + 1).At(-width / 2f + 34, 0);
        var label = Label("rewardLabel", "", 22, Gold, width - 230, 56, depth + 1, TextAlign.Left).At(-width / 2f + 62 + (width - 230) / 2f, 0);
        // room for the English caption on one line
        var watch = Button("ad-button", "看廣告", 150, 46, depth + 1, onShowAd, 20).At(width / 2f - 88, 0);
        part.With(strip, gem, label, watch);
        part.SetActive(false);
        caption = label.GetWidget<TextLabel>()!;
        return part;
    }
}

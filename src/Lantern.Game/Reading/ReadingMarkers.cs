using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Reading;

/// <summary>The small signs beside the menu button that say skipping or auto-forward runs; hidden at rest.</summary>
public static class ReadingMarkers
{
    public const int Depth = 46;
    public const string SkipText = "▶▶ 略過中";
    public const string AutoText = "▶ 自動播放";

    public static readonly Template Template = new("reading markers", Build);

    private static Node Build()
    {
        var root = new Node("reading-markers");
        root.With(Marker("skip", SkipText), Marker("auto", AutoText));
        return root;
    }

    private static Node Marker(string name, string text)
    {
        var node = Label(name, text, 24, LanternLight, 220, 40, Depth, TextAlign.Left).At(-434, 316);
        var label = node.GetWidget<TextLabel>()!;
        label.Effect = TextEffect.Outline;
        label.EffectColor = Shade;
        node.SetActive(false);
        return node;
    }
}

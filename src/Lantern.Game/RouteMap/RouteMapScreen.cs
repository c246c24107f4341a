using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.RouteMap;

/// <summary>
/// The route map (流程圖): a night-blue panel whose middle is the map's view, the focused node
/// described below it, and the zoom, centring and return buttons along the foot.
/// </summary>
public static class RouteMapScreen
{
    public const int Depth = 100;
    public const int ViewWidth = 1180, ViewHeight = 520;
    private const int d = Depth + 2;

    public static readonly Template Template = new("route map", Build);

    private static Node Build()
    {
        var root = new Node("route-map");
        var layer = new RouteMapLayer();
        var panel = Panel(1240, 690, Depth + 1);
        // the view: taps and drags land on it, the nodes drawn over it
        var surface = Box("surface", null, new Color4(0.07f, 0.08f, 0.12f, 1f), ViewWidth, ViewHeight, d).At(0, 15);
        surface.OnClick = _ => layer.ClickSurface();
        var canvas = new Node("canvas").At(0, 15);
        var status = Label("status", "正在整理流程圖…", 22, Text, 1100, 34, d, TextAlign.Left).At(0, -268);
        panel.With(
            Label("title", "流程圖", 30, Gold, 300, 40, d).At(0, 314),
            surface, canvas, status,
            QuietButton("zoom-out", "縮小", 120, 40, d, layer.ZoomOut, 22).At(-480, -310),
            QuietButton("zoom-in", "放大", 120, 40, d, layer.ZoomIn, 22).At(-350, -310),
            QuietButton("centre", "目前位置", 160, 40, d, layer.CentreOnCurrent, 22).At(-200, -310),
            Label("hint", "拖曳、滾輪或方向鍵移動，Enter 從這裡重新開始", 18, SoftText, 520, 30, d).At(160, -310),
            QuietButton("return", "返回", 140, 40, d, layer.Return, 22).At(520, -310));
        root.With(Backdrop(Depth, 0.7f), panel);
        layer.surface = surface;
        layer.canvas = canvas;
        layer.statusLabel = status.GetWidget<TextLabel>()!;
        root.AddBehaviour(layer);
        return root;
    }

    public static readonly Color4 Unread = new(0.13f, 0.14f, 0.18f, 1f);
    public static readonly Color4 Line = new(0.45f, 0.40f, 0.32f, 1f);
    public static readonly Color4 ChapterFace = new(0.20f, 0.24f, 0.34f, 1f);
}

using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.RouteMap;

/// <summary>
/// The route map (流程圖): a night-blue panel whose middle is the map's view, the focused node
/// described below it, and the zoom, centring and return buttons along the foot. The panel stands
/// low enough that the gem balance of the title keeps the screen's corner above its lantern, and
/// everything on it keeps clear of its frame line.
/// </summary>
public static class RouteMapScreen
{
    public const int Depth = 100;
    public const int PanelWidth = 1240, PanelHeight = 640;
    public const int ViewWidth = 1120, ViewHeight = 396;
    private const int d = Depth + 2;

    // the panel's place, and the view's in it: title above, the line on the focus and the buttons below
    private const float PanelY = -36, ViewY = 40, StatusY = -200, FootY = -256;
    private const int FootHeight = 40, FootLeft = -ViewWidth / 2, FootRight = ViewWidth / 2;

    public static readonly Template Template = new("route map", Build);

    private static Node Build()
    {
        var root = new Node("route-map");
        var layer = new RouteMapLayer();
        var panel = Panel(PanelWidth, PanelHeight, Depth + 1).At(0, PanelY);
        // the view: taps and drags land on it, the nodes drawn over it
        var surface = Box("surface", null, new Color4(0.07f, 0.08f, 0.12f, 1f), ViewWidth, ViewHeight, d).At(0, ViewY);
        surface.OnClick = _ => layer.ClickSurface();
        var canvas = new Node("canvas").At(0, ViewY);
        // two lines of room: a description in a spaced script can run longer than the view is wide
        var status = Label("status", "正在整理流程圖…", 20, Text, ViewWidth, 60, d, TextAlign.Left).At(0, StatusY);
        panel.With(
            Label("title", "流程圖", 28, Gold, 300, 36, d).At(0, 262),
            surface, canvas, status,
            QuietButton("zoom-out", "縮小", 130, FootHeight, d, layer.ZoomOut, 22).At(FootLeft + 65, FootY),
            QuietButton("zoom-in", "放大", 130, FootHeight, d, layer.ZoomIn, 22).At(FootLeft + 205, FootY),
            QuietButton("centre", "目前位置", 160, FootHeight, d, layer.CentreOnCurrent, 22).At(FootLeft + 360, FootY),
            Label("hint", "拖曳、滾輪或方向鍵移動，Enter 從這裡重新開始", 16, SoftText, 520, FootHeight, d).At(160, FootY),
            QuietButton("return", "返回", 130, FootHeight, d, layer.Return, 22).At(FootRight - 65, FootY));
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

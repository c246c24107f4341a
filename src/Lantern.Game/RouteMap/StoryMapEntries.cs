using Lantern.Engine;

namespace Lantern.Game.RouteMap;

/// <summary>The ways into the route map and chapter select, from the title menu and the in-game menu.</summary>
public static class StoryMapEntries
{
    /// <summary>Opens the route map under a layer parent; a read choice point or chapter on it starts the reading again.</summary>
    public static Node OpenMap(Node parent)
    {
        var node = RouteMapScreen.Template.Instantiate(parent);
        var layer = node.GetBehaviour<RouteMapLayer>()!;
        layer.startAt = (graph, row) => StartFromMap(graph, row, parent, node);
        return node;
    }

    private static void StartFromMap(RouteGraph graph, int row, Node parent, Node map)
    {
        if (ReadingSession.Current is not { } session) return;
        var restart = session.Restart;
        // an option taken starts at the choice point that offers it
        if (graph.KindOf(row) == RouteNodeKind.Option && graph.ParentOf(row) >= 0) row = graph.ParentOf(row);
        if (graph.PlotOf(row) is not { } plot) return;
        StartPoint? kept;
        if (graph.KindOf(row) == RouteNodeKind.Chapter) restart.Points.Chapters.TryGetValue(plot, out kept);
        else restart.Points.ChoicePoints.TryGetValue(plot, out kept);
        restart.Offer(plot, kept, parent, map);
    }

    /// <summary>The title menu's row under the logo: 流程圖 and 章節選擇, opening under <paramref name="layers"/>.</summary>
    public static Node TitleRow(Node layers)
    {
        const int w = 150, h = 48, d = Menus.TitleMenuScreen.Depth + 3;
        return new Node("story-map-entries").At(-250, -236).With(
            UI.ScreenParts.Button("route-map", "流程圖", w, h, d, () => OpenMap(layers), 24).At(-165, 0),
            UI.ScreenParts.Button("chapter-select", "章節選擇", w, h, d, () => OpenChapters(layers), 24).At(0, 0),
            UI.ScreenParts.Button("extras", "鑑賞", w, h, d, () => OpenExtras(layers), 24).At(165, 0));
    }

    /// <summary>The in-game menu's card of the story's map: 流程圖, 章節選擇 and skipping to the next choice; each closes the menu.</summary>
    public static Node MenuCard(Node menuRoot, MenuLayer menu)
    {
        const int w = 240, h = 50, d = Menus.InGameMenuScreen.Depth + 2;
        void Then(Action<Node> open)
        {
            menuRoot.Destroy();
            open(menu.ParentNodeTransform);
        }
        return UI.ScreenParts.Panel(280, 280, Menus.InGameMenuScreen.Depth + 1)
            .With(UI.ScreenParts.Label("story-title", "故事", 30, UI.ScreenParts.Gold, 240, 44, d).At(0, 96))
            .With(UI.ScreenParts.Column(0, 38, 68,
                UI.ScreenParts.Button("route-map", "流程圖", w, h, d, () => Then(p => OpenMap(p)), 24),
                UI.ScreenParts.Button("chapter-select", "章節選擇", w, h, d, () => Then(p => OpenChapters(p)), 24),
                UI.ScreenParts.Button("skip-to-choice", "略過到下個選擇", w, h, d, () => Then(_ => ReadingSession.Current?.Controls.SkipToChoice()), 24)))
            .At(-370, 105);
    }

    /// <summary>Opens 鑑賞 over the title; the title's music rests while the music room plays.</summary>
    public static Node OpenExtras(Node parent)
    {
        var node = Extras.ExtrasScreen.Template.Instantiate(parent);
        node.GetBehaviour<Extras.ExtrasLayer>()!.titleMusic = Global.mainMenu?.musicChannel;
        return node;
    }

    public static Node OpenChapters(Node parent)
    {
        var node = ChapterSelectScreen.Template.Instantiate(parent);
        node.GetBehaviour<ChapterSelectLayer>()!.restart = ReadingSession.Current?.Restart;
        return node;
    }
}

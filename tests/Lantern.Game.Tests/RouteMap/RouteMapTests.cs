using Lantern.Engine;
using Lantern.Game.Tests.Reading;
using Utilites;

namespace Lantern.Game.Tests.RouteMap;

/// <summary>The route map, starting again from a choice point, chapter select and skipping to the next choice.</summary>
public class RouteMapTests
{
    private static IEnumerable<Node> All(Node node) => new[] { node }.Concat(node.Children.SelectMany(All));

    private static RouteMapLayer? Map(ReaderFixture fx) =>
        All(fx.Stage.Root).Where(n => !n.IsDestroyedInTree).Select(n => n.GetBehaviour<RouteMapLayer>()).LastOrDefault(l => l != null);

    private static ChapterSelectLayer? Chapters(ReaderFixture fx) =>
        All(fx.Stage.Root).Where(n => !n.IsDestroyedInTree).Select(n => n.GetBehaviour<ChapterSelectLayer>()).LastOrDefault(l => l != null);

    private static int RowOf(RouteGraph graph, string plot) => Enumerable.Range(0, graph.Count).First(r => graph.PlotOf(r) == plot);

    [Fact]
    public void TheMapShowsWhatWasReadWithItsWordsAndLocksTheRest()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);             // 過橋 at p3
        fx.Tap("MenuButton");
        fx.Tap("route-map");
        fx.Host.Frame();
        fx.Host.Frame();

        var map = Map(fx)!;
        var graph = map.Graph!;
        var kinds = Enumerable.Range(0, graph.Count).Select(r => (graph.KindOf(r), graph.PlotOf(r), graph.IsLit(r))).ToList();
        Assert.Equal(new[]
        {
            (RouteNodeKind.Chapter, "p1", true),
            (RouteNodeKind.ChoicePoint, "p3", true),
            (RouteNodeKind.Option, "a1", true),
            (RouteNodeKind.Option, "b1", false),
            (RouteNodeKind.ChoicePoint, "p5", false),
            (RouteNodeKind.Option, "m1", false),
            (RouteNodeKind.Ending, ReaderFixture.DawnEnding, false),
            (RouteNodeKind.Ending, ReaderFixture.LostEnding, false),
        }, kinds.Select(k => (k.Item1, k.Item2!, k.Item3)));
        // the map opens on the plot being read
        Assert.Equal(RowOf(graph, "a1"), map.Focus);
        Assert.Equal((2, 2), graph.RemainingIn(0));

        map.CentreOn(0);
        var drawn = fx.Stage.CollectDrawList().Select(i => i.Widget).OfType<TextLabel>().Select(l => l.Text).ToList();
        Assert.Contains("橋還是回頭？", drawn);
        Assert.Contains("▶ 過橋", drawn);
        Assert.DoesNotContain("回頭", drawn.Select(t => t.Replace("▶ ", "")).Where(t => t == "回頭"));
        Assert.DoesNotContain("天亮了。", drawn);
        Assert.Contains("尚有 2 個選擇、2 個結局未發現", drawn);
        Assert.Contains("選過的選項", map.Description(map.Focus));
        Assert.Contains("未讀", map.Description(RowOf(graph, "b1")));
    }

    /// <summary>The story's chapter named, and the chapter, the choice and its line in English.</summary>
    private static ReaderFixture TranslatedStory()
    {
        var story = ReaderFixture.Story();
        story[0]!["name"] = "河邊";
        var fx = new ReaderFixture(story);
        var po = new PoFile();
        po.Entries.Add(new PoEntry { Str = "Language: en\nContent-Type: text/plain; charset=UTF-8\n" });
        po.Entries.Add(new PoEntry { Context = StoryKeys.Name("c1"), Id = "河邊", Str = "The River" });
        po.Entries.Add(new PoEntry { Context = StoryKeys.Text("p3"), Id = "橋還是回頭？", Str = "Bridge or back?" });
        po.Entries.Add(new PoEntry { Context = StoryKeys.Name("bridge"), Id = "過橋", Str = "The bridge" });
        po.Save(Path.Combine(fx.Content, StoryTranslations.Folder, "en.po"));
        return fx;
    }

    [Theory]
    [InlineData("",
        "河邊：選過的選項，「過橋」，已讀。尚有 2 個選擇、2 個結局未發現",
        "河邊：選項，未讀。尚有 2 個選擇、2 個結局未發現",
        "章節，「河邊」，已讀。尚有 2 個選擇、2 個結局未發現",
        "河邊：選擇點，「橋還是回頭？」，已讀。尚有 2 個選擇、2 個結局未發現")]
    [InlineData("en",
        "The River — Option taken, “The bridge”, read. 2 choices and 2 endings still to find",
        "The River — Option, not read. 2 choices and 2 endings still to find",
        "Chapter, “The River”, read. 2 choices and 2 endings still to find",
        "The River — Choice point, “Bridge or back?”, read. 2 choices and 2 endings still to find")]
    public void TheFocusedNodeIsDescribedAndSpokenInTheLanguageShown(string language, string taken, string notTaken, string chapter, string choicePoint)
    {
        using var fx = TranslatedStory();
        Preferences.Change(p => p.Language = language);
        fx.Host.Press(Key.V);
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);             // the bridge, at p3
        fx.Tap("MenuButton");
        var before = fx.Host.Speech.Spoken.Count;
        fx.Tap("route-map");
        fx.Host.Frame();
        fx.Host.Frame();
        var map = Map(fx)!;
        var graph = map.Graph!;
        string Shown() => fx.Stage.ShowText(map.statusLabel.Text);

        // the map opens on the option being read, and says so
        Assert.Equal(taken, Shown());
        Assert.Contains(taken, fx.Host.Speech.Spoken.Skip(before));
        fx.Host.Press(Key.Down);
        Assert.Equal(notTaken, Shown());
        Assert.Equal(notTaken, fx.Host.Speech.Spoken[^1]);
        // the layer's own title and hint too: nothing of the map is spoken in Chinese in English
        if (language == "en") Assert.All(fx.Host.Speech.Spoken.Skip(before), line => Assert.DoesNotMatch("[\u4e00-\u9fff]", line));
        Assert.Equal(chapter, fx.Stage.ShowText(map.Description(0)));
        Assert.Equal(choicePoint, fx.Stage.ShowText(map.Description(RowOf(graph, "p3"))));
        // the nodes' own words are the language's too
        map.CentreOn(0);
        var drawn = fx.Stage.CollectDrawList().Select(i => i.Widget).OfType<TextLabel>().Select(l => fx.Stage.ShowText(l.Text)).ToList();
        Assert.Contains(language == "" ? "▶ 過橋" : "▶ The bridge", drawn);
    }

    [Theory]
    [InlineData(TextSize.Normal, "", false)]
    [InlineData(TextSize.Largest, "", false)]
    [InlineData(TextSize.Normal, "", true)]
    [InlineData(TextSize.Largest, "", true)]
    [InlineData(TextSize.Normal, "en", false)]
    [InlineData(TextSize.Large, "en", false)]
    [InlineData(TextSize.Largest, "en", false)]
    public void OverTheTitleTheMapKeepsClearOfTheGemBalanceAndEveryTextHasItsRoom(TextSize size, string language, bool simplified)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.Relaunch();
        Preferences.Change(p =>
        {
            p.TextSize = size;
            p.Language = language;
            p.Simplified = simplified;
        });
        fx.Tap("route-map");
        fx.Host.Frame();
        fx.Host.Frame();
        var map = Map(fx)!;
        fx.Host.Press(Key.Down);

        // the balance stays in the screen's corner, above the panel and its lanterns
        var panel = LayersOverTheReadingTests.Box(map.Node.Find("panel-art") ?? map.Node.Find("panel-face")!);
        var balance = fx.Title.Find("gem-balance")!;
        foreach (var part in new[] { balance, balance.Find("label")! })
        {
            var (min, max) = LayersOverTheReadingTests.Box(part);
            Assert.True(max.X <= panel.Min.X || min.X >= panel.Max.X || max.Y <= panel.Min.Y || min.Y >= panel.Max.Y,
                $"{part.Name} {min}..{max} over the panel {panel.Min}..{panel.Max}");
        }
        // a caption on one line of its button; the line on the focus and the hint within their labels
        var labels = map.Node.Find("panel")!.Children.SelectMany(n => n.Name == "canvas" ? [] : new[] { n }.Concat(n.Children))
            .Select(n => n.GetWidget<TextLabel>()).OfType<TextLabel>().ToList();
        Assert.Contains(labels, l => l.Node.Name == "status");
        foreach (var label in labels)
        {
            var text = fx.Stage.ShowText(label.Text);
            var lines = TextFit.Lines(fx.Stage, text, label.FontSize, label.Width);
            if (label.Node.Name.EndsWith("-caption", StringComparison.Ordinal)) Assert.True(lines == 1, $"{text}: {lines} lines");
            // a line's height, and the spacing between lines
            Assert.True(label.FontSize * (1 + (lines - 1) * label.LineSpacing) <= label.Height + 1, $"{text}: {lines} lines in {label.Height}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void WhatAChapterHoldsStillToFindKeepsInsideTheViewAsItIsPanned(int zoomIns)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.Tap("MenuButton");
        fx.Tap("route-map");
        fx.Host.Frame();
        fx.Host.Frame();
        var map = Map(fx)!;
        for (var i = 0; i < zoomIns; i++) map.ZoomIn();
        map.CentreOn(0);
        var view = LayersOverTheReadingTests.Box(map.surface);
        var seen = 0;
        // the first chapter's node from the middle of the view to its right edge, where it is no longer drawn
        for (var step = 0; step < 60; step++)
        {
            map.Pan(new System.Numerics.Vector2(20, 0));
            foreach (var label in All(map.canvas).Where(n => n.Name == "remaining").Select(n => n.GetWidget<TextLabel>()!))
            {
                seen++;
                var (min, max) = LayersOverTheReadingTests.Box(label.Node);
                Assert.True(max.X <= view.Max.X && min.X >= view.Min.X, $"\"{label.Text}\" {min.X}..{max.X} past the view {view.Min.X}..{view.Max.X}");
                Assert.Equal(1, TextFit.Lines(fx.Stage, fx.Stage.ShowText(label.Text), label.FontSize, label.Width));
            }
        }
        Assert.True(seen > 10, $"{seen} labels drawn");
    }

    [Fact]
    public void ArrowsMoveTheFocusAndTheWheelAndZoomMoveTheView()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Tap("MenuButton");
        fx.Tap("route-map");
        fx.Host.Frame();
        var map = Map(fx)!;
        Assert.Equal(0, map.Focus);
        fx.Host.Press(Key.Down);
        Assert.Equal(1, map.Focus);
        fx.Host.Press(Key.Right);
        Assert.Equal(2, map.Focus);
        fx.Host.Press(Key.Left);
        Assert.Equal(1, map.Focus);
        var centre = map.Centre;
        fx.Host.Wheel(-3);
        Assert.True(map.Centre.Y < centre.Y);
        fx.Host.Press(Key.Plus);
        Assert.True(map.Zoom > 1f);
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();
        Assert.Null(Map(fx));
        Assert.Equal("p1", fx.Plot);
    }

    [Fact]
    public void AReadChoicePointStartsTheReadingAgainWithItsVariablesForThePriceOnce()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();              // p3, courage 1 from p2
        fx.Choose(0);
        fx.ReadOn();              // p4
        PlayerData.setConditionValue(ReaderFixture.Courage, 7);
        var gems = PlayerData.gemCount;
        fx.Tap("MenuButton");
        fx.Tap("route-map");
        fx.Host.Frame();
        var map = Map(fx)!;
        var p3 = RowOf(map.Graph!, "p3");
        Assert.Equal(0, map.Focus);   // p4 lies in the chapter, after its choice point
        fx.Host.Press(Key.Down);
        fx.Host.Press(Key.Enter);
        fx.Host.Frame();
        Assert.Equal(p3, map.Focus);
        Assert.Equal(string.Format(ReadingRestart.Question, ReadingRestart.Price), fx.TextOf("messageLabel"));
        fx.Tap("ok");
        fx.Host.Frame();

        Assert.Equal(gems - ReadingRestart.Price, PlayerData.gemCount);
        Assert.Equal("p3", fx.Plot);
        Assert.Null(Map(fx));
        Assert.Equal(1, PlayerData.getConditionValue(ReaderFixture.Courage));
        Assert.Equal(gems - ReadingRestart.Price, PlayerData.gemCount);
        Assert.Equal(new[] { "橋還是回頭？" }, fx.Session.Journal.History.Entries.Select(e => e.Text));
        fx.Choose(1);
        Assert.Equal("b1", fx.Plot);
        Assert.Equal(gems - ReadingRestart.Price, PlayerData.gemCount);
    }

    [Fact]
    public void TheStartPointsAreKeptPerChoicePointAndChapterAndSurviveARelaunch()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Host.Frame();
        fx.Relaunch();
        var points = StartPoints.Load();
        Assert.Equal(new[] { "p3" }, points.ChoicePoints.Keys);
        Assert.Equal(new[] { "p1" }, points.Chapters.Keys);
        Assert.Equal(1, points.ChoicePoints["p3"].Variables.Single(v => v.key == ReaderFixture.Courage).value);

        // chapter select from the title: the chapter reached opens at its first plot
        var gems = PlayerData.gemCount;
        fx.Tap("chapter-select");
        fx.Host.Frame();
        Assert.NotNull(Chapters(fx));
        fx.Tap("chapter-0");
        fx.Tap("ok");
        fx.Host.Frame();
        Assert.Equal("p1", fx.Plot);
        Assert.True(fx.Director.Node.ActiveInHierarchy);
        Assert.Equal(0, PlayerData.getConditionValue(ReaderFixture.Courage));
        Assert.Equal(gems - ReadingRestart.Price, PlayerData.gemCount);
    }

    [Fact]
    public void ThePointsKeptBeforeAndReachedSinceAreWrittenTogetherAtTheInterval()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Relaunch();

        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();              // p3 again: written at once, the first write of this run
        fx.Choose(0);
        fx.ReadOn();
        fx.ReadOn();              // p5, the map: kept, written by the time the interval has passed
        Assert.Equal("p5", fx.Plot);

        fx.Host.RunSeconds((float)ReadingRestart.WriteInterval);
        string Text() => File.ReadAllText(fx.DataFile(StartPoints.FileName));
        var points = StartPoints.FromJson(System.Text.Json.Nodes.JsonNode.Parse(Text())!.AsObject());
        Assert.Equal(new[] { "p3", "p5" }, points.ChoicePoints.Keys);
        Assert.Equal(new[] { "p1" }, points.Chapters.Keys);
        Assert.Equal(1, points.ChoicePoints["p5"].Variables.Single(v => v.key == ReaderFixture.Courage).value);
        // the same text as the points written at once
        Assert.Equal(ReaderFile.TextOf(fx.Session.Restart.Points.ToJson()), Text());
    }

    [Fact]
    public void AChoicePointTheStoryNoLongerHasChargesNothingAndSaysSo()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        var gems = PlayerData.gemCount;
        fx.Session.Restart.Offer("no-such-plot", new StartPoint(new List<KeyValueNamePair>(), null), fx.Director.menuNode);
        fx.Host.Frame();
        Assert.Equal(ReadingRestart.Gone, fx.TextOf("messageLabel"));
        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Equal("p1", fx.Plot);
    }

    [Fact]
    public void SkipToTheNextChoiceRunsThroughReadTextAndStopsAtTheChoice()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.Relaunch();
        fx.StartStory();
        Assert.Equal("p1", fx.Plot);
        fx.Host.Press(Key.N);
        for (var i = 0; i < 120 && fx.Plot != "p3"; i++) fx.Host.Frame();
        for (var i = 0; i < 30; i++) fx.Host.Frame();
        Assert.Equal("p3", fx.Plot);
        Assert.False(fx.Session.Controls.Skipping);
    }
}

/// <summary>Choices taken in an earlier reading, dimmed with a mark.</summary>
public class ChoiceMarkTests
{
    [Fact]
    public void AChoiceTakenInAnEarlierReadingIsDimmedWithAMarkTheOtherNot()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);             // 過橋
        fx.Relaunch();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.TapBeside();           // the question typed out: the buttons come
        for (var i = 0; i < 3; i++) fx.Host.Frame();

        var buttons = fx.Scene.GetBehaviour<IScene>()!.ButtonContainer!.Children.Where(b => !b.IsDestroyed).ToList();
        Assert.Equal(ChoiceMarks.Dimmed, buttons[0].Opacity);
        Assert.Contains(buttons[0].Children, c => c.Name == "taken-mark");
        Assert.Equal(1f, buttons[1].Opacity);
        Assert.DoesNotContain(buttons[1].Children, c => c.Name == "taken-mark");
    }
}

/// <summary>startpoints.json: what it keeps, and one that cannot be read.</summary>
public class StartPointsFileTests
{
    [Fact]
    public void ItKeepsEachPointsVariablesAndMusicThroughItsCompactForm()
    {
        var points = new StartPoints();
        points.ChoicePoints["a"] = new StartPoint(new List<KeyValueNamePair> { new("trust", "信任", 3), new("skill", null, -1) }, "music/river");
        points.Chapters["c"] = new StartPoint(new List<KeyValueNamePair> { new("skill", null, 2) }, null);

        var back = StartPoints.FromJson(System.Text.Json.Nodes.JsonNode.Parse(points.ToJson().ToJsonString())!.AsObject());

        Assert.Equal(new[] { ("trust", 3), ("skill", -1) }, back.ChoicePoints["a"].Variables.Select(v => (v.key, v.value)));
        Assert.Equal("music/river", back.ChoicePoints["a"].Music);
        Assert.Equal(new[] { ("skill", 2) }, back.Chapters["c"].Variables.Select(v => (v.key, v.value)));
        Assert.Null(back.Chapters["c"].Music);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":9}")]
    [InlineData("{\"version\":1,\"variables\":[\"k\"],\"music\":[],\"choicePoints\":{\"a\":[0,1]}}")]
    [InlineData("{\"version\":1,\"variables\":[\"k\"],\"music\":[],\"choicePoints\":{\"a\":[-1,1.5]}}")]
    public void OneThatCannotBeReadIsSetAsideAndTheMapStillOpens(string text)
    {
        using var fx = new ReaderFixture();
        File.WriteAllText(Path.Combine(fx.Data, StartPoints.FileName), text);
        fx.Relaunch();
        fx.Tap("chapter-select");
        fx.Host.Frame();
        Assert.True(File.Exists(Path.Combine(fx.Data, StartPoints.FileName + ".bad")));
        Assert.Equal(ChapterSelectLayer.Locked, fx.TextOf("name"));
    }
}

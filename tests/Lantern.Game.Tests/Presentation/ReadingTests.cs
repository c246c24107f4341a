using System.Text.Json.Nodes;
using Utilites;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

/// <summary>
/// Reads a small story through the real scenes, tap by tap, from the first plot to an ending:
/// each plot presented must be the one the next-plot rules give.
/// </summary>
public class ReadingTests
{
    private const string BraveEnding = "3175bdc1-450c-41ba-898e-bd0ba94b8609"; // odd: the story stops
    private const string DawnEnding = "a9290560-1640-4a06-b85d-acda4bd1241a";  // even: goes on
    private const string LostEnding = "5e1f49af-c408-4fc6-b02d-9a6e1ce536e5";  // odd: the story stops
    private const string TitleMenu = StoryWalker.TitleMenu;

    // p1, p2 (choice: bridge +2 courage / back sets it to 0), p3 (map: lantern +1 / well),
    // p4 (no background), p5 (courage >= 3: brave end; >= 2: dawn end, then p6; < 2: lost end),
    // p6 jumps to the menu plot
    private static JsonArray Story() => new(Chapter("c1",
        Plot("p1", text: "河上起霧了。", music: "music/river.ogg",
            characters: new[] { Piece("characters/lian.png", 100, 100, 200, 300, null, Move(300, 100, 800)) }),
        Plot("p2", text: "橋還是回頭？", options: new[]
        {
            Option("bridge", "過橋",
                Plot("a1", text: "橋在腳下搖晃。", values: new[] { Effect("+", GameFixture.Courage, 2) }),
                Plot("a2", text: "過了橋。", background: Garden)),
            Option("back", "回頭", Plot("b1", text: "還是回去吧。", values: new[] { Effect("-", GameFixture.Courage, 1) })),
        }),
        Plot("p3", text: null, background: Garden, options: new[]
        {
            MapOption("lantern", Piece("map/bridge.png", 100, 200, 150, 100),
                Plot("m1", text: "燈籠亮了。", values: new[] { Effect("+", GameFixture.Courage, 1) })),
            MapOption("well", Piece("map/well.png", 600, 200, 100, 100), Plot("m2", text: "井裡很深。")),
        }),
        Plot("p4", text: "夜更深了。", background: ""),
        Plot("p5", text: "該做決定了。", conditions: new[]
        {
            Condition("brave", ">=", GameFixture.Courage, 3, Plot(BraveEnding, text: "你點亮了整條河。")),
            Condition("dawn", ">=", GameFixture.Courage, 2, Plot(DawnEnding, text: "天亮了。")),
            Condition("lost", "<", GameFixture.Courage, 2, Plot(LostEnding, text: "燈滅了。")),
        }),
        Plot("p6", text: "回到開頭。", jump: Global.plotMenu)));

    [Theory]
    [InlineData(new[] { 0, 0 }, BraveEnding)]
    [InlineData(new[] { 0, 1 }, TitleMenu)]
    [InlineData(new[] { 1, 0 }, LostEnding)]
    [InlineData(new[] { 1, 1 }, LostEnding)]
    public void EveryPlanReadsThroughToItsEnding(int[] plan, string ending)
    {
        using var game = new GameFixture(Story());
        var choices = 0;

        var (reached, path) = StoryWalker.ReadToTheEnd(game, _ => plan[choices++]);

        Assert.Equal(ending, reached);
        Assert.Empty(game.Host.Errors);
        Assert.Equal("p1", path[0]);
        Assert.Contains(plan[0] == 0 ? "a2" : "b1", path);
        Assert.Contains(plan[1] == 0 ? "m1" : "m2", path);
        Assert.Contains("p4", path); // the label scene on black
        if (ending == TitleMenu) Assert.Contains(DawnEnding, path);
    }
}

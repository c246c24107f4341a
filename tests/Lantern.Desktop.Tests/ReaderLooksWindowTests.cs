using System.Text.Json.Nodes;

namespace Lantern.Desktop.Tests;

/// <summary>
/// What the reader sees in the real window where the picture is the fault: a layer dims the
/// choice beneath it well down, and a map place's focus follows its round picture, not its box.
/// The bundled story, continued at its first choice or its map.
/// </summary>
public sealed class ReaderLooksWindowTests
{
    /// <summary>The bundled plot whose line holds <paramref name="words"/>.</summary>
    private static string PlotSaying(string words)
    {
        var text = File.ReadAllText(Path.Combine(BundledContent.Folder()!, "elements", "chapters_fix.json"));
        var at = text.IndexOf(words, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the bundled story no longer says {words}");
        var uuid = text.LastIndexOf("\"uuid\"", at, StringComparison.Ordinal);
        var start = text.IndexOf('"', text.IndexOf(':', uuid)) + 1;
        return text[start..text.IndexOf('"', start)];
    }

    /// <summary>Starts the game continuing at the plot that says <paramref name="words"/> (繼續閱讀 on the title).</summary>
    private static void ContinueAt(VirtualScreen screen, string words)
    {
        Assert.SkipWhen(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        var plot = PlotSaying(words);
        Directory.CreateDirectory(screen.Data);
        File.WriteAllText(screen.DataFile("resume.json"), new JsonObject
        {
            ["version"] = 1, ["plot"] = plot, ["variables"] = new JsonArray(), ["music"] = "", ["history"] = new JsonArray(),
        }.ToJsonString());
        screen.StartBundledGame();
        screen.Click(380, 171);    // 繼續閱讀
        screen.WaitForStill("the reading to show again");
        Assert.Equal(plot, screen.PlotIn());
    }

    private static float Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;

    [Fact]
    public void TheSettingsLayerOverAChoiceDimsItWellDown()
    {
        using var screen = new VirtualScreen();
        ContinueAt(screen, "我撿起地上的竹篾");
        // the number cap of choice 1, left of the settings panel's width
        var cap = (X: 356, Y: 226);
        var open = Brightness(screen.Screenshot()[cap.X, cap.Y]);
        Assert.True(open > 150, $"no bright number cap at {cap}: {open}");
        screen.AwaitChangeAt(0, -30, "the in-game menu", () => screen.Key("Escape"));
        screen.Click(0, -30);      // 設定
        screen.WaitUntil(() => Brightness(screen.Screenshot()[cap.X, cap.Y]) < open * 0.3f, "the settings layer to dim the choice beneath it",
            () => $"the choice shows at {Brightness(screen.Screenshot()[cap.X, cap.Y]) / open:P0} of its brightness");
        screen.WaitForStill("the settings layer to settle");
        var under = Brightness(screen.Screenshot()[cap.X, cap.Y]);
        Assert.True(under < open * 0.3f, $"the choice beneath the settings shows at {under / open:P0} of its brightness");
    }

    [Fact]
    public void AMapPlacesFocusFollowsItsRoundPictureNotItsBox()
    {
        using var screen = new VirtualScreen();
        ContinueAt(screen, "去哪裡找紙");
        // 茶館's round picture: just above its circle's top, and its box's top right corner, outside the circle
        var rim = (X: 533, Y: 172);
        var corner = (X: 669, Y: 171); // where a ring round its box would run
        var before = screen.Screenshot();
        screen.Key("Down");        // the first place takes the focus
        screen.WaitUntil(() => Brightness(screen.Screenshot()[rim.X, rim.Y]) > Brightness(before[rim.X, rim.Y]) + 8, "a halo round the focused place's picture");
        screen.WaitForStill("the focus to settle");
        var after = screen.Screenshot();

        Assert.True(Brightness(after[rim.X, rim.Y]) > Brightness(before[rim.X, rim.Y]) + 8, "no halo round the focused place's picture");
        Assert.True(Math.Abs(Brightness(after[corner.X, corner.Y]) - Brightness(before[corner.X, corner.Y])) < 4, "the focus draws a box round the round place");
    }
}

using System.Text.Json.Nodes;

namespace Lantern.Desktop.Tests;

/// <summary>
/// What the reader sees in the real window where the picture is the fault: a layer dims the
/// choice beneath it well down, and a map place's focus follows its round picture, not its box.
/// The bundled story, continued at its first choice or its map.
/// </summary>
public sealed class ReaderLooksWindowTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("lantern-looks-").FullName;
    private readonly VirtualScreen _screen = new();

    public void Dispose()
    {
        _screen.Dispose();
        Directory.Delete(_data, recursive: true);
    }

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
    private void ContinueAt(string words)
    {
        var why = VirtualScreen.WhyNot() ?? VirtualScreen.WhyNoScreenshots();
        Skip.If(why != null, why);
        Skip.If(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        File.WriteAllText(Path.Combine(_data, "resume.json"), new JsonObject
        {
            ["version"] = 1, ["plot"] = PlotSaying(words), ["variables"] = new JsonArray(), ["music"] = "", ["history"] = new JsonArray(),
        }.ToJsonString());
        // the bundled story names its window in its story.json
        var title = StoryInfo.Read(BundledContent.Folder()!).Info.WindowTitle;
        _screen.StartProgram("dotnet", null, null, title, typeof(Lantern.Desktop.Hosting.DesktopHost).Assembly.Location,
            "--content", BundledContent.Folder()!, "--data", _data);
        _screen.Click(380, 171);    // 繼續閱讀
        Thread.Sleep(2500);
    }

    private static float Brightness((byte R, byte G, byte B) c) => (c.R + c.G + c.B) / 3f;

    [SkippableFact]
    public void TheSettingsLayerOverAChoiceDimsItWellDown()
    {
        ContinueAt("我撿起地上的竹篾");
        // the number cap of choice 1, left of the settings panel's width
        var cap = (X: 356, Y: 226);
        var open = Brightness(_screen.Screenshot()[cap.X, cap.Y]);
        _screen.Key("Escape");
        Thread.Sleep(800);
        _screen.Click(0, -30);      // 設定
        Thread.Sleep(1000);
        var under = Brightness(_screen.Screenshot()[cap.X, cap.Y]);

        Assert.True(open > 150, $"no bright number cap at {cap}: {open}");
        Assert.True(under < open * 0.3f, $"the choice beneath the settings shows at {under / open:P0} of its brightness");
    }

    [SkippableFact]
    public void AMapPlacesFocusFollowsItsRoundPictureNotItsBox()
    {
        ContinueAt("去哪裡找紙");
        // 茶館's round picture: just above its circle's top, and its box's top right corner, outside the circle
        var rim = (X: 533, Y: 172);
        var corner = (X: 669, Y: 171); // where a ring round its box would run
        var before = _screen.Screenshot();
        _screen.Key("Down");        // the first place takes the focus
        Thread.Sleep(700);
        var after = _screen.Screenshot();

        Assert.True(Brightness(after[rim.X, rim.Y]) > Brightness(before[rim.X, rim.Y]) + 8, "no halo round the focused place's picture");
        Assert.True(Math.Abs(Brightness(after[corner.X, corner.Y]) - Brightness(before[corner.X, corner.Y])) < 4, "the focus draws a box round the round place");
    }
}

namespace Lantern.Desktop.Tests;

/// <summary>The accessibility layer, the Simplified display and self-voicing in the real window on the bundled story.</summary>
public sealed class AccessibilityWindowTests
{
    // the layer's rows, as layout points: the sliders' last steps and the switches
    private const int Steps = 188, Switches = 60;
    private const int SizeRow = 176, SpacingRow = 118, ContrastRow = 2, VoicingRow = -56, SimplifiedRow = -172, ReturnRow = -242;

    private static bool HasSpeech() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && (File.Exists(Path.Combine(d, "espeak-ng")) || File.Exists(Path.Combine(d, "spd-say"))));

    private static bool IsContrastBox((int R, int G, int B) p) =>
        p.R is >= 3 and <= 8 && p.G is >= 3 and <= 8 && p.B is >= 6 and <= 11;

    [SkippableFact]
    public void ShiftAOpensTheLayerAndItsChoicesReachTheStoryInSimplifiedWithoutAQuestionMark()
    {
        using var w = new ReaderWindow();
        w.Launch();
        var title = w.Pixel(0, 0);
        w.Key("shift+a");
        Thread.Sleep(600);
        Assert.NotEqual(title, w.Pixel(0, 0));
        w.Click(Switches, SimplifiedRow);
        w.Click(Switches, ContrastRow);
        w.Click(Steps, SizeRow);
        w.Click(Steps, SpacingRow);
        w.Click(Switches, VoicingRow);
        w.Click(0, ReturnRow);
        Thread.Sleep(400);

        var stored = w.ReadJson("preferences.json");
        Assert.True((bool)stored["simplified"]!);
        Assert.True((bool)stored["highContrast"]!);
        Assert.Equal("largest", (string)stored["textSize"]!);
        Assert.Equal("wider", (string)stored["lineSpacing"]!);
        // with a speech engine it is on; without, only the line naming what to install showed
        Assert.Equal(HasSpeech(), (bool)stored["selfVoicing"]!);

        // the first dialog box of the story is the opaque dark one, grown upwards
        w.Click(380, 95); // 開始故事
        Thread.Sleep(1000);
        var found = false;
        for (var i = 0; i < 14 && !found; i++)
        {
            w.ReadOn(1);
            Thread.Sleep(300);
            // the box's own colour (the label scene's black is not it), and above the normal box's top edge too
            found = IsContrastBox(w.Pixel(-500, -200)) && IsContrastBox(w.Pixel(-500, -80));
        }
        Assert.True(found, "no high-contrast dialog box reached\n" + w.Log());
        w.BackToTitle();
        w.QuitFromTitle();
        Assert.DoesNotContain("drawn as \"?\"", w.Log());

        // started again in Simplified, the face gets the Simplified forms up front
        w.Launch();
        Assert.Contains("characters of the Simplified display added", w.Log());
        w.QuitFromTitle();
        Assert.DoesNotContain("drawn as \"?\"", w.Log());
    }
}

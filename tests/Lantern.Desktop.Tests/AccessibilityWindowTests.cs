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

    [Fact]
    public void ShiftAOpensTheLayerAndItsChoicesReachTheStoryInSimplifiedWithoutAQuestionMark()
    {
        using var w = new VirtualScreen();
        w.StartBundledGame();
        w.AwaitChangeAt(Switches, SimplifiedRow, "the accessibility layer", () => w.Key("shift+a"));
        // each choice is kept at once
        void Choose(int x, int y, string key, Func<System.Text.Json.Nodes.JsonNode?, bool> kept)
        {
            w.Click(x, y);
            w.WaitUntil(() => kept(w.ReadJson("preferences.json")[key]), $"{key} to be kept", () => File.ReadAllText(w.DataFile("preferences.json")));
        }
        Choose(Switches, SimplifiedRow, "simplified", v => (bool)v! == true);
        Choose(Switches, ContrastRow, "highContrast", v => (bool)v! == true);
        Choose(Steps, SizeRow, "textSize", v => (string?)v == "largest");
        Choose(Steps, SpacingRow, "lineSpacing", v => (string?)v == "wider");
        // with a speech engine it is on; without, only the line naming what to install showed
        Choose(Switches, VoicingRow, "selfVoicing", v => (bool)v! == HasSpeech());
        w.Click(0, ReturnRow);
        w.WaitForPicture(w.Title!, "the title menu again", share: 0.7);

        // and stays kept
        var stored = w.ReadJson("preferences.json");
        Assert.True((bool)stored["simplified"]!, File.ReadAllText(w.DataFile("preferences.json")) + "\n" + w.Log());
        Assert.True((bool)stored["highContrast"]!);
        Assert.Equal("largest", (string)stored["textSize"]!);
        Assert.Equal("wider", (string)stored["lineSpacing"]!);
        Assert.Equal(HasSpeech(), (bool)stored["selfVoicing"]!);

        // the first dialog box of the story is the opaque dark one, grown upwards: the box's own
        // colour (the label scene's black is not it), and above the normal box's top edge too
        w.StartStory();
        for (var presses = 0; !(IsContrastBox(w.Pixel(-500, -200)) && IsContrastBox(w.Pixel(-500, -80))); presses++)
        {
            if (presses == 30) Assert.Fail("no high-contrast dialog box reached\n" + w.Log());
            w.Key("space");
        }
        w.BackToTitle();
        w.QuitFromTitle();
        Assert.DoesNotContain("drawn as \"?\"", w.Log());

        // started again in Simplified, the face gets the Simplified forms up front
        w.StartBundledGame();
        Assert.Contains("characters of the Simplified display added", w.Log());
        w.QuitFromTitle();
        Assert.DoesNotContain("drawn as \"?\"", w.Log());
    }
}

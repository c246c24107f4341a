using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

public sealed class StoryCommandsTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures");
    private static readonly string Clean = Path.Combine(Fixtures, "clean");
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    private readonly List<string> _temp = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        foreach (var dir in _temp) Directory.Delete(dir, recursive: true);
    }

    private int Run(string command, params string[] args) => Cli.Run([command, .. args], _out, _err);

    private string[] Lines => _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The clean story with one broken fixture's documents laid over it.</summary>
    private string Broken(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lantern-check-" + Guid.NewGuid().ToString("N"));
        _temp.Add(dir);
        Copy(Clean, dir);
        Copy(Path.Combine(Fixtures, "broken", name), dir);
        return dir;
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Fact]
    public void PlotPrintsTheRecordInFieldOrder()
    {
        Assert.Equal(0, Run("plot", Clean, "007"));
        Assert.Equal(
            """{"uuid":"7","music":{"file":"music/river.wav"},"sounds":[{"file":"sound/bell.wav"}],"background":"","condition_options":[],"characters":[],"props":[],"speaking":{"title":"藍","titleFontSize":26,"titleColor":[0.1254902,0.1882353,0.2509804,1],"titleHidden":false,"speaking":"第七夜。","speakingFontSize":28,"speakingColor":[0.0627451,0.0627451,0.0627451,1],"speakingHidden":false},"options":[],"values":[],"jump":null}""",
            Assert.Single(Lines));
    }

    [Fact]
    public void PlotPrintsOptionsWithTheirPlotsInFull()
    {
        Assert.Equal(0, Run("plot", Clean, "p4"));
        var plot = JsonNode.Parse(Assert.Single(Lines))!;
        var keys = ((JsonObject)plot).Select(m => m.Key);
        Assert.Equal(new[] { "uuid", "music", "sounds", "background", "condition_options", "characters", "props", "speaking", "options", "values", "jump" }, keys);
        var option = plot["options"]![1]!;
        Assert.Equal(new[] { "uuid", "name", "plots", "expression", "optionBackground" }, ((JsonObject)option).Select(m => m.Key));
        Assert.Equal("塔", option["name"]!.GetValue<string>());
        Assert.Equal("m2a", option["plots"]![0]!["uuid"]!.GetValue<string>());
        Assert.Equal("map/tower.png", option["optionBackground"]!["file"]!.GetValue<string>());
        Assert.Null(option["expression"]);
    }

    [Fact]
    public void PlotJsonGivesAbsentValuesAsNull()
    {
        var record = new Plot((JsonObject)JsonNode.Parse("""
            {"uuid": "p", "music": {"file": ""}, "sound": [7], "background": {"file": ""},
             "characters": [], "props": [], "dialogtitle": {"data": "", "color": "#000000"}, "speaking": {},
             "options": [{"plots": [{"uuid": "q", "music": {"file": ""}, "sound": [], "background": {"file": ""},
                          "characters": [], "props": [], "dialogtitle": {"data": "", "color": "#ffffff80"},
                          "speaking": {"data": []}, "options": [], "condition_options": [], "jump": null}]}],
             "condition_options": []}
            """)!);
        var text = PlotCommand.ToJson(record);
        var json = JsonNode.Parse(text)!;

        // absent values stand as null members, not as missing ones
        Assert.Equal("[null]", json["sounds"]!.ToJsonString());
        Assert.Contains("\"speaking\":null,\"speakingFontSize\":0,", text);
        Assert.EndsWith(",\"values\":[],\"jump\":null}", text);
        Assert.Contains("\"options\":[{\"uuid\":null,\"name\":null,\"plots\":[{\"uuid\":\"q\",", text);
        Assert.Contains("\"expression\":null,\"optionBackground\":null}]", text);
        var inner = json["options"]![0]!["plots"]![0]!;
        Assert.Equal("", inner["jump"]!.GetValue<string>());
        Assert.Equal("[1,1,1,0.5019608]", inner["speaking"]!["titleColor"]!.ToJsonString());
    }

    [Theory]
    [InlineData("nobody")]
    [InlineData("courage")]
    [InlineData("8e29d952-7d51-41c6-b1ed-fcb40adc322b")]
    [InlineData("99999999999999999999")]
    public void PlotPrintsNullWhenTheLookupGivesNone(string uuid)
    {
        Assert.Equal(0, Run("plot", Clean, uuid));
        Assert.Equal("null", Assert.Single(Lines));
    }

    [Theory]
    [InlineData(new string[0], "p1")]
    [InlineData(new[] { "p1" }, "p2")]
    [InlineData(new[] { "p2", "--option", "0" }, "a1")]
    [InlineData(new[] { "p2", "--option", "1" }, "b1")]
    [InlineData(new[] { "p2", "--option", "5" }, "p3")]
    [InlineData(new[] { "a1" }, "p3")]
    [InlineData(new[] { "p3" }, "7")]
    [InlineData(new[] { "p3", "--var", "courage=1" }, "d1")]
    [InlineData(new[] { "--var", "courage=-2", "p3", "--var", "courage=3" }, "d1")]
    [InlineData(new[] { "d1" }, "7")]
    [InlineData(new[] { "7" }, "p4")]
    [InlineData(new[] { "p5" }, null)]
    [InlineData(new[] { "nobody" }, null)]
    public void NextAnswersAsTheGame(string[] args, string? expected)
    {
        Assert.Equal(0, Run("next", args.Prepend(Clean).ToArray()));
        Assert.Equal(expected == null ? """{"uuid":null}""" : $$"""{"uuid":"{{expected}}"}""", Assert.Single(Lines));
    }

    [Theory]
    [InlineData("plot")]
    [InlineData("plot", "DIR")]
    [InlineData("plot", "DIR", "p1", "extra")]
    [InlineData("next")]
    [InlineData("next", "DIR", "--option")]
    [InlineData("next", "DIR", "--option", "first")]
    [InlineData("next", "DIR", "--var", "courage")]
    [InlineData("next", "DIR", "--var", "courage=high")]
    [InlineData("next", "DIR", "--option", "99999999999")]
    [InlineData("next", "DIR", "--var", "courage=99999999999")]
    [InlineData("next", "DIR", "--var", "=1")]
    [InlineData("next", "DIR", "p1", "p2")]
    [InlineData("next", "DIR", "--fast")]
    [InlineData("check")]
    [InlineData("check", "DIR", "DIR")]
    [InlineData("save-decode")]
    [InlineData("save-decode", "a", "b")]
    [InlineData("save-encode", "--out", "x")]
    [InlineData("plots", "DIR")]
    public void UsageErrorsAreOneLineAndExit2(params string[] args)
    {
        Assert.Equal(2, Cli.Run(args.Select(a => a == "DIR" ? Clean : a).ToArray(), _out, _err));
        var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches("^storykit( " + args[0] + ")?: .+ \\(see: storykit( " + args[0] + ")? --help\\)$", line);
        Assert.Empty(_out.ToString());
    }

    [Fact]
    public void NoCommandIsBadUse()
    {
        Assert.Equal(2, Cli.Run(Array.Empty<string>(), _out, _err));
        Assert.StartsWith("storykit: ", _err.ToString());
    }

    public static TheoryData<string> CommandNames => new(Cli.Commands().Select(c => c.Name));

    [Theory]
    [MemberData(nameof(CommandNames))]
    public void EveryCommandHasHelp(string command)
    {
        Assert.Equal(0, Cli.Run([command, "--help"], _out, _err));
        Assert.Contains("Usage:", _out.ToString());
        Assert.Empty(_err.ToString());
    }

    [Fact]
    public void AFailureInsideACommandIsOneLineAndExit1()
    {
        var boom = new System.CommandLine.Command("boom");
        boom.SetAction(int (_) => throw new InvalidOperationException("it broke\nbadly"));
        Assert.Equal(1, Cli.Run(["boom"], _out, _err, Cli.Root([boom])));
        Assert.Equal("storykit boom: it broke badly", Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("plot")]
    [InlineData("next")]
    [InlineData("check")]
    [InlineData("walk")]
    [InlineData("format")]
    [InlineData("graph")]
    [InlineData("characters")]
    public void AFolderThatDoesNotExistIsOneLineAndBadUse(string name)
    {
        var args = name == "plot" ? new[] { "/no/such/story", "p1" } : new[] { "/no/such/story" };
        Assert.Equal(2, Run(name, args));
        Assert.Contains("/no/such/story is not a folder", Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Theory]
    [InlineData("plot")]
    [InlineData("next")]
    [InlineData("check")]
    public void AFileGivenAsTheFolderIsOneLineAndBadUse(string name)
    {
        var file = Path.Combine(Clean, "elements", "trees.json");
        Assert.Equal(2, Run(name, name == "plot" ? new[] { file, "p1" } : new[] { file }));
        Assert.Contains("is not a folder", Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Empty(_out.ToString());
    }

    [Theory]
    [InlineData("plot", "")]
    [InlineData("next", "")]
    [InlineData("plot", "\\ud83c")]
    [InlineData("next", "\\ud83c")]
    public void UnreadableDocumentsAreOneLineAndExit1(string name, string text)
    {
        // empty documents, and a text escape of half a character where the game reads the tree
        var dir = Broken("tree-syntax");
        File.WriteAllText(Path.Combine(dir, "elements", "trees.json"), text.Length == 0 ? "" : "[{\"name\": \"" + text + "\"}]");
        if (text.Length == 0) File.WriteAllText(Path.Combine(dir, "elements", "chapters_fix.json"), "");
                Assert.Equal(1, Run(name, dir, "p1"));
        var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches("^storykit " + name + @": The story document ""elements/(trees|chapters_fix)"" cannot be used: it is not valid JSON at line 1, column \d+", line);
        Assert.Empty(_out.ToString());
    }

    [Theory]
    [InlineData("plot")]
    [InlineData("next")]
    public void ABrokenDocumentIsOneLineAndExit1(string name)
    {
                Assert.Equal(1, Run(name, Broken("tree-syntax"), "p1"));
        var line = Assert.Single(_err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"elements/trees\"", line);
        Assert.Contains("line 33, column 22", line);
    }

    [Fact]
    public void CheckPassesTheCleanStory()
    {
        Assert.Equal(0, Run("check", Clean));
        Assert.Equal(2, Lines.Length);
        Assert.StartsWith("font: ", Lines[0]);
        Assert.Equal("0 errors, 0 warnings", Lines[1]);
    }

    [Fact]
    public void CheckPassesTheBundledStory()
    {
        Assert.Equal(0, Run("check", RepositoryRoot.BundledContent()));
        Assert.Equal("0 errors, 0 warnings", Lines[^1]);
    }

    [Theory]
    [InlineData("tree-syntax", "trees.json:33:22: it is not valid JSON: ',' is an invalid start of a property name")]
    [InlineData("chapters-syntax", "chapters_fix.json:6:7: it is not valid JSON")]
    [InlineData("tree-not-array", "trees.json:1:1: $: the whole document must be an array of chapter nodes")]
    [InlineData("tree-bad-node", "trees.json:34:30: $[0].plots[2].condition_options: \"condition_options\" must be an array")]
    [InlineData("uuid-not-first", "trees.json:7:17: plot p1 is not found in")]
    [InlineData("uuid-not-first", "its object at 16:9: \"uuid\" is not the object's first member")]
    [InlineData("crlf", "chapters_fix.json:1:2: the file has carriage returns (CR LF line breaks), so the lookup finds none of the 11 plots")]
    [InlineData("two-spaces", "plot p3 is not found in")]
    [InlineData("two-spaces", "2 whitespace characters stand between \"uuid\": and its value")]
    [InlineData("number-as-string", "trees.json:59:17: plot 7 is not found")]
    [InlineData("number-as-string", "stored as the string \"7\"; write it as the bare number 7")]
    [InlineData("unbalanced-brace", "chapters_fix.json:16:9: plot p1 does not build: the text at 48:25 holds an unbalanced brace")]
    [InlineData("missing-member", "chapters_fix.json:186:9: plot p3 does not build: \"background\" is missing")]
    [InlineData("option-order", "trees.json:11:20: the options of plot p2 stand in another order in the story tree (o1, o2) than in the chapters document (o2, o1)")]
    [InlineData("option-count", "plot p4 offers 2 option(s) in the story tree but 1 in the chapters document")]
    [InlineData("twice", "trees.json:78:25: the identifier p1 is used twice in the story tree (first at 7:17)")]
    [InlineData("bad-jump", "trees.json:8:17: plot p1 jumps to nowhere, which is neither a plot, a chapter nor the menu plot")]
    [InlineData("unknown-variable", "condition option \"brave\" of plot p3 tests fear, which \"values\" does not list")]
    [InlineData("unknown-variable", "value effect 1 of plot a1 changes fear, which \"values\" does not list")]
    [InlineData("bad-types", "tests with type \">\", which never holds")]
    [InlineData("bad-types", "value effect 1 of plot a1 has type \"-\", which sets courage to 0")]
    [InlineData("missing-files", "chapters_fix.json:19:21: the music file music/wind.wav is not in the content folder")]
    [InlineData("missing-files", "the background picture backgrounds/fog.png is not in the content folder")]
    [InlineData("missing-files", "the map button picture map/gate.png is not in the content folder")]
    [InlineData("chapters-not-object", "chapters_fix.json:1:1: the whole document must be one JSON object")]
    [InlineData("bad-variable", "chapters_fix.json:3:5: story variable 0 \"勇氣\" (courage) cannot be read: \"init\".\"value\": expected an integer, found \"many\"")]
    [InlineData("not-utf8", "chapters_fix.json:5:16: the text is not UTF-8 from here on")]
    [InlineData("no-first-plot", "trees.json:2:3: the story cannot start: its first chapter has no plot nodes")]
    [InlineData("empty-tree", "trees.json:1:1: the story cannot start: the story tree has no chapters")]
    [InlineData("condition-shape", "trees.json:42:27: condition option \"brave\" of plot p3: \"arg2\" is not an object, so the test never holds")]
    public void CheckFindsTheFaultOfEachBrokenStory(string story, string finding)
    {
        Assert.Equal(1, Run("check", Broken(story)));
        var lines = Lines;
        Assert.Contains(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(finding, StringComparison.Ordinal));
        Assert.Matches(@"^[1-9]\d* errors?, \d+ warnings?$", lines[^1]);
    }

    [Fact]
    public void CheckWarnsOfAConditionOptionWhoseEndLeadsNowhere()
    {
        // a condition option inside another one is never linked to the plot that holds it,
        // so nothing follows its last plot
        Assert.Equal(0, Run("check", Broken("nested-condition")));
        Assert.Contains(Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal)
            && l.Contains("trees.json:45:33: condition option \"braver\" lies inside another condition option: nothing follows its last plot x1 unless that plot jumps", StringComparison.Ordinal));
        Assert.Equal("0 errors, 1 warning", Lines[^1]);
    }

    [Theory]
    [InlineData("chapters_fix.json:45:23: the text of plot p1 has 120 characters, but the dialog box shows about 105")]
    [InlineData("chapters_fix.json:89:22: plot p2 offers 5 choices, but 4 buttons fit above the dialog box")]
    [InlineData("chapters_fix.json:223:13: choice 4 of plot p2, \"沿著河岸一直往下游走去找老船家問路\", has 17 characters, but a button holds 14")]
    public void CheckWarnsOfWhatTheDialogSceneCannotShowWhole(string finding)
    {
        Assert.Equal(0, Run("check", Broken("crowded")));
        Assert.Contains(Lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains(finding, StringComparison.Ordinal));
        Assert.Equal("0 errors, 3 warnings", Lines[^1]);
    }

    [Fact]
    public void CheckReportsMissingDocumentsAndGameResources()
    {
        var dir = Broken("bad-jump");
        File.Delete(Path.Combine(dir, "elements", "trees.json"));
        Assert.Equal(1, Run("check", dir));
        Assert.Contains(Lines, l => l.StartsWith("error: ") && l.Contains("trees.json: the document is missing"));

        var bare = Broken("bad-jump");
        File.Delete(Path.Combine(bare, "menu.wav"));
        File.Delete(Path.Combine(bare, "backgrounds", "black_bg.png"));
        _out.GetStringBuilder().Clear();
        Assert.Equal(1, Run("check", bare));
        Assert.Contains(Lines, l => l.Contains("black_bg.png: the picture shown behind plots without a background is missing"));
        Assert.Contains(Lines, l => l.Contains("menu.ogg: the title music is missing"));
    }
}

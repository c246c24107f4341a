using Lantern.Engine;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// The check of whether a plot's text builds, and the lazily built records, against the full
/// build of the record: over plots nested three deep with one fault put at random into one of
/// them, at any depth, as a JSON member or as text.
/// </summary>
public class PlotCheckTests
{
    // values a member is set to: each is right for some members and wrong for others
    private static readonly Func<JsonNode?>[] Values =
    {
        () => null, () => 1, () => -3, () => 1.5, () => JsonNode.Parse("1e2"), () => 2147483648L, () => true, () => "",
        () => "x", () => "12", () => " 12 ", () => "#abc", () => "#A0B0C0", () => "#a0b0c0d0", () => "#GG0000",
        () => new JsonArray(), () => new JsonArray(1), () => new JsonArray(new JsonObject()),
        () => new JsonArray(new JsonObject { ["data"] = "字" }), () => new JsonArray(new JsonObject { ["data"] = "字", ["color"] = null }),
        () => new JsonArray(new JsonObject { ["data"] = 3, ["color"] = "#102030" }, 5), () => new JsonArray(JsonValue.Create("x")),
        () => new JsonObject(), () => new JsonObject { ["file"] = "a.png" }, () => new JsonObject { ["file"] = new JsonArray() },
        () => new JsonObject { ["data"] = "t", ["color"] = "#102030", ["font_size"] = "9", ["hidden"] = false },
        () => new JsonObject { ["data"] = new JsonArray(new JsonObject { ["data"] = "字" }), ["font_size"] = 1.0, ["hidden"] = 0 },
        () => new JsonArray(new JsonObject { ["uuid"] = "o", ["plots"] = null }), () => new JsonArray(new JsonObject { ["plots"] = new JsonObject() }),
        () => new JsonArray(new JsonObject { ["plots"] = new JsonArray(1) }), () => new JsonArray(JsonValue.Create(2)),
        () => new JsonArray(new JsonObject { ["name"] = new JsonObject(), ["plots"] = new JsonArray() }),
    };

    private static readonly string[] PlotMembers =
        { "uuid", "music", "sound", "background", "condition_options", "characters", "props", "dialogtitle", "speaking", "options", "values", "jump", "extra" };

    private static readonly string[] InnerMembers = { "file", "data", "color", "font_size", "hidden", "uuid", "name", "plots", "expression" };

    [Fact]
    public void TheCheckSaysAPlotBuildsExactlyWhenItsFullBuildDoes()
    {
        var random = new Random(1224);
        int builds = 0, fails = 0, arraysPassed = 0;
        for (var round = 0; round < 3000; round++)
        {
            var (text, unsure) = Mutated(random);
            var bytes = TextBytes.FromArray(Encoding.UTF8.GetBytes(text));
            var nested = new List<(int Start, int Length)>();
            var checkedBuilds = PlotCheck.Builds(bytes, 0, bytes.Length, nested);
            var full = FullBuild(bytes);
            if (checkedBuilds)
            {
                Assert.True(full != null, $"the check says it builds, the full build fails: {text}");
                Assert.Equal(LazyPlot.NestedPlots(bytes, 0, bytes.Length), nested);
                Assert.Equal(Describe(full!), Describe(LazyPlot.Build(bytes, 0, bytes.Length)));
                // and passing over the option plots' arrays where the check said they end
                var arrays = new List<(int Start, int End)>();
                Assert.True(PlotCheck.Builds(bytes, 0, bytes.Length, plotArrays: arrays));
                var index = PlotIndex.Build(bytes);
                index.KeepPlotArrays(arrays);
                arraysPassed += arrays.Count;
                Assert.Equal(Describe(full!), Describe(LazyPlot.Build(bytes, 0, bytes.Length, index)));
                builds++;
            }
            else
            {
                Assert.True(full == null || unsure, $"the check says it does not build, the full build gives a record: {text}");
                Assert.Empty(nested);
                if (full == null) fails++;
            }
        }
        // both answers must be reached often
        Assert.True(builds > 500 && fails > 500, $"{builds} plots build, {fails} do not");
        Assert.True(arraysPassed > 100, $"{arraysPassed} option plot arrays passed over");
    }

    [Theory]
    // a name written with an escape, and an object of very many members: left to the full build
    [InlineData("{\"\\u0075uid\": \"p\"}", false)]
    [InlineData("MANY", false)]
    // names that share their first sixteen bytes are told apart, and caught when given twice
    [InlineData("{\"abcdefghijklmnopq1\": 1, \"abcdefghijklmnopq2\": 2}", true)]
    [InlineData("{\"abcdefghijklmnopq1\": 1, \"abcdefghijklmnopq1\": 2}", false)]
    [InlineData("{\"燈燈燈燈燈燈\": 1, \"燈燈燈燈燈燈\": 2}", false)]
    // the same name in different objects is no fault
    [InlineData("{\"a\": {\"a\": {\"a\": 1}}, \"b\": [{\"a\": 1}, {\"a\": 2}]}", true)]
    // a surrogate pair written as escapes is a whole character; half of one is not
    [InlineData("\"\\ud83d\\ude00\"", true)]
    [InlineData("\"\\ud83d\"", false)]
    [InlineData("[\"\\udc00x\"]", false)]
    public void ThePiecesBeneathAPlotAreReadWithTheParsersRules(string extra, bool checks)
    {
        if (extra == "MANY") extra = "{" + string.Join(", ", Enumerable.Range(0, 300).Select(i => $"\"m{i}\": {i}")) + "}";
        var option = FixtureStory.Option("o", "走", FixtureStory.Plot("inner"));
        var plot = FixtureStory.Laid(FixtureStory.Plot("outer", options: new[] { option }));
        var marker = "\"inner\",";
        var text = plot.Replace(marker, marker + " \"extra\": " + extra + ",");
        var bytes = TextBytes.FromArray(Encoding.UTF8.GetBytes(text));
        Assert.Equal(checks, PlotCheck.Builds(bytes, 0, bytes.Length));
        if (checks) Assert.NotNull(FullBuild(bytes));
    }

    [Theory]
    [InlineData(900, true)]
    [InlineData(1100, false)]
    public void NestingIsAllowedToTheParsersDepth(int depth, bool builds)
    {
        var text = FixtureStory.Laid(FixtureStory.Plot("p")).Replace("\"props\": []", "\"props\": " + new string('[', depth) + new string(']', depth));
        var bytes = TextBytes.FromArray(Encoding.UTF8.GetBytes(text));
        Assert.Equal(builds, FullBuild(bytes) != null);
        Assert.Equal(builds, PlotCheck.Builds(bytes, 0, bytes.Length));
    }

    [Fact]
    public void LoadingSettlesEveryPlotOfTheTreeAsItsFullBuildWould()
    {
        var broken = FixtureStory.Plot("broken");
        broken["speaking"] = new JsonObject { ["data"] = new JsonArray(new JsonObject { ["data"] = "字", ["color"] = "#12" }) };
        var chapters = new JsonArray(
            FixtureStory.Chapter("c",
                FixtureStory.Plot("outer", options: new[] { FixtureStory.Option("o", "走", FixtureStory.Plot("inner"), broken) }),
                FixtureStory.Plot("next", conditions: new[] { FixtureStory.Condition("k", ">=", "v", 1, FixtureStory.Plot("branch")) })),
            FixtureStory.Chapter("d", FixtureStory.Plot("last")));
        using var story = StoryFolder.Temp(FixtureStory.TreeDocument(chapters), FixtureStory.ChaptersDocument(chapters, new JsonArray()));
        StoryHelper.Load();
        // settled behind the open, which a reading need not wait for
        Assert.True(StoryHelper.Settled.Wait(TimeSpan.FromSeconds(30)));
        var known = StoryHelper.BuildsKnown();
        var settled = new Dictionary<string, byte>();
        foreach (var id in new[] { "outer", "inner", "broken", "next", "branch", "last" })
            settled[id] = known[StorySession.Current.Story.PlotIndex!.Find(id)];
        // the broken plot fails, and so does the plot whose option holds it
        Assert.Equal(new Dictionary<string, byte>
        {
            ["outer"] = PlotIndex.Fails, ["inner"] = PlotIndex.Built, ["broken"] = PlotIndex.Fails,
            ["next"] = PlotIndex.Built, ["branch"] = PlotIndex.Built, ["last"] = PlotIndex.Built,
        }, settled);
        Assert.Null(StoryHelper.getPlotById("outer"));
        Assert.Equal("夜深了，燈還亮著。", StoryHelper.getPlotById("inner")!.speaking.speaking);
        // a lookup of a plot that fails still says why
        Assert.Contains("\"color\"", StoryHelper.LookUp("broken").Failure);
    }

    // a plot with options three deep, one of its plots changed at random, written out; and
    // whether the text holds what the check leaves to the full build
    private static (string Text, bool Unsure) Mutated(Random random)
    {
        var plots = new List<JsonObject>();
        JsonObject Make(int depth)
        {
            var options = depth < 3 && random.Next(3) > 0
                ? Enumerable.Range(0, 1 + random.Next(2)).Select(o => FixtureStory.Option($"o{depth}{o}", "走", Enumerable.Range(0, 1 + random.Next(2)).Select(_ => Make(depth + 1)).ToArray())).ToArray()
                : null;
            var plot = FixtureStory.Plot($"p{plots.Count}", text: random.Next(4) == 0 ? "括號}]{[\"" : "夜深了",
                options: options, characters: new[] { FixtureStory.Piece("characters/a.png", 1, 2, 3, 4) },
                values: random.Next(2) == 0 ? new[] { FixtureStory.Effect("+", "v", 1) } : null, jump: random.Next(5) == 0 ? "j" : null);
            plots.Add(plot);
            return plot;
        }
        var root = Make(0);
        var target = plots[random.Next(plots.Count)];
        switch (random.Next(4))
        {
            case 0:
                target.Remove(PlotMembers[random.Next(PlotMembers.Length)]);
                break;
            case 1:
                target[PlotMembers[random.Next(PlotMembers.Length)]] = Values[random.Next(Values.Length)]();
                break;
            case 2:
                // a member of one of the objects the plot's members hold
                var holders = target.Select(m => m.Value).OfType<JsonObject>()
                    .Concat(target["speaking"]?["data"] is JsonArray { Count: > 0 } runs && runs[0] is JsonObject run ? new[] { run } : Array.Empty<JsonObject>())
                    .Concat(target["options"] is JsonArray options ? options.OfType<JsonObject>() : Array.Empty<JsonObject>()).ToList();
                if (holders.Count == 0) break;
                var holder = holders[random.Next(holders.Count)];
                var member = InnerMembers[random.Next(InnerMembers.Length)];
                if (random.Next(3) == 0) holder.Remove(member);
                else holder[member] = Values[random.Next(Values.Length)]();
                break;
        }
        var text = random.Next(2) == 0 ? FixtureStory.Laid(root) : FixtureStory.LaidFlat(root);
        var unsure = false;
        switch (random.Next(12))
        {
            case 0:
                text = Nth(random, text, "\"file\":", "\"file\": 1, \"file\":");
                break;
            case 1:
                text = Nth(random, text, "\"x\":", "\"y\": 0, \"x\":");
                break;
            case 2:
                text = Nth(random, text, "\"data\":", "\"data\": \"\\ud800\", \"dat\":");
                break;
            case 3:
                text = Nth(random, text, "\"uuid\":", "\"\\u0075uid\":");
                unsure = true;
                break;
            case 4:
                text = text[..random.Next(1, text.Length)];
                break;
            case 5:
                text += random.Next(2) == 0 ? " " : " x";
                break;
            case 6:
                text = Nth(random, text, "\"name\":", "\"name\": \"\\ud83d\\ude00\", \"nam\":");
                break;
        }
        return (text, unsure);
    }

    // the text with one occurrence of `find`, chosen at random, replaced
    private static string Nth(Random random, string text, string find, string replace)
    {
        var at = new List<int>();
        for (var i = text.IndexOf(find, StringComparison.Ordinal); i >= 0; i = text.IndexOf(find, i + 1, StringComparison.Ordinal)) at.Add(i);
        if (at.Count == 0) return text;
        var chosen = at[random.Next(at.Count)];
        return text[..chosen] + replace + text[(chosen + find.Length)..];
    }

    private static Plot? FullBuild(TextBytes bytes)
    {
        try
        {
            return StoryJson.ParseNode(bytes.Memory) is JsonObject o ? new Plot(o) : null;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return null;
        }
    }

    // everything a record holds, the plots beneath its options included
    internal static string Describe(Plot p)
    {
        static string Json(IEnumerable<JsonObject?> nodes) => string.Join(",", nodes.Select(n => n?.ToJsonString() ?? "null"));
        var s = p.speaking;
        return $"{p.uuid}|{p.music["file"]}|{Json(p.sounds)}|{p.background}|{Json(p.condition_options)}|{Json(p.characters)}|{Json(p.props)}|" +
               $"{s.title}|{s.titleFontSize}|{s.titleColor}|{s.titleHidden}|{s.speaking}|{s.speakingFontSize}|{s.speakingColor}|{s.speakingHidden}|" +
               $"{Json(p.values)}|{p.jump ?? "(none)"}|[" +
               string.Join(";", p.options.Select(o => $"{o.uuid}|{o.name}|{o.expression?.ToJsonString()}|{o.optionBackground?.ToJsonString()}|({string.Join(",", o.plots.Select(Describe))})")) + "]";
    }
}

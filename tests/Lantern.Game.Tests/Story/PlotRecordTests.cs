/*
 * Checks how the JSON object of a plot becomes a Plot record, from colour texts and single values
 * up to nested option chapters. The Plot constructor takes a parsed JsonObject, reads its members
 * by the rules that the StoryJson tests pin down, and throws a FormatException naming the member
 * at fault. Most tests start from Base, the smallest object that builds, and change one member, so
 * a failure can be traced to that change. No story folder is needed, since nothing is read from
 * disk.
 */
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Story;

public class PlotRecordTests
{
    /// <summary>
    /// Takes eight hex digits as red, green, blue and alpha, each pair divided by 255: 80 is 128,
    /// giving 128/255. Letter case does not matter and text after the eighth digit is ignored.
    /// </summary>
    [Theory]
    [InlineData("ff000000", 1f, 0f, 0f, 0f)]
    [InlineData("00FF80ff", 0f, 1f, 128 / 255f, 1f)]
    [InlineData("0000000a-ignored", 0f, 0f, 0f, 10 / 255f)]
    public void HexColours(string hex, float r, float g, float b, float a)
    {
        Assert.Equal(new Color4(r, g, b, a), ColorHelper.HexToColor(hex));
    }

    /// <summary>
    /// Too few digits, a letter beyond f and a leading space each fail, so the input is not trimmed
    /// or padded.
    /// </summary>
    [Theory]
    [InlineData("ff0000")]
    [InlineData("ff0000g0")]
    [InlineData(" f000000")]
    [InlineData("")]
    public void BadHexColoursFail(string hex)
    {
        Assert.Throws<FormatException>(() => ColorHelper.HexToColor(hex));
    }

    /// <summary>
    /// After the # sign, six digits mean full opacity, while a fourth pair sets alpha: #00000080 is
    /// black at 128/255.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#00000080", 0f, 0f, 0f, 128 / 255f)]
    [InlineData("#ffffff00", 1f, 1f, 1f, 0f)]
    public void ColourTexts(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color4(r, g, b, a), ColorHelper.FromColorText(text));
    }

    [Fact]
    public void APlotObjectBecomesARecord()
    {
        // One object that mixes accepted forms: a numeric uuid, a font size written as text, a
        // sound entry that is not an object, and an option without uuid.
        var plot = new Plot(Parse("""
            {"uuid": 42, "music": {"file": "music/river.ogg"},
             "sound": [{"file": "sound/bell.wav"}, 3, {"file": "sound/second.wav"}],
             "background": {"file": "backgrounds/river.png"},
             "characters": [{"file": "characters/lan.png", "x": 10, "y": 20.5, "width": 100, "height": 200}],
             "props": [{"file": "props/lamp.png"}],
             "dialogtitle": {"data": "藍", "font_size": 26, "color": "#00000080", "hidden": true},
             "speaking": {"data": [{"data": "河上有燈。", "color": "#FF0000"}, {"data": "ignored"}], "font_size": "30", "hidden": false},
             "options": [{"uuid": "o1", "name": "渡河", "background": {"normal": {"file": "map/ford.png"}}, "expression": [1]},
                         {"name": "回頭", "background": {"normal": "x"}}],
             "condition_options": [{"name": "k"}],
             "values": [{"expression": {"type": "+"}}],
             "jump": "p9"}
            """));

        Assert.Equal("42", plot.uuid);
        Assert.Equal(new Dictionary<string, string> { ["file"] = "music/river.ogg" }, plot.music);
        // The bare 3 among the sounds is kept as null instead of being dropped, so later entries
        // hold their positions.
        Assert.Equal(3, plot.sounds.Count);
        Assert.Equal("sound/bell.wav", StoryJson.ReadText(plot.sounds[0]?["file"]));
        Assert.Null(plot.sounds[1]);
        Assert.Equal("backgrounds/river.png", plot.background);
        Assert.Equal(20.5f, StoryJson.ReadFloat(plot.characters[0]!["y"]));
        Assert.Single(plot.props);
        Assert.Single(plot.condition_options);
        Assert.Single(plot.values);
        Assert.Equal("p9", plot.jump);

        var s = plot.speaking;
        Assert.Equal(("藍", 26, true), (s.title, s.titleFontSize, s.titleHidden));
        Assert.Equal(new Color4(0, 0, 0, 128 / 255f), s.titleColor);
        // Only the first entry of the speaking data supplies text and colour; the font size "30"
        // is read from text as a number.
        Assert.Equal(("河上有燈。", 30, false), (s.speaking, s.speakingFontSize, s.speakingHidden));
        Assert.Equal(new Color4(1, 0, 0, 1), s.speakingColor);

        Assert.Equal(2, plot.options.Count);
        Assert.Equal(("o1", "渡河"), (plot.options[0].uuid, plot.options[0].name));
        Assert.Equal("map/ford.png", StoryJson.ReadText(plot.options[0].optionBackground?["file"]));
        // The expression stays as JSON in the record and is not evaluated while the plot is built.
        Assert.Equal("[1]", plot.options[0].expression?.ToJsonString());
        Assert.Empty(plot.options[0].plots);
        Assert.Null(plot.options[1].uuid);
        // The normal background is taken only when it is an object; the text "x" gives null and
        // does not fail the record.
        Assert.Null(plot.options[1].optionBackground);
        Assert.Null(plot.options[1].expression);
    }

    [Fact]
    public void DefaultsOfASparsePlot()
    {
        var plot = new Plot(Base());
        Assert.Empty(plot.values);
        // An absent jump gives null, while a jump written as JSON null gives an empty string
        // further down, so the two cases can be told apart.
        Assert.Null(plot.jump);
        Assert.Null(plot.speaking.speaking);
        Assert.Equal(Color4.Black, plot.speaking.speakingColor);
        Assert.Equal(0, plot.speaking.titleFontSize);
        Assert.False(plot.speaking.titleHidden);
        Assert.Equal(0, plot.speaking.speakingFontSize);

        Assert.Equal("", new Plot(Base(("jump", null))).jump);
        Assert.Empty(new Plot(Base(("values", new JsonArray()))).values);
        // An empty data list is allowed and leaves the spoken text null, just as a missing list
        // does.
        Assert.Null(new Plot(Base(("speaking", Parse("""{"data": []}""")))).speaking.speaking);
        var uncoloured = new Plot(Base(("speaking", Parse("""{"data": [{"data": "黑字"}]}"""))));
        Assert.Equal(("黑字", Color4.Black), (uncoloured.speaking.speaking, uncoloured.speaking.speakingColor));
    }

    /// <summary>
    /// The third value is the start of the expected message, a path to the fault. For the option
    /// holding the plot "deep", which has only a uuid, the path runs through options[0] and
    /// plots[0] to music, the first member it lacks.
    /// </summary>
    [Theory]
    [InlineData("uuid", null, "\"uuid\"")]
    [InlineData("uuid", "true", "\"uuid\"")]
    [InlineData("music", null, "\"music\"")]
    [InlineData("music", "{}", "\"music\".\"file\"")]
    [InlineData("sound", null, "\"sound\"")]
    [InlineData("sound", "{}", "\"sound\"")]
    [InlineData("background", "{\"file\": {}}", "\"background\".\"file\"")]
    [InlineData("characters", null, "\"characters\"")]
    [InlineData("props", "\"none\"", "\"props\"")]
    [InlineData("dialogtitle", "{\"color\": \"#000000\"}", "\"dialogtitle\".\"data\"")]
    [InlineData("dialogtitle", "{\"data\": \"\", \"color\": \"#123\"}", "\"dialogtitle\".\"color\"")]
    [InlineData("dialogtitle", "{\"data\": \"\", \"color\": \"#12345g\"}", "\"dialogtitle\".\"color\"")]
    [InlineData("dialogtitle", "{\"data\": \"\", \"color\": \"#000000\", \"font_size\": 1.5}", "\"dialogtitle\".\"font_size\"")]
    [InlineData("speaking", null, "\"speaking\"")]
    [InlineData("speaking", "{\"data\": [{\"color\": \"#000000\"}]}", "\"speaking.data[0]\".\"data\"")]
    [InlineData("speaking", "{\"data\": [\"text\"]}", "\"speaking\".\"data\"[0]")]
    [InlineData("options", "[1]", "\"options\"[0]")]
    [InlineData("options", "[{\"plots\": [{\"uuid\": \"deep\"}]}]", "\"options\"[0]: \"plots\"[0]: \"music\"")]
    [InlineData("condition_options", null, "\"condition_options\"")]
    [InlineData("values", "{}", "\"values\"")]
    public void AMissingOrMalformedMemberFailsTheWholeRecordAndIsNamed(string member, string? replacement, string named)
    {
        var plot = Base();
        // A null replacement removes the member; otherwise the row's text is parsed and put in its
        // place.
        if (replacement == null) plot.Remove(member);
        else plot[member] = JsonNode.Parse(replacement);
        var error = Assert.Throws<FormatException>(() => new Plot(plot));
        Assert.StartsWith(named, error.Message);
    }

    [Fact]
    public void OptionChaptersNestThreeLevelsOfRecords()
    {
        // Built from the inside out, because a JSON node can have only one parent and has to be
        // complete before it is placed.
        var inner = Base(("uuid", "inner"));
        var middle = Base(("uuid", "middle"), ("options", new JsonArray(new JsonObject { ["uuid"] = "o2", ["plots"] = new JsonArray(inner) })));
        var outer = new Plot(Base(("options", new JsonArray(new JsonObject { ["uuid"] = "o1", ["plots"] = new JsonArray(middle) }))));

        var second = outer.options[0].plots[0];
        Assert.Equal("middle", second.uuid);
        Assert.Equal("inner", second.options[0].plots[0].uuid);
    }

    [Fact]
    public void NodeReadersFollowTheReadingRules()
    {
        var o = Parse("""{"s": "7", "n": 7, "f": 7.25, "t": true, "z": null, "a": [1], "big": 3000000000}""");
        // Numbers read as text keep their digits, and JSON null reads as an empty string.
        Assert.Equal(("7", "7", "7.25", ""), (StoryJson.ReadText(o["s"]), StoryJson.ReadText(o["n"]), StoryJson.ReadText(o["f"]), StoryJson.ReadText(o["z"])));
        Assert.Equal((7, 7), (StoryJson.ReadInt(o["s"]), StoryJson.ReadInt(o["n"])));
        Assert.Equal(7.25f, StoryJson.ReadFloat(o["f"]));
        Assert.True(StoryJson.ReadBool(o["t"]));
        // Reading an integer neither rounds 7.25 nor wraps 3000000000, which is past the 32-bit
        // limit of 2147483647; both throw.
        Assert.Throws<FormatException>(() => StoryJson.ReadInt(o["f"]));
        Assert.Throws<FormatException>(() => StoryJson.ReadInt(o["big"]));
        Assert.Throws<FormatException>(() => StoryJson.ReadText(o["a"]));
        Assert.Throws<FormatException>(() => StoryJson.ReadBool(o["z"]));
        // Text is accepted for an integer but not for a float, so "7" passes ReadInt and fails
        // here.
        Assert.Throws<FormatException>(() => StoryJson.ReadFloat(o["s"]));
        // The Try readers give null for a missing member or a null object; a member that is
        // present but JSON null still reads as empty text.
        Assert.Null(StoryJson.TryGetInt(o, "missing"));
        Assert.Null(StoryJson.TryGetBool(null, "t"));
        Assert.Equal(7, StoryJson.TryGetInt(o, "n"));
        Assert.Equal(7f, StoryJson.TryGetFloat(o, "n"));
        Assert.Equal("", StoryJson.TryGetText(o, "z"));
        // nodes made in code read the same as parsed ones
        Assert.Equal(5, StoryJson.ReadInt(JsonValue.Create(5)));
        // These values hold a .NET double and int rather than parsed JSON, and the float reader
        // has to accept both.
        Assert.Equal(2.5f, StoryJson.ReadFloat(JsonValue.Create(2.5)));
        Assert.Equal(3f, StoryJson.ReadFloat(JsonValue.Create(3)));
    }

    private static JsonObject Parse(string json) => (JsonObject)JsonNode.Parse(json)!;

    /// <summary>
    /// Builds a fresh object on each call, so tests can alter it freely. A change adds or replaces
    /// a member, and a null value stores JSON null rather than removing the member.
    /// </summary>
    private static JsonObject Base(params (string Member, JsonNode? Value)[] changes)
    {
        var plot = Parse("""
            {"uuid": "p", "music": {"file": ""}, "sound": [], "background": {"file": ""},
             "characters": [], "props": [], "dialogtitle": {"data": "", "color": "#000000"},
             "speaking": {}, "options": [], "condition_options": []}
            """);
        foreach (var (member, value) in changes) plot[member] = value;
        return plot;
    }
}

/*
 * Checks how a plot is found in the raw chapters text by its identifier. PlotToken turns the
 * identifier into the JSON token to look for, FindPlotObject gives the start and length of a
 * matching object, and getPlotById answers with a record or null. The lookup tests write a small
 * story through StoryFolder, with Plot and Document laying out the text by hand, because
 * whitespace and member order decide whether an object is found. A generated comparison then holds
 * the scan to the regular expression built from the helper's two constants.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Utilites;

namespace Lantern.Game.Tests.Story;

public class PlotLookupTests
{
    /// <summary>
    /// Members a plot record needs besides its uuid, without the outer braces, so that they can be
    /// spliced into an object after whatever opening a test wants.
    /// </summary>
    private const string Minimal = """
        "music": {
          "file": ""
        },
        "sound": [],
        "background": {
          "file": ""
        },
        "characters": [],
        "props": [],
        "dialogtitle": {
          "data": "",
          "color": "#000000"
        },
        "speaking": {},
        "options": [],
        "condition_options": []
        """;

    /// <summary>
    /// An identifier that reads as a 32-bit integer becomes a bare number without plus sign,
    /// leading zeros or surrounding ASCII whitespace; anything else becomes a quoted JSON string.
    /// So 2147483647 stays a number while 2147483648, one past the limit, is quoted, as are a
    /// no-break space before a digit and a non-ASCII digit.
    /// </summary>
    [Theory]
    [InlineData("7", "7")]
    [InlineData("007", "7")]
    [InlineData(" +7\t", "7")]
    [InlineData("\n-12\r", "-12")]
    [InlineData("-0", "0")]
    [InlineData("2147483647", "2147483647")]
    [InlineData("-2147483648", "-2147483648")]
    [InlineData("2147483648", "\"2147483648\"")]
    [InlineData("-2147483649", "\"-2147483649\"")]
    [InlineData("00000000002147483647", "2147483647")]
    [InlineData("\v7\f", "7")]
    [InlineData("- 7", "\"- 7\"")]
    [InlineData("\u00a07", "\"\u00a07\"")]
    [InlineData(" ", "\" \"")]
    [InlineData("7.0", "\"7.0\"")]
    [InlineData("+", "\"+\"")]
    [InlineData("7 7", "\"7 7\"")]
    [InlineData("٣", "\"٣\"")]
    [InlineData("8e29d952-7d51-41c6-b1ed-fcb40adc322b", "\"8e29d952-7d51-41c6-b1ed-fcb40adc322b\"")]
    public void IdentifiersBecomeTokens(string id, string token)
    {
        Assert.Equal(token, StoryHelper.PlotToken(id));
    }

    [Fact]
    public void ThePatternConstantsAreTheTwoHalvesOfAValidPattern()
    {
        // The nested object makes the closing half pass over one balanced brace pair before it may
        // stop, so the match must span the whole text.
        var text = "{\n  \"uuid\": \"a\",\n  \"x\": {\n    \"y\": 1\n  }\n}";
        Assert.Equal(text, Pattern("\"a\"").Match(text).Value);
    }

    [Fact]
    public void NumericIdentifiersNeedABareNumberAndTheDigitsMatchALongerNumberFirst()
    {
        // Order matters here: 75 stands before 7, and the two plots named x differ only in their
        // spoken text.
        using var story = StoryFolder.Temp("[]", Document(
            Plot("75", "seventy-five"), Plot("\"7\"", "string seven"), Plot("7", "seven"), Plot("\"x\"", "first x"), Plot("\"x\"", "second x")));

        // The token 7 is also the start of 75, and nothing requires the number to end there, so
        // the earlier object wins. The quoted "7" does not match a bare token.
        Assert.Equal("75", StoryHelper.getPlotById("7")?.uuid);
        Assert.Equal("75", StoryHelper.getPlotById("007")?.uuid);
        Assert.Equal("first x", StoryHelper.getPlotById("x")?.speaking.speaking);
        Assert.Null(StoryHelper.getPlotById(""));
        Assert.Null(StoryHelper.getPlotById(null));
        Assert.Null(StoryHelper.getPlotById("nobody"));
    }

    /// <summary>
    /// Each row departs from the expected layout or content in one way, and the answer is null
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"music\": {\"file\": \"\"},\n  \"uuid\": \"p\"\n}")]                // uuid is not the first member
    [InlineData("{\r\n  \"uuid\": \"p\",\r\n  MINIMAL\r\n}")]                          // carriage return after the brace
    [InlineData("{\n  \"uuid\":  \"p\",\n  MINIMAL\n}")]                               // two spaces after the colon
    [InlineData("{\"uuid\": \"p\",\n  MINIMAL\n}")]                                      // no whitespace after the brace
    [InlineData("{\n  \"uuid\": \"p\",\n  \"note\": \"a lone } here\",\n  MINIMAL\n}")]   // lone closing brace in a text
    [InlineData("{\n  \"uuid\": \"p\",\n  \"music\": {\"file\": \"\"}\n}")]              // does not build
    [InlineData("{\n  \"uuid\": \"p\",\n  \"note\": \"\\ud800\",\n  MINIMAL\n}")]       // half a character escaped
    public void PlotObjectsThatTheLookupDoesNotGive(string plotObject)
    {
        // MINIMAL in a row stands for the shared members, indented to sit inside the object.
        var text = "{\n  \"plots\": [\n" + plotObject.Replace("MINIMAL", Minimal.Replace("\n", "\n  ")) + "\n  ]\n}";
        using var story = StoryFolder.Temp("[]", text);
        Assert.Null(StoryHelper.getPlotById("p"));
    }

    [Fact]
    public void BalancedBracesInATextAndAStoryVariableIdentifier()
    {
        // Braces inside strings are counted too, but this pair cancels out, so the object's real
        // end is still found. The two escapes form one whole character, unlike the lone half in
        // the theory above.
        var plot = "{\n  \"uuid\": \"p\",\n  \"note\": \"{balanced} \\ud83c\\udfee\",\n" + Minimal + "\n}";
        // The variable opens just like a plot object but has none of the other plot members, and
        // tree-only is named in the tree document alone; neither may come back as a plot.
        var text = "{\n\"values\": [\n{\n\"uuid\": \"v\",\n\"name\": \"v\",\n\"init\": {\n\"value\": 1\n}\n}\n],\n\"plots\": [\n" + plot + "\n]\n}";
        using var story = StoryFolder.Temp("[{\"uuid\":\"c\",\"plots\":[{\"uuid\":\"tree-only\"}]}]", text);
        Assert.Equal("p", StoryHelper.getPlotById("p")?.uuid);
        Assert.Null(StoryHelper.getPlotById("v"));
        Assert.Null(StoryHelper.getPlotById("tree-only"));
    }

    [Fact]
    public void EachLookupBuildsANewRecord()
    {
        using var story = StoryFolder.Temp("[]", Document(Plot("\"p\"", "text")));
        var first = StoryHelper.getPlotById("p");
        var second = StoryHelper.getPlotById("p");
        Assert.NotNull(first);
        // Records are not shared between lookups, so callers cannot compare plots by reference.
        Assert.NotSame(first, second);
        Assert.NotSame(first.speaking, second!.speaking);
    }

    /// <summary>The scan answers as the .NET pattern made of the two halves around the escaped token.</summary>
    [Fact]
    public void TheScanMatchesThePatternOnGeneratedTexts()
    {
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        // texts shaped like a plot object, each part drawn from variants that pass or fail one step
        string[] before = { "", "x", "{", "}", "\"uuid\": 7}", "{}" };
        // The character after the brace varies over several kinds of whitespace and some
        // lookalikes; the pattern decides which of them count, and the scan must agree.
        string[] opening = { "{\n", "{ ", "{\t", "{\r\n", "{\u2028", "{\u0085", "{\u00a0", "{", "{x", "{\v", "{\f", "{\u2029", "{\u1680", "{\u200b" };
        string[] lead = { "", " ", "  ", "\n", "\r", "x,", "{\n", "\"a\":1,\n" };
        string[] member = { "\"uuid\":", "\"uuid\": ", "\"uuid\":  ", "\"uuid\":\n", "\"uuid\":\u3000", "\"uuid\" :", "\"UUID\": " };
        string[] value = { "7", "75", "\"7\"", "\"a\"", "\"ab\"", "-7", "a" };
        string[] body = { "", ",", "{", "}", "{}", "{{}", "{}}", "\n", "\"{\"", "\"}\"", "x" };
        string[] tokens = { "7", "\"a\"", "\"7\"" };
        var matched = 0;
        for (var round = 0; round < 6000; round++)
        {
            var text = new StringBuilder();
            text.Append(Pick(random, before)).Append(Pick(random, opening)).Append(Pick(random, lead))
                .Append(Pick(random, member)).Append(Pick(random, value));
            // Adds zero to three body parts; the closing brace is then left off in about a third
            // of the rounds, which yields unbalanced objects.
            for (var i = random.Next(4); i > 0; i--) text.Append(Pick(random, body));
            text.Append(random.Next(3) == 0 ? "" : "}");
            // Text after a possible end shows whether the scan stops at the same brace as the
            // pattern.
            if (random.Next(2) == 0) text.Append(Pick(random, body)).Append('}');
            var s = text.ToString();
            foreach (var token in tokens)
            {
                // The pattern is the reference: start and length must both agree, and a negative
                // start means nothing was found.
                var expected = Pattern(token).Match(s);
                var (start, found) = StoryHelper.FindPlotObject(s, token);
                if (expected.Success)
                {
                    matched++;
                    Assert.True(start >= 0, $"scan missed {Show(s)} for {token}");
                    Assert.Equal(expected.Index, start);
                    Assert.Equal(expected.Length, found);
                }
                else if (start >= 0)
                {
                    Assert.Fail($"scan found {Show(s.Substring(start, found))} in {Show(s)} for {token}");
                }
            }
        }
        // the generator must reach the matching cases, not only the failing ones
        Assert.True(matched > 500, $"only {matched} matches generated");
    }

    private static string Pick(Random random, string[] choices) => choices[random.Next(choices.Length)];

    /// <summary>
    /// Escaping keeps the token literal, and the timeout turns runaway backtracking into an
    /// exception instead of a hung test run.
    /// </summary>
    private static Regex Pattern(string token) =>
        new(StoryHelper.REGEX_FIND_PLOT_PREFIB + Regex.Escape(token) + StoryHelper.REGEX_FIND_PLOT_SUBFIB,
            RegexOptions.None, TimeSpan.FromSeconds(5));

    /// <summary>
    /// JSON escapes make control characters and unusual whitespace visible in a failure message.
    /// </summary>
    private static string Show(string s) => JsonValue.Create(s)!.ToJsonString();

    /// <summary>
    /// The uuid is inserted as raw JSON, so the caller chooses between 7 and "7"; the text goes in
    /// unescaped and must not contain quotes or backslashes.
    /// </summary>
    private static string Plot(string uuidJson, string text) =>
        "{\n  \"uuid\": " + uuidJson + ",\n" + Minimal.Replace("\"speaking\": {}", "\"speaking\": {\n  \"data\": [\n{\n\"data\": \"" + text + "\"\n}\n]\n}") + "\n}";

    private static string Document(params string[] plots) => "{\n\"plots\": [\n" + string.Join(",\n", plots) + "\n]\n}";
}

using System.Text;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Presentation;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// The indexes against the literal scan and walk: over generated texts full of the layouts that
/// the scan treats specially, over every identifier of the sample story, and over generated trees
/// with repeated identifiers, condition options and jumps. Both sides must give the same answer
/// for every question.
/// </summary>
public class IndexDifferentialTests
{
    // pieces of a chapters text, each of which passes or fails one step of the scan
    private static readonly string[] Openings = { "{\n", "{ ", "{\t", "{\r\n", "{\u2028", "{\u0085", "{\u3000", "{\u00a0", "{", "{x", "{\v", "{\u200b", "{\n  ", "{ 字" };
    private static readonly string[] Leads = { "", " ", "\n", "\r", "x,", "{\n", "\"a\":1,\n", "燈，", "\u2029" };
    private static readonly string[] Members = { "\"uuid\":", "\"uuid\": ", "\"uuid\":  ", "\"uuid\":\n", "\"uuid\":\u3000", "\"uuid\":\u0085", "\"uuid\" :", "\"UUID\": " };
    private static readonly string[] Values = { "7", "75", "-7", "-75", "007", "0", "-0", "2147483647", "21474836470", "\"7\"", "\"a\"", "\"ab\"", "\"a\"b\"", "\"燈\"", "\"a\\\"\"", "\"\"", "null", "a" };
    private static readonly string[] Bodies = { "", ",", "{", "}", "{}", "{{}", "{}}", "\n", "\"{\"", "\"}\"", "x", "\"河水\"", ",\n\"b\": 2" };

    // what the lookups are asked: the tokens above and their near misses
    private static readonly string[] Asked =
    {
        "7", "75", "-7", "-75", "007", " +7\t", "0", "-0", "2147483647", "21474836470", "a", "ab", "a\"b", "燈", "a\\", "", "b", "x",
        "\ud800", "a\"", "\"a\"",
    };

    // the index is built in parts on several threads: parts far smaller than the texts put their
    // edges inside members, tokens and nested objects, whose braces then close parts later
    [Theory]
    [InlineData(PlotIndex.DefaultPartBytes)]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(200)]
    public void TheTextIndexAnswersAsTheScanOnGeneratedTexts(int partBytes)
    {
        var random = new Random(20261224);
        var matched = 0;
        for (var round = 0; round < 1500; round++)
        {
            var text = new StringBuilder();
            for (var objects = 1 + random.Next(4); objects > 0; objects--)
            {
                if (random.Next(3) == 0) text.Append(Pick(random, Bodies));
                text.Append(Pick(random, Openings)).Append(Pick(random, Leads)).Append(Pick(random, Members)).Append(Pick(random, Values));
                for (var i = random.Next(4); i > 0; i--) text.Append(Pick(random, Bodies));
                if (random.Next(4) != 0) text.Append('}');
                if (random.Next(3) == 0) text.Append(",\n");
            }
            var s = text.ToString();
            var bytes = Encoding.UTF8.GetBytes(s);
            var index = PlotIndex.Build(TextBytes.FromArray(bytes), partBytes: partBytes);
            foreach (var id in Asked)
            {
                if (id.Length == 0) continue;
                var (start, length) = StoryHelper.FindPlotObject(s, StoryHelper.PlotToken(id));
                var candidate = index.Find(id);
                if (start < 0)
                {
                    Assert.True(candidate < 0, $"the index finds {Show(id)} in {Show(s)}, the scan does not");
                    continue;
                }
                matched++;
                Assert.True(candidate >= 0, $"the index misses {Show(id)} in {Show(s)}");
                var byteStart = Encoding.UTF8.GetByteCount(s.AsSpan(0, start));
                var byteLength = Encoding.UTF8.GetByteCount(s.AsSpan(start, length));
                Assert.True(byteStart == index.Start(candidate) && byteLength == index.Length(candidate, id),
                    $"{Show(id)} in {Show(s)}: the scan gives {Show(s.Substring(start, length))}, the index " +
                    Show(Encoding.UTF8.GetString(bytes, index.Start(candidate), index.Length(candidate, id))));
            }
        }
        // the texts must reach the cases that match, not only those that fail
        Assert.True(matched > 1000, $"only {matched} matches generated");
    }

    [Fact]
    public void BothLookupsAgreeOnEveryIdentifierOfTheSampleStory()
    {
        using var story = new SampleStory();
        var ids = SampleStory.Identifiers(File.ReadAllText(Path.Combine(story.Content, "elements", "chapters_fix.json")));
        Assert.True(ids.Count > 100, $"only {ids.Count} identifiers in the sample story");
        foreach (var id in ids.Concat(ids.Select(i => i[..^1])).Concat(ids.Select(i => i.ToUpperInvariant())))
            AssertSameLookup(id);
        foreach (var id in ids) AssertSameNext(id, new[] { 0 });
    }

    [Fact]
    public void TheSampleStoryMappedFromItsFileReadsAsTheStoryReadIntoAnArray()
    {
        using var story = new SampleStory();
        var ids = SampleStory.Identifiers(File.ReadAllText(Path.Combine(story.Content, "elements", "chapters_fix.json")));
        var read = ids.ToDictionary(id => id, id => Show(StoryHelper.LookUp(id)));
        Assert.False(StoryHelper.ChaptersText.IsMapped);

        StoryHelper.Unload();
        StorySession.Current.MapTextsFrom = 0;
        Assert.True(StoryHelper.ChaptersText.IsMapped);
        foreach (var id in ids) Assert.Equal(read[id], Show(StoryHelper.LookUp(id)));
        // the records built lazily over the mapped text read their option plots from it too
        Assert.True(StoryHelper.Settled.Wait(TimeSpan.FromSeconds(30)));
        foreach (var id in ids) Assert.Equal(read[id], Show(StoryHelper.LookUp(id)));
    }

    [Fact]
    public void AnIdentifierKeptPackedFindsWhatItsTextFinds()
    {
        using var story = new SampleStory();
        var ids = SampleStory.Identifiers(File.ReadAllText(Path.Combine(story.Content, "elements", "chapters_fix.json")));
        StoryHelper.Load();
        var index = StorySession.Current.Story.PlotIndex!;
        var packed = 0;
        foreach (var id in ids.Concat(new[] { "00000000-0000-0000-0000-000000000000", "plain", "7" }))
        {
            var key = StoryId.From(id);
            if (key.IsPacked) packed++;
            Assert.Equal(index.Find(id), index.Find(key));
        }
        Assert.True(packed > 100, $"only {packed} packed identifiers");
    }

    // a lookup's place and failure, and its record in full, option plots included
    private static string Show(StoryHelper.PlotLookup found) =>
        $"{found.Start} {found.Length} {found.Failure} " + (found.Plot == null ? "null" : PlotCheckTests.Describe(found.Plot));

    [Fact]
    public void BothWalksAgreeOnGeneratedTrees()
    {
        var random = new Random(7);
        var asked = 0;
        for (var round = 0; round < 20; round++)
        {
            var tree = new RandomTree(random);
            var chapters = tree.Build();
            using var story = StoryFolder.Temp(FixtureStory.TreeDocument(chapters),
                FixtureStory.ChaptersDocument(chapters, new JsonArray(FixtureStory.Variable(RandomTree.Variable, 0))));
            foreach (var value in new[] { 0, 6 })
            {
                PlayerData.initGameConditionValues();
                PlayerData.setConditionValue(RandomTree.Variable, value);
                AssertSameNext(null, new[] { 0 });
                foreach (var id in tree.Ids.Append("missing"))
                {
                    AssertSameNext(id, new[] { 0, 1, 2, -1 });
                    foreach (var keepAway in tree.Ids.Take(4)) AssertSameNextUuid(id, keepAway);
                    asked++;
                }
            }
        }
        Assert.True(asked > 500, $"only {asked} questions asked");
    }

    [Fact]
    public void APlotBuildsTheSameEveryTimeAndOneThatDoesNotNeverDoes()
    {
        var inner = FixtureStory.Plot("inner", text: "裡面");
        var broken = FixtureStory.Plot("broken");
        broken["dialogtitle"]!["color"] = "#abc";
        // a lone brace in one text and its match in the next: the whole plot is found and builds,
        // the first of the two alone is cut short by the scan and does not
        var cut = FixtureStory.Plot("cut", text: "右}");
        var chapters = new JsonArray(FixtureStory.Chapter("c",
            FixtureStory.Plot("outer", options: new[] { FixtureStory.Option("o", "走", FixtureStory.Plot("middle", options: new[] { FixtureStory.Option("o2", "再走", inner) })) }),
            FixtureStory.Plot("bad", options: new[] { FixtureStory.Option("o3", "壞", broken) }),
            FixtureStory.Plot("braces", options: new[] { FixtureStory.Option("o4", "括", cut, FixtureStory.Plot("after", text: "{左")) })));
        using var story = StoryFolder.Temp(FixtureStory.TreeDocument(chapters), FixtureStory.ChaptersDocument(chapters, new JsonArray()));
        for (var time = 0; time < 3; time++)
        {
            var outer = StoryHelper.getPlotById("outer")!;
            Assert.Equal("裡面", outer.options[0].plots[0].options[0].plots[0].speaking.speaking);
            Assert.Equal("o2", outer.options[0].plots[0].options[0].uuid);
            Assert.Null(StoryHelper.getPlotById("bad"));
            Assert.Null(StoryHelper.getPlotById("broken"));
            Assert.Null(StoryHelper.getNextPlot("bad"));
            Assert.Equal("右}", StoryHelper.getPlotById("braces")!.options[0].plots[0].speaking.speaking);
            Assert.Null(StoryHelper.getPlotById("cut"));
        }
    }

    private static void AssertSameLookup(string id)
    {
        var indexed = StoryHelper.LookUp(id);
        StorySession.Current.UseLiteralScan = true;
        try
        {
            var literal = StoryHelper.LookUp(id);
            Assert.True((literal.Start, literal.Length, literal.Failure, literal.Plot?.uuid) == (indexed.Start, indexed.Length, indexed.Failure, indexed.Plot?.uuid),
                $"{Show(id)}: the scan finds {literal}, the index {indexed}");
        }
        finally
        {
            StorySession.Current.UseLiteralScan = false;
        }
    }

    private static void AssertSameNext(string? id, int[] choices)
    {
        foreach (var choice in choices.Select(c => (int?)c).Append(null))
        {
            var indexed = StoryHelper.getNextPlot(id, choice)?.uuid;
            StorySession.Current.UseLiteralScan = true;
            try
            {
                Assert.True(indexed == StoryHelper.getNextPlot(id, choice)?.uuid,
                    $"after {id} with choice {choice}: the index gives {indexed}, the walk {StoryHelper.getNextPlot(id, choice)?.uuid}");
            }
            finally
            {
                StorySession.Current.UseLiteralScan = false;
            }
        }
    }

    private static void AssertSameNextUuid(string id, string keepAway)
    {
        var indexed = StoryHelper.getNextPlotUuid(id, keepAway);
        StorySession.Current.UseLiteralScan = true;
        try
        {
            Assert.Equal(StoryHelper.getNextPlotUuid(id, keepAway), indexed);
        }
        finally
        {
            StorySession.Current.UseLiteralScan = false;
        }
    }

    private static string Pick(Random random, string[] choices) => choices[random.Next(choices.Length)];

    private static string Show(string s) => JsonValue.Create(s)!.ToJsonString();

    /// <summary>
    /// A small story drawn at random from few identifiers, so that they repeat: plots that offer
    /// options (some beneath condition options), condition options nested in each other, jumps to
    /// plots, to chapters and to nothing, and subchapters.
    /// </summary>
    private sealed class RandomTree(Random random)
    {
        public const string Variable = "v";
        private readonly List<string> _ids = Enumerable.Range(0, 14).Select(i => $"p{i}").ToList();
        private readonly List<string> _chapters = new() { "c0", "c1", "c2", "p3" };

        public IEnumerable<string> Ids => _ids.Concat(_chapters).Distinct();

        public JsonArray Build()
        {
            var chapters = new JsonArray();
            for (var c = 0; c < 1 + random.Next(3); c++)
            {
                var chapter = FixtureStory.Chapter(Pick(_chapters), Plots(0));
                if (random.Next(2) == 0) chapter["subchapters"] = new JsonArray(FixtureStory.Chapter(Pick(_chapters), Plots(1)));
                chapters.Add(chapter);
            }
            return chapters;
        }

        private JsonObject[] Plots(int depth)
        {
            var plots = new JsonObject[1 + random.Next(depth > 2 ? 2 : 4)];
            for (var i = 0; i < plots.Length; i++)
            {
                JsonObject[]? options = null, conditions = null;
                string? jump = null;
                var roll = random.Next(10);
                if (depth < 3 && roll < 3)
                    options = Enumerable.Range(0, 1 + random.Next(2)).Select(o => FixtureStory.Option(Pick(_chapters), "o", Plots(depth + 1))).ToArray();
                if (depth < 3 && roll is >= 2 and < 5)
                {
                    conditions = new[]
                    {
                        FixtureStory.Condition("k", ">=", Variable, 4, Plots(depth + 1)),
                        FixtureStory.Condition("l", "<", Variable, 3, random.Next(3) == 0 ? Array.Empty<JsonObject>() : Plots(depth + 1)),
                    };
                }
                if (roll == 6) jump = Pick(_ids);
                if (roll == 7) jump = random.Next(2) == 0 ? Pick(_chapters) : "nowhere";
                plots[i] = FixtureStory.Plot(Pick(_ids), options: options, conditions: conditions, jump: jump);
            }
            return plots;
        }

        private string Pick(List<string> from) => from[random.Next(from.Count)];
    }

    /// <summary>The bundled sample story, opened for the story index.</summary>
    private sealed class SampleStory : IDisposable
    {
        private readonly StoryFolder _folder;

        public SampleStory()
        {
            Content = RepositoryRoot.BundledContent();
            _folder = StoryFolder.Open(Content);
            PlayerData.initGameConditionValues();
        }

        public string Content { get; }

        public void Dispose() => _folder.Dispose();

        /// <summary>Every "uuid" value of the chapters document: plots, chapters, options and story variables.</summary>
        public static List<string> Identifiers(string chapters)
        {
            var ids = new List<string>();
            var open = new Stack<JsonNode?>();
            open.Push(JsonNode.Parse(chapters));
            while (open.Count > 0)
            {
                switch (open.Pop())
                {
                    case JsonObject o:
                        if (o["uuid"] is JsonValue v) ids.Add(v.ToString());
                        foreach (var (_, child) in o) open.Push(child);
                        break;
                    case JsonArray a:
                        foreach (var child in a) open.Push(child);
                        break;
                }
            }
            return ids.Distinct().ToList();
        }
    }
}

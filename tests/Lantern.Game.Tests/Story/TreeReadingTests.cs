using System.Text;
using System.Text.Json.Nodes;
using Lantern.Story;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// The tree read in pieces on several threads against the whole read: the same nodes for every
/// well-formed tree, and for every broken one no tree at all, so that loading tells the fault the
/// whole read words. Small buffers and runs force the pieces to cut through strings, escapes and
/// nodes even in small trees.
/// </summary>
public class TreeReadingTests
{
    // (run bytes, buffer bytes, workers): each node its own run through a one-byte buffer, a few
    // bytes at a time, runs of several nodes, buffers that hold a block of 64 bytes or two and
    // odd bytes beside them; the last is the size used for real stories
    public static readonly TheoryData<int, int, int> Sizes = new()
    {
        { 1, 1, 3 },
        { 7, 3, 2 },
        { 64, 5, 4 },
        { 1, 100, 3 },
        { 300, 131, 2 },
        { 0, ParallelTreeReader.DefaultBufferBytes, 0 },
    };

    private static readonly string[] GoodTrees =
    {
        "[]",
        " \r\n\t[ ]\n",
        "[{}]",
        """[{"uuid": "c1", "name": "一", "plots": [{"uuid": "p1"}, {"uuid": "p2", "jump": "c1"}]}]""",
        """[{}, {"uuid": null, "plots": null, "subchapters": null}, {"plots": []}]""",
        // brackets, braces and escaped quotes inside strings and names, escapes cut anywhere
        """[{"uuid": "a]}\"{[", "name": "\\\"}", "plots": [{"uuid": "\\", "jump": "\"]"}]}, {"name": "\u005b\u007d\"", "x]": "}}}"}]""",
        // members the tree does not use, with nested containers and strings full of brackets
        """[{"extra": {"a": [1, {"b": "]]"}], "c": "{"}, "plots": [{"uuid": 7, "more": [[], [{}]], "options": [{"uuid": "o", "plots": [{"uuid": "q"}]}]}]}]""",
        """[{"uuid": "c", "plots": [{"uuid": "p", "condition_options": [{"name": "k", "expression": {"args": [{"type": ">=", "arg1": {"arg1": "v"}, "arg2": {"value": 4}}]}, "plots": [{"uuid": "d"}]}, {"name": "e", "expression": null}]}]}]""",
        """[{"uuid": "s", "subchapters": [{"uuid": "s1", "subchapters": [{"uuid": "s2", "plots": [{"uuid": "x"}]}]}]},{"uuid":"t","plots":[{"uuid":"y"}]}]""",
        "\uFEFF[{\"uuid\": \"after a byte-order mark\"}]",
        "[{\"name\": \"河水\\u6cb3\\ud83c\\udf0a 🌊\"},\n{\"name\": \"河水\"}]",
    };

    public static IEnumerable<TheoryDataRow<int, int, int, int>> GoodTreesAndSizes() =>
        from tree in Enumerable.Range(0, GoodTrees.Length)
        from size in Sizes
        select new TheoryDataRow<int, int, int, int>(tree, size.Data.Item1, size.Data.Item2, size.Data.Item3);

    [Theory]
    [MemberData(nameof(GoodTreesAndSizes))]
    public void AWellFormedTreeReadsAsTheWholeReadGivesIt(int tree, int runBytes, int bufferBytes, int workers)
    {
        using var file = new TreeFile(GoodTrees[tree]);
        var read = ParallelTreeReader.TryRead(file.Path, runBytes, bufferBytes, workers);
        Assert.NotNull(read);
        var whole = TreeReader.Read(file.Bytes);
        Assert.Equal(Shape(whole), Shape(read));
        Assert.Equal(Shape(StoryHelper.InitTreeElements(file.Text)), Shape(read));
    }

    [Fact]
    public void AConditionReadFromTheTreeIsOneObjectThatKeepsWhatIsDoneToIt()
    {
        // kept as its text until asked for, then parsed once
        using var file = new TreeFile("""[{"plots": [{"uuid": "p", "condition_options": [{"name": "k", "expression": {"args": [{"type": "<", "arg2": {"value": 3}}]}}]}]}]""");
        var branch = ParallelTreeReader.TryRead(file.Path)![0].plots[0].condition_options![0];
        var expression = branch.expression!;
        Assert.Same(expression, branch.expression);
        expression["more"] = 1;
        Assert.Equal(("<", 1), ((string?)branch.expression!["args"]![0]!["type"], (int?)branch.expression["more"]));
        branch.expression = null;
        Assert.Null(branch.expression);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSampleStoryAndGeneratedTreesReadAsTheWholeReadGivesThem(int runBytes, int bufferBytes, int workers)
    {
        var trees = new List<string> { File.ReadAllText(Path.Combine(RepositoryRoot.BundledContent(), "elements", "trees.json")) };
        var random = new Random(31);
        for (var i = 0; i < 5; i++) trees.Add(GeneratedTree(random, 3 + random.Next(30)));
        foreach (var text in trees)
        {
            using var file = new TreeFile(text);
            var read = ParallelTreeReader.TryRead(file.Path, runBytes, bufferBytes, workers);
            Assert.NotNull(read);
            Assert.Equal(Shape(TreeReader.Read(file.Bytes)), Shape(read));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{}")]
    [InlineData("[1]")]
    [InlineData("[{}, 1]")]
    [InlineData("[\"{\"]")]
    [InlineData("[{}")]
    [InlineData("[{}]]")]
    [InlineData("[{}] x")]
    [InlineData("[{},]")]
    [InlineData("[,{}]")]
    [InlineData("[{}{}]")]
    [InlineData("[{} {}]")]
    [InlineData("[{\"uuid\": \"c1\",,}]")]
    [InlineData("[{\"uuid\": \"open}]")]
    [InlineData("[{\"uuid\": \"a\"]}]")]
    [InlineData("[{\"plots\": [}]]")]
    [InlineData("[{\"uuid\": \"a\", \"uuid\": \"b\"}]")]
    [InlineData("[{\"plots\": {}}]")]
    [InlineData("[{\"plots\": [\"p\"]}]")]
    [InlineData("[{\"plots\": [{\"uuid\": {}}]}]")]
    [InlineData("[{\"plots\": [{\"options\": [[]]}]}]")]
    [InlineData("[{\"subchapters\": [{\"plots\": [{\"condition_options\": [{\"expression\": []}]}]}]}]")]
    [InlineData("[{\"uuid\": \"c1\", \"name\": \"\\udc00\"}]")]
    [InlineData("[{\"plots\": [{\"condition_options\": [{\"expression\": {\"args\": [], \"args\": []}}]}]}]")]
    [InlineData("[{\"name\": \"\\x\"}]")]
    [InlineData("[{\"name\": \"tab\there\"}]")]
    [InlineData("[{} /* note */]")]
    [InlineData("[{}]\n[{}]")]
    public void ABrokenTreeIsLeftToTheWholeReadWhichTellsTheSameFault(string tree)
    {
        foreach (var size in Sizes)
        {
            using var file = new TreeFile(tree);
            Assert.Null(ParallelTreeReader.TryRead(file.Path, size.Data.Item1, size.Data.Item2, size.Data.Item3));
        }
        var expected = Assert.Throws<StoryDocumentException>(() => StoryHelper.InitTreeElements(tree));
        using var story = StoryFolder.Temp(tree, NextPlotTests.Chapters("p1"));
        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.ChapterLites);
        Assert.Equal((expected.Document, expected.Message, expected.JsonPath, expected.Line), (error.Document, error.Message, error.JsonPath, error.Line));
    }

    [Theory]
    [InlineData(new byte[] { 0xFE, 0xFF, 0, (byte)'[', 0, (byte)']' })]
    [InlineData(new byte[] { 0xFF, 0xFE, (byte)'[', 0, (byte)']', 0 })]
    [InlineData(new byte[] { (byte)'[', (byte)'{', (byte)'"', (byte)'n', (byte)'a', (byte)'m', (byte)'e', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}', (byte)']' })]
    public void ATreeInAnotherEncodingOrWithBytesThatAreNotUtf8IsLeftToTheWholeRead(byte[] bytes)
    {
        // the whole read decodes the one and replaces the others before it parses
        var path = System.IO.Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, bytes);
            foreach (var size in Sizes) Assert.Null(ParallelTreeReader.TryRead(path, size.Data.Item1, size.Data.Item2, size.Data.Item3));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(StoryJson.MaxDepth, true)]
    [InlineData(StoryJson.MaxDepth + 1, false)]
    public void TheDepthLimitCountsTheDocumentsArray(int depth, bool readable)
    {
        // a member the tree does not use, nested so that the document reaches the depth given
        var text = "[{\"deep\": " + new string('[', depth - 2) + new string(']', depth - 2) + "}]";
        using var file = new TreeFile(text);
        var whole = Record.Exception(() => TreeReader.Read(file.Bytes));
        Assert.Equal(readable, whole == null);
        foreach (var size in Sizes)
            Assert.Equal(readable, ParallelTreeReader.TryRead(file.Path, size.Data.Item1, size.Data.Item2, size.Data.Item3) != null);
    }

    [Fact]
    public void TheIndexFindsWhatTheElementSearchFindsOverManyTopLevelChapters()
    {
        // identifiers repeated within and across many top-level chapters, so that the runs and
        // parts of the index must keep the search's order to find the same node first; plot
        // identifiers drawn from so many that some are carried once, twice, or more
        var random = new Random(5);
        using var story = StoryFolder.Temp(GeneratedTree(random, 200, plotIds: 1500), NextPlotTests.Chapters("p1"));
        var tree = StoryHelper.ChapterLites;
        var index = new TreeIndex(tree);
        var elements = new List<object>();
        var plots = new List<PlotLite>();
        foreach (var chapter in tree) Gather(chapter, elements, plots);
        var ids = elements.Select(Id).Concat(plots.Select(p => p.uuid)).Distinct().Append("none").ToList();
        Assert.Contains(ids, id => plots.Count(p => p.uuid == id) == 2);
        foreach (var id in ids.OfType<string>())
        {
            object? first = null;
            foreach (var chapter in tree)
                if ((first = StoryHelper.GetElementInChapter(id, chapter)) != null) break;
            Assert.Same(first, index.FirstElement(id));
            Assert.Equal(elements.Count(e => Id(e) == id) > 1, index.IsRepeatedElement(id));
            var carrying = plots.Where(p => p.uuid == id).ToList();
            Assert.Equal(carrying.Count > 1, index.IsRepeatedPlot(id));
            if (carrying.Count <= 1) Assert.Same(carrying.SingleOrDefault(), index.Plot(id));
        }
    }

    // every node the element search can meet, and every plot node, condition options included
    private static void Gather(ChapterLite chapter, List<object> elements, List<PlotLite> plots, bool searched = true)
    {
        if (searched) elements.Add(chapter);
        foreach (var plot in chapter.plots) GatherPlot(plot, elements, plots, searched);
        foreach (var sub in chapter.subchapters) Gather(sub, elements, plots, searched);
    }

    private static void GatherPlot(PlotLite plot, List<object> elements, List<PlotLite> plots, bool searched)
    {
        if (searched) elements.Add(plot);
        plots.Add(plot);
        foreach (var option in plot.options ?? new()) Gather(option, elements, plots, searched);
        foreach (var branch in plot.condition_options ?? new())
            foreach (var inner in branch.plots ?? new()) GatherPlot(inner, elements, plots, false);
    }

    private static string? Id(object node) => node is ChapterLite c ? c.uuid : ((PlotLite)node).uuid;

    // a tree document of chapters with plots, options, subchapters and condition options,
    // identifiers drawn from a small set so that many repeat, some of them UUIDs
    private static string GeneratedTree(Random random, int chapters, int plotIds = 60)
    {
        var uuids = Enumerable.Range(0, 8).Select(i => new Guid(i + 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11).ToString()).ToArray();
        string PlotId() => random.Next(4) == 0 ? uuids[random.Next(uuids.Length)] : $"p{random.Next(plotIds)}";
        string ChapterId() => random.Next(4) == 0 ? uuids[random.Next(uuids.Length)] : $"c{random.Next(30)}";
        JsonObject Chapter(int depth, string name)
        {
            var chapter = new JsonObject { ["uuid"] = ChapterId(), ["name"] = name, ["plots"] = new JsonArray(Plots(depth)) };
            if (depth < 2 && random.Next(4) == 0) chapter["subchapters"] = new JsonArray(Chapter(depth + 1, "節 ]}"));
            return chapter;
        }
        JsonObject[] Plots(int depth) => Enumerable.Range(0, 1 + random.Next(4)).Select(_ =>
        {
            var plot = new JsonObject { ["uuid"] = PlotId() };
            var roll = random.Next(10);
            if (depth < 3 && roll < 3)
                plot["options"] = new JsonArray(Enumerable.Range(0, 1 + random.Next(2)).Select(_ => (JsonNode)Chapter(depth + 1, "路 \"]")).ToArray());
            if (depth < 3 && roll is 3 or 4)
            {
                plot["condition_options"] = new JsonArray(new JsonObject
                {
                    ["name"] = "k",
                    ["expression"] = new JsonObject { ["args"] = new JsonArray(new JsonObject { ["type"] = ">=", ["arg1"] = new JsonObject { ["arg1"] = "v" }, ["arg2"] = new JsonObject { ["value"] = 4 } }) },
                    ["plots"] = new JsonArray(Plots(depth + 1)),
                });
            }
            if (roll == 5) plot["jump"] = PlotId();
            return plot;
        }).ToArray();
        var tree = new JsonArray();
        for (var c = 0; c < chapters; c++) tree.Add(Chapter(0, $"第{c}章 {{[\\"));
        return FixtureStory.Laid(tree);
    }

    // the nodes as text: every member the tree keeps, in order
    private static string Shape(List<ChapterLite>? tree)
    {
        var text = new StringBuilder();
        foreach (var chapter in tree ?? throw new ArgumentNullException(nameof(tree))) Chapter(chapter);
        return text.ToString();

        void Chapter(ChapterLite c)
        {
            text.Append($"C({c.uuid}|{c.name}|{c.IsOption}|{c.IsFromConditionOption}[");
            foreach (var p in c.plots) Plot(p);
            text.Append("][");
            foreach (var s in c.subchapters) Chapter(s);
            text.Append("])");
        }

        void Plot(PlotLite p)
        {
            text.Append($"P({p.uuid}|{p.jump}|{p.options?.Count.ToString() ?? "-"}[");
            foreach (var o in p.options ?? new()) Chapter(o);
            text.Append($"]{p.condition_options?.Count.ToString() ?? "-"}[");
            foreach (var b in p.condition_options ?? new())
            {
                text.Append($"B({b.name}|{b.expression?.ToJsonString() ?? "-"}|{b.plots?.Count.ToString() ?? "-"}[");
                foreach (var inner in b.plots ?? new()) Plot(inner);
                text.Append("])");
            }
            text.Append("])");
        }
    }

    /// <summary>A tree document written to a file of its own, as UTF-8, and the bytes the whole read takes from it.</summary>
    private sealed class TreeFile : IDisposable
    {
        public string Path { get; } = System.IO.Path.GetTempFileName();
        public string Text { get; }
        public byte[] Bytes { get; }

        public TreeFile(string text)
        {
            File.WriteAllBytes(Path, Encoding.UTF8.GetBytes(text));
            Text = text.TrimStart('\uFEFF');
            Bytes = Encoding.UTF8.GetBytes(Text);
        }

        public void Dispose() => File.Delete(Path);
    }
}

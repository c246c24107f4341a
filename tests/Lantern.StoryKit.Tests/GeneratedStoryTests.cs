using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

/// <summary>Stories written by <c>storykit generate</c>: sound, readable to their end, and answered alike by the indexes and the literal scan.</summary>
public sealed class GeneratedStoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-generated-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private void Generate(int plots, int depth = 3, int seed = 5) =>
        Assert.Equal(0, Cli.Run(new[] { "generate", _dir, "--plots", $"{plots}", "--depth", $"{depth}", "--seed", $"{seed}" }, _out, _err));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(30, 0)]
    [InlineData(700, 3)]
    [InlineData(700, 5)]
    public void TheStoryHasTheAskedPlotsAndChecksClean(int plots, int depth)
    {
        Generate(plots, depth);
        Assert.Contains($"{plots} plots written", _out.ToString());
        Assert.Equal(0, Cli.Run(new[] { "check", _dir }, _out, _err));
        // every plot object has one "music" member
        Assert.Equal(plots, File.ReadAllText(Path.Combine(_dir, "elements", "chapters_fix.json")).Split("\"music\"").Length - 1);
    }

    [Fact]
    public void TheSameSeedWritesTheSameStory()
    {
        Generate(200);
        var first = File.ReadAllBytes(Path.Combine(_dir, "elements", "chapters_fix.json"));
        Generate(200);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(_dir, "elements", "chapters_fix.json")));
        Generate(200, seed: 6);
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(_dir, "elements", "chapters_fix.json")));
    }

    [Fact]
    public void ReadingsWithRandomChoicesReachTheEnding()
    {
        Generate(400);
        StoryFolder.Open(_dir, _err, "test");
        var random = new Random(3);
        for (var reading = 0; reading < 5; reading++)
        {
            PlayerData.initGameConditionValues();
            var plot = StoryHelper.getNextPlot(null);
            var steps = 0;
            while (plot!.jump != Global.plotMenu)
            {
                plot = StoryHelper.getNextPlot(plot.uuid, plot.options.Count > 0 ? random.Next(plot.options.Count) : null);
                Assert.True(plot != null && ++steps < 5000, "the reading stops before the ending");
            }
            Assert.Null(StoryHelper.getNextPlot(plot.uuid));
        }
    }

    [Fact]
    public void TheIndexesAnswerAsTheLiteralScanForEveryIdentifier()
    {
        Generate(250);
        StoryFolder.Open(_dir, _err, "test");
        PlayerData.initGameConditionValues();
        var text = File.ReadAllText(Path.Combine(_dir, "elements", "chapters_fix.json"));
        var ids = text.Split("\"uuid\": \"").Skip(1).Select(s => s[..36]).Distinct().ToList();
        Assert.True(ids.Count > 250);
        foreach (var id in ids)
        {
            var indexed = (StoryHelper.LookUp(id) is var l ? (l.Start, l.Length, l.Failure) : default,
                Show(StoryHelper.getPlotById(id)), StoryHelper.getNextPlot(id)?.uuid, StoryHelper.getNextPlot(id, 1)?.uuid);
            StorySession.Current.UseLiteralScan = true;
            var literal = (StoryHelper.LookUp(id) is var m ? (m.Start, m.Length, m.Failure) : default,
                Show(StoryHelper.getPlotById(id)), StoryHelper.getNextPlot(id)?.uuid, StoryHelper.getNextPlot(id, 1)?.uuid);
            StorySession.Current.UseLiteralScan = false;
            Assert.Equal(literal, indexed);
        }
    }

    [Fact]
    public void BenchComparesTheStepsWithTheLiteralScan()
    {
        Generate(300);
        Assert.True(0 == Cli.Run(new[] { "bench", _dir, "--steps", "60", "--literal" }, _out, _err), _err.ToString() + _out);
        var report = _out.ToString();
        Assert.Contains("answers: all 60 steps agree", report);
        Assert.Matches(@"step +p50 +[0-9.]+ ms +p99 +[0-9.]+ ms +max", report);
        Assert.Matches(@"peak memory: \d+ MB", report);
    }

    [Theory]
    [InlineData("--plots 0")]
    [InlineData("--plots x")]
    [InlineData("--depth 2")]
    [InlineData("--plots 5 --depth -1")]
    public void GenerateRefusesWhatItCannotWrite(string options)
    {
        Assert.Equal(2, Cli.Run(new[] { "generate", _dir }.Concat(options.Split(' ')).ToArray(), _out, _err));
        Assert.False(Directory.Exists(_dir));
    }

    private static string Show(Plot? plot) => plot == null ? "null" : PlotCommand.ToJson(plot);
}

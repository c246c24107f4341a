using System.Runtime.ExceptionServices;
using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// Stories nested close to the depth limit: reading, linking, record building and the climbs out
/// of nested choices recurse once per level (the climbs once per level per level), so they must
/// not need more stack than a small thread has.
/// </summary>
public class DeepStoryTests
{
    private const int ChoiceLevels = 250;       // about 1,005 levels of JSON in the chapters document
    private const int SubchapterLevels = 480;   // about 960 levels of JSON in the tree

    [Fact]
    public void NestedChoicesNearTheDepthLimitResolveOnASmallStack()
    {
        // p0 offers one option holding p1, which offers one holding p2, ... down to p250;
        // each is the last plot of its chapter, so leaving p250 climbs all the way up to "end"
        JsonNode treePlot = new JsonObject { ["uuid"] = $"p{ChoiceLevels}" };
        JsonNode plot = FixtureStory.PlotObject($"p{ChoiceLevels}");
        for (var i = ChoiceLevels - 1; i >= 0; i--)
        {
            treePlot = new JsonObject
            {
                ["uuid"] = $"p{i}",
                ["options"] = new JsonArray(new JsonObject { ["uuid"] = $"o{i}", ["plots"] = new JsonArray(treePlot) }),
            };
            plot = FixtureStory.PlotObject($"p{i}", extra: new JsonObject
            {
                ["options"] = new JsonArray(new JsonObject { ["uuid"] = $"o{i}", ["name"] = "next", ["plots"] = new JsonArray(plot) }),
            });
        }
        var tree = new JsonArray(new JsonObject { ["uuid"] = "c", ["plots"] = new JsonArray(treePlot, new JsonObject { ["uuid"] = "end" }) });
        var chapters = new JsonObject
        {
            ["values"] = new JsonArray(),
            ["chapters"] = new JsonArray(new JsonObject { ["uuid"] = "c", ["plots"] = new JsonArray(plot, FixtureStory.PlotObject("end")) }),
        };
        using var story = StoryFolder.Temp(FixtureStory.LaidFlat(tree), FixtureStory.LaidFlat(chapters));

        OnSmallStack(() =>
        {
            Assert.Equal("end", StoryHelper.getNextPlot($"p{ChoiceLevels}")?.uuid);
            Assert.Equal("p1", StoryHelper.getNextPlot("p0", 0)?.uuid);

            var record = StoryHelper.getPlotById("p0");
            var levels = 0;
            for (var p = record; p != null && p.options.Count > 0; p = p.options[0].plots[0]) levels++;
            Assert.Equal(ChoiceLevels, levels);
        });
    }

    [Fact]
    public void DeeplyNestedSubchaptersAreReadLinkedAndSearchedOnASmallStack()
    {
        JsonNode chapter = new JsonObject { ["uuid"] = "bottom", ["plots"] = new JsonArray(new JsonObject { ["uuid"] = "x" }, new JsonObject { ["uuid"] = "y" }) };
        for (var i = SubchapterLevels - 1; i >= 0; i--)
            chapter = new JsonObject { ["uuid"] = $"s{i}", ["subchapters"] = new JsonArray(chapter) };
        using var story = StoryFolder.Temp(FixtureStory.LaidFlat(new JsonArray(chapter)), NextPlotTests.Chapters("x", "y"));

        OnSmallStack(() =>
        {
            // the first top-level chapter holds no plot node itself
            Assert.Null(StoryHelper.getNextPlot(null));
            Assert.Equal("y", StoryHelper.getNextPlot("x")?.uuid);
            var found = Assert.IsType<ChapterLite>(StoryHelper.GetElementInChapter("bottom", StoryHelper.ChapterLites[0]));
            Assert.Equal($"s{SubchapterLevels - 1}", found.parentChapter?.uuid);
        });
    }

    private static void OnSmallStack(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        }, 256 * 1024);
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}

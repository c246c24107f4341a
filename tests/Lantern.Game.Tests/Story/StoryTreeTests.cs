using Utilites;

namespace Lantern.Game.Tests.Story;

public class StoryTreeTests
{
    [Fact]
    public void NodesAreReadMemberByMemberWithTheirDefaults()
    {
        var chapters = StoryHelper.InitTreeElements("""
            [{"uuid": "c1", "name": "一", "plots": [
                {"uuid": 7, "jump": null, "extra": true},
                {"uuid": "p2", "jump": "c1", "options": [{"uuid": "o1", "plots": null}],
                 "condition_options": [{"name": "k", "expression": {"args": []}}]}],
              "subchapters": null},
             {}]
            """);

        Assert.Equal(2, chapters.Count);
        var first = chapters[0].plots[0];
        Assert.Equal(("7", null), (first.uuid, first.jump));
        Assert.Null(first.options);
        Assert.Null(first.condition_options);
        var second = chapters[0].plots[1];
        Assert.Equal("c1", second.jump);
        Assert.Empty(second.options![0].plots);
        Assert.Null(second.condition_options![0].plots);
        Assert.NotNull(second.condition_options[0].expression);
        Assert.Empty(chapters[0].subchapters);
        Assert.Equal((null, null), (chapters[1].uuid, chapters[1].name));
        Assert.Empty(chapters[1].plots);
        Assert.False(second.options[0].IsOption); // not linked yet
    }

    [Theory]
    [InlineData("{}", "$")]
    [InlineData("[1]", "$[0]")]
    [InlineData("""[{"plots": {}}]""", "$[0].plots")]
    [InlineData("""[{"plots": ["p"]}]""", "$[0].plots[0]")]
    [InlineData("""[{"plots": [{"uuid": {}}]}]""", "$[0].plots[0].uuid")]
    [InlineData("""[{"plots": [{"options": [[]]}]}]""", "$[0].plots[0].options[0]")]
    [InlineData("""[{"subchapters": [{"plots": [{"condition_options": [{"expression": []}]}]}]}]""", "$[0].subchapters[0].plots[0].condition_options[0].expression")]
    public void ATreeThatIsNotAnArrayOfChapterNodesIsADocumentError(string tree, string where)
    {
        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.InitTreeElements(tree));
        Assert.Equal(StoryHelper.TreeDocument, error.Document);
        Assert.Equal(where, error.JsonPath);
        Assert.Contains("elements/trees", error.Message);
    }

    [Fact]
    public void AMemberGivenTwiceIsADocumentError()
    {
        var error = Assert.Throws<StoryDocumentException>(() => StoryHelper.InitTreeElements("""[{"uuid": "a", "uuid": "b"}]"""));
        Assert.Contains("uuid", error.Message);
    }

    [Fact]
    public void LinkingReachesOptionsAndSubchaptersButNotBeneathConditionOptions()
    {
        var chapters = StoryHelper.InitTreeElements("""
            [{"uuid": "c1", "plots": [
                {"uuid": "p1", "options": [{"uuid": "o1", "plots": [{"uuid": "a1"}]}],
                 "condition_options": [{"plots": [{"uuid": "d1", "options": [{"uuid": "o9", "plots": [{"uuid": "z"}]}],
                                                   "condition_options": [{"plots": []}]}]}]}],
              "subchapters": [{"uuid": "s1", "plots": [{"uuid": "r1"}]}]}]
            """);
        foreach (var c in chapters) StoryHelper.LinkParentInChapter(c, null, null);

        var c1 = chapters[0];
        var p1 = c1.plots[0];
        var o1 = p1.options![0];
        Assert.Same(c1, p1.parentChapter);
        Assert.True(o1.IsOption);
        Assert.Same(p1, o1.parentPlot);
        Assert.Null(o1.parentChapter);
        Assert.Same(o1, o1.plots[0].parentChapter);
        Assert.Same(c1, c1.subchapters[0].parentChapter);
        Assert.False(c1.subchapters[0].IsOption);
        Assert.Same(c1.subchapters[0], c1.subchapters[0].plots[0].parentChapter);

        var branch = p1.condition_options![0];
        Assert.True(branch.IsConditionOption);
        Assert.Same(p1, branch.parentPlot);
        var d1 = branch.plots![0];
        Assert.Null(d1.parentChapter);
        Assert.False(d1.options![0].IsOption);
        Assert.Null(d1.options[0].parentPlot);
        Assert.Null(d1.condition_options![0].parentPlot);
        Assert.False(d1.condition_options[0].IsConditionOption);
    }

    [Fact]
    public void TheElementSearchOrder()
    {
        var chapters = StoryHelper.InitTreeElements("""
            [{"uuid": "c1", "plots": [
                {"uuid": "p1", "options": [{"uuid": "o1", "plots": [{"uuid": "twin"}]}],
                 "condition_options": [{"plots": [{"uuid": "hidden"}]}]},
                {"uuid": "twin"}],
              "subchapters": [{"uuid": "s1", "subchapters": [{"uuid": "s2"}]}]}]
            """);
        var c1 = chapters[0];

        Assert.Same(c1, StoryHelper.GetElementInChapter("c1", c1));
        Assert.Same(c1.plots[0].options![0], StoryHelper.GetElementInChapter("o1", c1));
        Assert.Same(c1.plots[0].options![0].plots[0], StoryHelper.GetElementInChapter("twin", c1));
        Assert.Same(c1.subchapters[0], StoryHelper.GetElementInChapter("s1", c1));
        Assert.Same(c1.subchapters[0].subchapters[0], StoryHelper.GetElementInChapter("s2", c1));
        Assert.Null(StoryHelper.GetElementInChapter("hidden", c1));
        Assert.Null(StoryHelper.GetElementInChapter(null, new Utilites.ChapterLite()));
    }
}

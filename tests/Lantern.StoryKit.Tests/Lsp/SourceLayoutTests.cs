using Lantern.Game.Authoring;
using Lantern.StoryKit.Lsp;

namespace Lantern.StoryKit.Tests.Lsp;

/// <summary>The formatter against the stories the repository keeps, in both editions of the source.</summary>
public sealed class SourceLayoutTests
{
    private static SourceAnalysis Analyse(string source, string? text = null)
    {
        var path = Path.Combine(RepositoryRoot.Require(), source);
        Skip.IfNot(File.Exists(path), $"{source} is not in this checkout");
        return SourceAnalysis.Run(path, f => f == path ? text : null);
    }

    [SkippableTheory]
    [InlineData("docs/examples/tea/story.story")]
    [InlineData("docs/examples/tea/first-edition/story.story")]
    public void The_examples_are_laid_out_by_its_rules(string source)
    {
        var analysis = Analyse(source);
        Assert.Empty(analysis.Source.Errors);
        var edits = Layout.Format(analysis, analysis.Root);
        Assert.True(edits.Count == 0, string.Join("\n", edits.Take(5).Select(e => $"line {e.Range.Start.Line + 1}: \"{e.NewText}\"")));
    }

    [SkippableTheory]
    [InlineData("tools/story/lantern.story")]
    [InlineData("docs/examples/tea/story.story")]
    public void Formatting_changes_only_the_layout_and_a_second_time_nothing(string source)
    {
        var before = Analyse(source);
        var text = string.Join('\n', before.LinesOf(before.Root));
        var laid = Apply(text, Layout.Format(before, before.Root));
        var after = Analyse(source, laid);
        Assert.Empty(after.Source.Errors);
        Assert.Empty(Layout.Format(after, after.Root));
        // the same story: the same documents
        var (_, was) = before.Documents();
        var (_, now) = after.Documents();
        Assert.True(was.Ok && now.Ok);
        Assert.Equal(was.Tree, now.Tree);
        Assert.Equal(was.Chapters, now.Chapters);
    }

    private static string Apply(string text, List<TextEdit> edits)
    {
        var lines = text.Split('\n');
        foreach (var e in edits) lines[e.Range.Start.Line] = e.NewText;
        return string.Join('\n', lines);
    }
}

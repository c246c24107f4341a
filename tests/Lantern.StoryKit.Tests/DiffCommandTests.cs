using System.Text.Json.Nodes;
using Lantern.Game.Authoring;
using static Lantern.TestSupport.FixtureStory;
using static Lantern.TestSupport.SampleStoryUpdate;

namespace Lantern.StoryKit.Tests;

/// <summary>`diff OLD NEW`: exactly what an update changes for readers' saves, and which saved positions it moves.</summary>
public sealed class DiffCommandTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("lantern-diff");
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        Lantern.Engine.Platform.Reset();
        GameState.Reset();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Id(string name, string kind = "plot") => StoryCompiler.NameUuid(IdSpace, kind, name);

    private string[] Lines => _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void TheSampleStorysUpdateIsListedExactlyWithTheSavesItMovesAndExits1()
    {
        var old = Path.Combine(_dir, "old");
        var updated = Path.Combine(_dir, "new");
        CopyOld(old);
        CopyOld(updated);
        File.WriteAllText(Path.Combine(_dir, "new.story"), SampleStoryUpdate.Source());
        Assert.True(StoryCompiler.Build(Path.Combine(_dir, "new.story"), updated).Ok);
        RaiseVersion(updated);

        Assert.Equal(1, Cli.Run(["diff", old, updated], _out, _err));

        var start = Id("o01");
        Assert.Equal(
        [
            $"story: {OldVersion} -> {NewVersion}",
            $"chapter renamed: \"{RenamedChapter}\" -> \"{NewChapterName}\" ({Id("ch2", "chapter")})",
            $"plot removed: {Id(RemovedInFirstChapter)} (in \"{FirstChapter}\": \"往年都是師傅親手把燈送下水。我只站在岸上，替他捧…\")",
            $"plot removed: {Id(RemovedInRenamedChapter)} (in \"{RenamedChapter}\": \"路過糖人攤子，小滿的妹妹舉著一隻糖兔子朝我跑過來…\")",
            $"moves: a save at {Id(RemovedInFirstChapter)} (in \"{FirstChapter}\") resumes at the start of \"{FirstChapter}\" ({start})",
            $"moves: a save at {Id(RemovedInRenamedChapter)} (in \"{RenamedChapter}\") resumes at the story's start ({start})",
            $"2 saved positions move in {NewVersion}",
        ], Lines);
        Assert.Equal("", _err.ToString());
    }

    [Fact]
    public void AStoryAgainstItselfChangesNothingAndExits0()
    {
        var old = Path.Combine(_dir, "old");
        CopyOld(old);

        Assert.Equal(0, Cli.Run(["diff", old, old], _out, _err));

        Assert.Equal([$"story: {OldVersion} -> {OldVersion}", "no change a reader's saves would notice", $"no saved position moves in {OldVersion}"], Lines);
    }

    [Fact]
    public void IdentifiersAndVariablesThatChangedAreNamedAndAPlotThatOnlyChangedItsIdentifierMovesToo()
    {
        var old = Path.Combine(_dir, "old");
        var updated = Path.Combine(_dir, "new");
        var before = new JsonArray(Chapter("c1", Plot("p1", text: "河上起霧了。"), Plot("p2", text: "燈還亮著。"), Plot("p3", text: "天亮了。")));
        var after = new JsonArray(Chapter("c1", Plot("p1", text: "河上起霧了。"), Plot("p2-new", text: "燈還亮著。"), Plot("p4", text: "回家吧。")));
        WriteDocuments(old, before, new JsonArray(Variable("courage", 1, "勇氣"), Variable("bond", 0, "情誼"), Variable("luck", 0, "運氣")));
        WriteDocuments(updated, after, new JsonArray(Variable("courage", 1, "膽量"), Variable("bond-2", 0, "情誼")));

        Assert.Equal(1, Cli.Run(["diff", old, updated], _out, _err));

        Assert.Equal(
        [
            "story: (no version) -> (no version)",
            "plot identifier changed: p2 -> p2-new (\"燈還亮著。\")",
            "plot removed: p3 (in \"c1\": \"天亮了。\")",
            "plot added: p4 (in \"c1\": \"回家吧。\")",
            "variable renamed: courage \"勇氣\" -> \"膽量\"",
            "variable identifier changed: \"情誼\" bond -> bond-2 (saves keep the value under bond)",
            "variable removed: luck \"運氣\" (saves keep it; the story no longer reads it)",
            "moves: a save at p2 (in \"c1\") resumes at the start of \"c1\" (p1)",
            "moves: a save at p3 (in \"c1\") resumes at the start of \"c1\" (p1)",
            "2 saved positions move in (no version)",
        ], Lines);
    }

    [Fact]
    public void AMissingFolderIsBadUse()
    {
        Assert.Equal(2, Cli.Run(["diff", Path.Combine(_dir, "none"), _dir], _out, _err));
        Assert.StartsWith("storykit diff: ", _err.ToString());
    }
}

using Lantern.Engine;
using Lantern.TestSupport;
using static Lantern.TestSupport.SampleStoryUpdate;

namespace Lantern.Game.Tests.Player;

/// <summary>
/// Saves made on the bundled story, loaded after an update of it took plots out and renamed a
/// chapter: each resumes at the nearest place the story still has, with its variables, charged
/// as a load, and one notice says where.
/// </summary>
public sealed class StoryUpdateTests : IDisposable
{
    private const string Courage = "courage";
    private readonly string _root = TempFolder.Create("story-update");
    private readonly string _content;
    private readonly string _data;
    private HeadlessHost _host = null!;

    public StoryUpdateTests()
    {
        _content = Path.Combine(_root, "content");
        _data = Path.Combine(_root, "data");
        CopyOld(_content);
        Launch();
        // the saves of a reader of version 1.0.0, made by the game's own code
        PlayerData.loadSystemSettings();
        var slot = 0;
        foreach (var plot in new[] { RemovedInFirstChapter, RemovedInRenamedChapter, KeptInRenamedChapter })
        {
            PlayerData.plotUuid = Id(plot);
            PlayerData.initGameConditionValues();
            PlayerData.setConditionValue(Id(Courage, "var"), 5 + slot);
            if (!PlayerData.canUseRecordSlot(slot)) PlayerData.setRecordSlotCanUse(slot);
            PlayerData.savePlayData(slot);
            Assert.True(SlotSideFile.Write(slot, SlotSideFile.ForReading(DateTimeOffset.Now)));
            slot++;
        }
        ResumeFile.Write(new ReadingPosition(Id(RemovedInFirstChapter), [new KeyValueNamePair(Id(Courage, "var"), "勇氣", 9)], null, []));
        ReaderFile.Flush();
        Assert.Equal(FirstChapter, SlotSideFile.Read(0)!.Chapter);
        Assert.Equal(RenamedChapter, SlotSideFile.Read(1)!.Chapter);

        // the update, built from its source as the author builds it
        File.WriteAllText(Path.Combine(_root, "lantern.story"), SampleStoryUpdate.Source());
        var built = StoryCompiler.Build(Path.Combine(_root, "lantern.story"), _content);
        Assert.True(built.Ok, string.Join("; ", built.Errors));
        RaiseVersion(_content);
        _host.Dispose();
        Launch();
    }

    public void Dispose()
    {
        _host.Dispose();
        GameState.Reset();
        Platform.Reset();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string Id(string name, string kind = "plot") => StoryCompiler.NameUuid(IdSpace, kind, name);

    private void Launch()
    {
        GameState.Reset();
        _host = new HeadlessHost(_content, _data);
        GameSetup.Start(_host.Stage);
        _host.Frame();
    }

    private Node? Shown(string name) => _host.Stage.CollectDrawList().Select(i => i.Widget.Node).LastOrDefault(n => n.Name == name);

    private void Tap(string name) => Assert.True(_host.Tap(Shown(name) ?? throw new InvalidOperationException($"no '{name}' shown")), name);

    private string? NoticeText => (Shown(Notice.NodeName + "-label")?.Widget as TextLabel)?.Text;

    private static string FirstPlotOf(string chapter) =>
        StoryHelper.GetChapterFirstPlotUuid(StoryHelper.ChapterLites.Single(c => c.name == chapter))!;

    public static TheoryData<int, string?> Slots => new()
    {
        // a plot gone from a chapter that kept its name: that chapter's start
        { 0, FirstChapter },
        // a plot gone from the renamed chapter: the side file's chapter is no more, the story's start
        { 1, null },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void ASlotWhosePlotTheUpdateTookOutResumesWhereTheNoticeSaysChargedAsALoad(int slot, string? chapter)
    {
        var gems = PlayerData.gemCount;

        Tap("record");
        _host.Frame();
        Tap($"slot{slot}");
        Tap("ok");
        _host.Frame();

        var expected = chapter == null
            ? string.Format(SavedPlace.MovedToStart, "至 " + NewVersion)
            : string.Format(SavedPlace.MovedToChapter, "至 " + NewVersion, chapter);
        Assert.Equal(expected, NoticeText);
        Assert.Equal(chapter == null ? StoryHelper.getNextPlot(null)!.uuid : FirstPlotOf(chapter), PlayerData.plotUuid);
        Assert.Equal(5 + slot, PlayerData.getConditionValue(Id(Courage, "var")));
        Assert.Equal(gems - Global.loadRecordConsumeGem, PlayerData.gemCount);
        Assert.True(Global.director!.Node.ActiveInHierarchy);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ASlotWhosePlotStaysLoadsAtItWithoutANoticeThoughItsChapterWasRenamed()
    {
        Tap("record");
        _host.Frame();
        Tap("slot2");
        Tap("ok");
        _host.Frame();

        Assert.Equal(Id(KeptInRenamedChapter), PlayerData.plotUuid);
        Assert.Null(NoticeText);
        Assert.Equal(7, PlayerData.getConditionValue(Id(Courage, "var")));
    }

    [Fact]
    public void AReadingKeptInResumeJsonWhosePlotIsGoneContinuesAtTheStoryStartWithItsVariables()
    {
        var gems = PlayerData.gemCount;

        Tap("continueButton");
        _host.Frame();

        Assert.Equal(string.Format(SavedPlace.MovedToStart, "至 " + NewVersion), NoticeText);
        Assert.Equal(StoryHelper.getNextPlot(null)!.uuid, PlayerData.plotUuid);
        Assert.Equal(9, PlayerData.getConditionValue(Id(Courage, "var")));
        Assert.Equal(gems, PlayerData.gemCount);
        Assert.Empty(_host.Errors);
    }
}

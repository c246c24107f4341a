using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>One reset puts every store back to a fresh process, the advertisement handlers off the service included.</summary>
public sealed class GameStateTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void ResetForgetsTheStoryThePlayerTheScreensAndTheAdHandlers()
    {
        _fx.LoadStoredState();
        _ = StoryHelper.ChapterLites;
        PlayerData.plotUuid = MenuFixture.Second;
        PlayerData.setConditionValue(MenuFixture.Courage, 9);
        PlayerData.AddGem(5);
        var (director, menu) = _fx.BuildScreens();
        AdHelper.AddAdEventHandler();
        Assert.True(StoryHelper.IsLoaded);
        Assert.Same(director, Global.director);
        Assert.Same(menu, Global.mainMenu);
        Assert.Equal((1, 1, 1), _fx.Services.Ads.Subscriptions);

        GameState.Reset();

        Assert.False(StoryHelper.IsLoaded);
        Assert.Null(PlayerData.plotUuid);
        Assert.Empty(PlayerData.condition_values);
        Assert.Equal(Global.gameInitGemCount, PlayerData.gemCount);
        Assert.False(PlayerData.SettingsRead);
        Assert.Null(Global.director);
        Assert.Null(Global.mainMenu);
        Assert.False(AdHelper.IsSubscribed);
        Assert.Equal((0, 0, 0), _fx.Services.Ads.Subscriptions);
    }

    // a flow of work of its own that starts from the process's state, as another test does
    private static Task<T> OnFlowOfItsOwn<T>(Func<T> work)
    {
        using (ExecutionContext.SuppressFlow()) return Task.Run(work);
    }

    [Fact]
    public async Task ReadersSideBySideKeepTheirOwnPlotVariablesAndSettings()
    {
        using var gate = new Barrier(2);
        Task<(string?, int, int)> Reader(string plot, int courage, int gems) => OnFlowOfItsOwn(() =>
        {
            GameState.Reset();
            PlayerData.plotUuid = plot;
            PlayerData.setConditionValue(MenuFixture.Courage, courage);
            PlayerData.gemCount = gems;
            gate.SignalAndWait();
            // the story rules read the reading they are given: this flow's
            var seen = Task.Run(() => StorySession.Current.Reading.GetValue(MenuFixture.Courage)).GetAwaiter().GetResult();
            gate.SignalAndWait();
            return ((string?)PlayerData.plotUuid, seen, PlayerData.gemCount);
        });

        var a = Reader("a-plot", 3, 11);
        var b = Reader("b-plot", 8, 22);

        Assert.Equal(("a-plot", 3, 11), await a);
        Assert.Equal(("b-plot", 8, 22), await b);
        // and this test's own reader saw neither
        Assert.Null(PlayerData.plotUuid);
        Assert.Equal(Global.gameInitGemCount, PlayerData.gemCount);
    }

    [Fact]
    public async Task TheReadersFileWorkerWritesEachFileIntoTheFolderItWasHandedWith()
    {
        var roots = new[] { TempFolder.Create("worker-a"), TempFolder.Create("worker-b") };
        // data folders that do not exist yet: the worker makes each where its file goes
        var folders = roots.Select(r => Path.Combine(r, "data")).ToArray();
        try
        {
            using var gate = new Barrier(2);
            Task Writer(string folder, string text) => OnFlowOfItsOwn(() =>
            {
                Platform.Reset();
                Platform.Current.Storage = new DataStorage(folder);
                GameState.Reset();
                gate.SignalAndWait();
                ReaderFile.WriteLater("resume.json", () => text);
                ReaderFile.Flush();
                return 0;
            });
            await Task.WhenAll(Writer(folders[0], "the first reader's"), Writer(folders[1], "the second reader's"));

            Assert.Equal("the first reader's", File.ReadAllText(Path.Combine(folders[0], "resume.json")));
            Assert.Equal("the second reader's", File.ReadAllText(Path.Combine(folders[1], "resume.json")));
        }
        finally
        {
            foreach (var root in roots) Directory.Delete(root, recursive: true);
        }
    }
}

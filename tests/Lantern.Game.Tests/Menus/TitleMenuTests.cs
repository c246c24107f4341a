using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

public sealed class TitleMenuTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private RecordingAudioBackend Audio => _fx.Host.Audio;

    [Fact]
    public void FirstLaunchWritesTheDefaultSettingsAndPlaysTheTitleMusic()
    {
        Assert.False(File.Exists(_fx.SettingsFile));
        var (_, menu) = _fx.BuildScreens();

        Assert.Equal("""{"GemCount":20,"SystemMusic":true,"SystemSound":true,"RecordSlots":[1,0,0,0,0,0]}""", _fx.ReadStored("Settings.json"));
        Assert.Equal("menu", Audio.PlayingOn("title music"));
        Assert.Same(menu, Global.mainMenu);
        Assert.Equal(1, _fx.Services.InitializeCalls);
    }

    [Fact]
    public void StartingTheGameRemovesTheTemporaryFilesOfInterruptedSaves()
    {
        Directory.CreateDirectory(_fx.SaveDirectory);
        var stale = Path.Combine(_fx.SaveDirectory, ".3.json.c0ffee00.tmp");
        File.WriteAllText(stale, "half a save");

        _fx.BuildScreens();

        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void ARunningServiceIsNotStartedAgain()
    {
        _fx.Services.IsInitialized = true;
        _fx.BuildScreens();
        Assert.Equal(0, _fx.Services.InitializeCalls);
    }

    [Fact]
    public void TheDirectorIsRegisteredWhileTheTitleMenuIsShownAndTheGameScreenIsNeverDrawn()
    {
        var director = GameSetup.Start(_fx.Stage);
        var drawn = new List<string>();
        _fx.Stage.RunFrame(HeadlessHost.FrameSeconds, () => drawn.AddRange(_fx.Stage.CollectDrawList().Select(i => i.Widget.Node.Name)));

        Assert.Same(director, Global.director);
        Assert.False(director.Node.ActiveInHierarchy);
        Assert.True(director.menuUI!.ActiveInHierarchy);
        Assert.Contains("start", drawn);
        Assert.DoesNotContain("MenuButton", drawn);
    }

    [Fact]
    public void LaunchWithMusicStoredOffPlaysTheTitleMusicAllTheSame()
    {
        _fx.LoadStoredState();
        PlayerData.systemMusic = false;
        PlayerData.saveSystemSettings();
        GameState.Reset();

        var (_, menu) = _fx.BuildScreens();
        Assert.Equal("menu", Audio.PlayingOn("title music"));
        Assert.False(PlayerData.systemMusic);

        _fx.Tap("settings");
        _fx.Host.Frame();
        var settings = menu.centerNode.Children.Single().GetBehaviour<SettingsLayer>()!;
        Assert.Equal("已关", settings.musicLabel.Text);
        Assert.Same(menu, settings.SettingHandler);
    }

    [Fact]
    public void ReturningToTheTitleWithMusicOffStartsNoMusic()
    {
        var (director, menu) = _fx.BuildScreens();
        _fx.StartStory();
        Assert.Null(Audio.PlayingOn("title music"));
        PlayerData.systemMusic = false;

        director.ChangeToMenuScene();
        _fx.Host.Frame();

        Assert.True(menu.Node.ActiveInHierarchy);
        Assert.Null(Audio.PlayingOn("title music"));
    }

    [Fact]
    public void TheTitleMenuShowsTheGemBalanceAndFollowsItsChanges()
    {
        var (director, menu) = _fx.BuildScreens();
        var count = menu.Node.Find("label")!.GetWidget<TextLabel>()!;
        Assert.Equal("20", count.Text);
        Assert.True(_fx.IsShown("label"));

        PlayerData.AddGem(3); // an advertisement watched in the store opened from the title
        Assert.Equal("23", count.Text);

        _fx.StartStory();
        PlayerData.AddGem(-2);
        Assert.Equal("23", count.Text); // hidden with the title menu: the game screen's counter shows it
        director.ChangeToMenuScene();
        Assert.Equal("21", count.Text);
    }

    [Fact]
    public void TheMusicSwitchStopsAndRestartsTheTitleMusic()
    {
        var (_, menu) = _fx.BuildScreens();
        _fx.Tap("settings");
        _fx.Host.Frame();

        _fx.Tap("music");
        Assert.Null(Audio.PlayingOn("title music"));
        _fx.Tap("music");
        Assert.Equal("menu", Audio.PlayingOn("title music"));
        Assert.Equal(2, Audio.Events.Count(e => e is { Action: "play", Channel: "title music" }));
    }

    [Fact]
    public void TheSoundSwitchStopsTheTitleSoundChannel()
    {
        var (_, menu) = _fx.BuildScreens();
        _fx.Tap("settings");
        _fx.Host.Frame();

        _fx.Tap("sound");
        Assert.Contains(Audio.Events, e => e is { Action: "stop", Channel: "title sound" });
        Assert.False(PlayerData.systemSound);
    }

    [Theory]
    [InlineData("record")]
    [InlineData("store")]
    [InlineData("settings")]
    public void LayersOpenUnderTheCentreNodeAtScaleOneOverTheShownMenu(string button)
    {
        var (_, menu) = _fx.BuildScreens();
        _fx.Tap(button);
        _fx.Host.Frame();

        var layer = Assert.Single(menu.centerNode.Children);
        Assert.Equal(Vector3.One, layer.LocalScale);
        Assert.True(menu.Node.ActiveInHierarchy);
        if (button == "record")
        {
            Assert.False(layer.GetBehaviour<RecordLayer>()!.IsSaveMode);
            Assert.Equal("讀檔", layer.GetBehaviour<RecordLayer>()!.titleLabel!.Text);
        }
    }

    [Fact]
    public void AnAdvertisementWatchedOnTheTitleMenuPaysAndSaves()
    {
        _fx.Services.Ads.RewardedReady = true;
        _fx.BuildScreens();
        _fx.Tap("store");
        _fx.Tap("ad-button");
        _fx.Services.Ads.CompleteRewarded();

        Assert.Equal(23, PlayerData.gemCount);
        Assert.Contains("\"GemCount\":23", _fx.ReadStored("Settings.json"));
    }

    [Theory]
    [InlineData("""{ "title": "茶山霧", "author": "山裡人" }""", "茶山霧", "山裡人")]
    [InlineData("""{ "title": "茶山霧" }""", "茶山霧", null)]
    [InlineData(null, "燈籠", "LANTERN")]
    [InlineData("""{ "title": 3 }""", "燈籠", "LANTERN")]
    public void WithoutALogoPictureTheTitleShowsTheStorysOwnTitle(string? storyJson, string title, string? below)
    {
        if (storyJson != null) File.WriteAllText(Path.Combine(_fx.ContentDirectory, StoryInfo.FileName), storyJson);
        _fx.BuildScreens();
        _fx.Host.Frame();

        Assert.Equal(title, ((TextLabel)_fx.Shown("logo").Widget!).Text);
        if (below == null) Assert.False(_fx.IsShown("logo-sub"));
        else Assert.Equal(below, ((TextLabel)_fx.Shown("logo-sub").Widget!).Text);
    }

    [Fact]
    public void AStorysLogoPictureStandsInPlaceOfItsTitle()
    {
        File.WriteAllText(Path.Combine(_fx.ContentDirectory, StoryInfo.FileName), """{ "title": "茶山霧" }""");
        Directory.CreateDirectory(Path.Combine(_fx.ContentDirectory, "ui"));
        File.WriteAllBytes(Path.Combine(_fx.ContentDirectory, "ui", "logo.png"), Lantern.TestSupport.TinyMedia.Png(8, 4));
        _fx.BuildScreens();
        _fx.Host.Frame();

        Assert.IsType<PictureWidget>(_fx.Shown("logo").Widget);
        Assert.False(_fx.IsShown("logo-sub"));
    }

    [Fact]
    public void AStoryWithoutInterfacePicturesIsNotLoggedAsFaulty()
    {
        // the interface's pictures are optional: plain boxes stand in, and the log keeps to real faults
        var logged = new List<string>();
        void Sink(Log.Level level, string message) { lock (logged) logged.Add(message); }
        Log.AddSink(Sink);
        try
        {
            _fx.BuildScreens();
            _fx.Host.RunSeconds(1);
            _fx.Tap("endings");
            _fx.Host.Frame();
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
        Assert.DoesNotContain(logged, m => m.Contains("picture not found: ui/", StringComparison.Ordinal));
        Assert.True(_fx.IsShown("start"));
    }
}

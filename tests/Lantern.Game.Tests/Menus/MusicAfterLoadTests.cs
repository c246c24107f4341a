using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Lantern.Game.Tests.Menus;

/// <summary>The music of a loaded save comes back, though the plot it was saved on only says "inherit".</summary>
public sealed class MusicAfterLoadTests : IDisposable
{
    private readonly MenuFixture _fx = new();
    private readonly GMDirector _director;

    public MusicAfterLoadTests()
    {
        var chapters = new JsonArray(FixtureStory.Chapter("c1",
            FixtureStory.Plot(MenuFixture.First, music: "music/river.ogg"),
            FixtureStory.Plot(MenuFixture.Second, music: "inherit"),
            FixtureStory.Plot(MenuFixture.Third, music: "music/night.ogg")));
        FixtureStory.WriteDocuments(_fx.ContentDirectory, chapters, new JsonArray(FixtureStory.Variable(MenuFixture.Courage, 3)));
        foreach (var clip in new[] { "music/river.ogg", "music/night.ogg" })
        {
            Directory.CreateDirectory(Path.Combine(_fx.ContentDirectory, "music"));
            File.WriteAllBytes(Path.Combine(_fx.ContentDirectory, clip), new byte[] { 1, 2, 3 });
        }
        (_director, _) = _fx.BuildScreens();
        _fx.SetGems(100);
    }

    public void Dispose() => _fx.Dispose();

    private string? Music => _fx.Host.Audio.PlayingOn("music");

    private void ReadOn()
    {
        _fx.Host.Tap(-610, 150);
        _fx.Host.Tap(-610, 150);
        _fx.Host.Frame();
    }

    /// <summary>What the settings screen does with the music switch: flip, save, tell the director.</summary>
    private void SwitchMusic(bool on)
    {
        PlayerData.systemMusic = on;
        PlayerData.saveSystemSettings();
        _director.ToggleMusic();
    }

    private void OpenFromMenu(string button)
    {
        _fx.Tap("MenuButton");
        _fx.Tap(button);
        _fx.Host.Frame();
    }

    private void SaveOnTheInheritPlot()
    {
        _fx.StartStory();
        ReadOn();
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        OpenFromMenu("save");
        _fx.Tap("slot0");
        _fx.Host.Frame(3);
        _fx.Tap("return");
    }

    private void LoadSlot0()
    {
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
    }

    [Fact]
    public void ASaveLoadedFromTheTitlePlaysItsMusic()
    {
        SaveOnTheInheritPlot();
        OpenFromMenu("title-menu");
        _fx.Tap("ok");
        _fx.Host.Frame();
        Assert.Null(Music);

        _fx.Tap("record");
        _fx.Host.Frame();
        LoadSlot0();

        Assert.Equal("music/river", Music);
        Assert.Empty(_fx.Host.Errors);
    }

    [Fact]
    public void ASaveLoadedInTheStoryReplacesTheMusicPlayingWithItsOwn()
    {
        SaveOnTheInheritPlot();
        ReadOn();
        Assert.Equal("music/night", Music);

        OpenFromMenu("load");
        LoadSlot0();

        Assert.Equal("music/river", Music);
        Assert.Equal("music/river", _director.ReadingMusic);
    }

    [Fact]
    public void ASaveMadeWithTheMusicOffKeepsTheReadingsMusic()
    {
        SwitchMusic(false);
        SaveOnTheInheritPlot();
        Assert.Contains("\"music\":\"music/river\"", File.ReadAllText(Path.Combine(_fx.SaveDirectory, "0.side.json")));
        SwitchMusic(true);
        ReadOn();

        OpenFromMenu("load");
        LoadSlot0();

        Assert.Equal("music/river", Music);
    }
}

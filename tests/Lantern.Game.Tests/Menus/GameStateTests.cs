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
}

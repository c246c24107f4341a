using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

public sealed class InGameMenuTests : IDisposable
{
    private readonly MenuFixture _fx = new();
    private readonly GMDirector _director;
    private readonly GMMenu _title;

    public InGameMenuTests()
    {
        (_director, _title) = _fx.BuildScreens();
        _fx.StartStory();
    }

    public void Dispose() => _fx.Dispose();

    private ScriptedRatingPrompt Prompt => _fx.Services.Prompt;

    private Node OpenMenu()
    {
        _fx.Tap("MenuButton");
        _fx.Host.Frame();
        return _director.menuNode.Children.Last();
    }

    [Fact]
    public void TheMenuButtonOpensAMenuThatOpensItsLayersBesideItself()
    {
        var menu = OpenMenu();
        Assert.Same(_director.menuNode, menu.GetBehaviour<MenuLayer>()!.ParentNodeTransform);
        Assert.Equal(Vector3.One, menu.LocalScale);

        _fx.Tap("store");
        _fx.Host.Frame();

        Assert.Null(menu.Parent);
        var store = Assert.Single(_director.menuNode.Children);
        Assert.NotNull(store.GetBehaviour<StoreLayer>());
        Assert.Equal(Vector3.One, store.LocalScale);
        // the counter is raised over the store while it is open, and put back after
        Assert.Equal((300, 301), (_director.goldSprite.Depth, _director.goldSprite.Node.Children[0].Widget!.Depth));
        _fx.Tap("return");
        Assert.Equal((49, 50), (_director.goldSprite.Depth, _director.goldSprite.Node.Children[0].Widget!.Depth));
    }

    [Theory]
    [InlineData("save", true, "存檔")]
    [InlineData("load", false, "讀檔")]
    public void SaveAndLoadOpenTheRecordScreenInTheirMode(string button, bool saveMode, string heading)
    {
        var menu = OpenMenu();
        _fx.Tap(button);
        _fx.Host.Frame();

        Assert.Null(menu.Parent);
        var record = Assert.Single(_director.menuNode.Children).GetBehaviour<RecordLayer>()!;
        Assert.Equal(saveMode, record.IsSaveMode);
        Assert.Equal(heading, record.titleLabel!.Text);
        Assert.Equal(300, _director.goldSprite.Depth);
    }

    [Fact]
    public void SettingsOpenedFromTheMenuTellTheDirector()
    {
        OpenMenu();
        _fx.Tap("settings");
        var settings = Assert.Single(_director.menuNode.Children).GetBehaviour<SettingsLayer>()!;
        Assert.Same(_director, settings.SettingHandler);
    }

    [Fact]
    public void ReturnToTheTitleAnsweredNoShowsTheMenuAgain()
    {
        var menu = OpenMenu();
        _fx.Tap("title-menu");

        Assert.Equal("確定退出到首頁嗎？", _fx.DialogText());
        Assert.False(menu.ActiveSelf);
        var dialog = _director.menuNode.Children.Last();
        Assert.Equal(Vector3.One * 1.4f, dialog.LocalScale);

        _fx.Tap("cancel");
        _fx.Host.Frame();

        Assert.Null(dialog.Parent);
        Assert.True(menu.ActiveInHierarchy);
        Assert.True(_director.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ReturnToTheTitleAnsweredYesLeavesForTheTitleMenu()
    {
        var menu = OpenMenu();
        _fx.Tap("title-menu");
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Empty(_director.menuNode.Children);
        Assert.Null(menu.Parent);
        Assert.False(_director.Node.ActiveInHierarchy);
        Assert.True(_title.Node.ActiveInHierarchy);
        Assert.Null(_fx.Host.Audio.PlayingOn("music"));
        Assert.Equal("menu", _fx.Host.Audio.PlayingOn("title music"));
    }

    [Theory]
    [InlineData(true, true, false, 0)]
    [InlineData(false, false, false, 1)]
    [InlineData(false, true, true, 1)]
    public void TheRatingEntryShowsOnlyWhenThePromptMayBeAsked(bool disabled, bool mayRequest, bool shown, int asked)
    {
        Prompt.Disabled = disabled;
        Prompt.MayRequest = mayRequest;
        var menu = OpenMenu();

        Assert.Equal(shown, menu.GetBehaviour<MenuLayer>()!.StoreReviewLabel.ActiveInHierarchy);
        Assert.Equal(asked, Prompt.MayRequestAsked);
    }

    [Fact]
    public void EachRateAnswerPaysTenGemsAndRefreshesTheCounter()
    {
        OpenMenu();
        _fx.Tap("rate");
        Prompt.Answer(RatingAnswer.Rate);
        Assert.Equal(30, PlayerData.gemCount);
        Assert.Equal("30", MenuFixture.Counter(_director));

        // the menu stays open; a later request that is answered the same way pays again
        _fx.Tap("rate");
        Prompt.Answer(RatingAnswer.Rate);
        Assert.Equal(40, PlayerData.gemCount);
        Assert.Contains("\"GemCount\":40", _fx.ReadStored("Settings.json"));
        Assert.False(Prompt.Disabled);
    }

    [Theory]
    [InlineData(RatingAnswer.Refuse, true)]
    [InlineData(RatingAnswer.Postpone, false)]
    [InlineData(RatingAnswer.Feedback, false)]
    public void OtherAnswersPayNothingAndOnlyARefusalDisables(RatingAnswer answer, bool disables)
    {
        var menu = OpenMenu();
        _fx.Tap("rate");
        Prompt.Answer(answer);

        Assert.Equal(20, PlayerData.gemCount);
        Assert.Equal(disables, Prompt.Disabled);
        // this menu keeps its entry; the next one decides again
        Assert.True(menu.GetBehaviour<MenuLayer>()!.StoreReviewLabel.ActiveInHierarchy);
        _fx.Tap("return");
        var next = OpenMenu();
        Assert.Equal(!disables, next.GetBehaviour<MenuLayer>()!.StoreReviewLabel.ActiveInHierarchy);
    }

    [Fact]
    public void TapsAroundTheMenuNeverReachTheStory()
    {
        var surface = _director.background.Node;
        var taps = 0;
        surface.OnClick = _ => taps++;
        OpenMenu();

        _fx.Host.Tap(-600, -330);
        _fx.Host.Tap(0, 0);

        Assert.Equal(0, taps);
    }

    [Fact]
    public void EscapeOpensTheMenuOnTheGameScreenAndClosesWhatIsOnTop()
    {

        _fx.Host.Press(Key.Escape);
        var menu = Assert.Single(_director.menuNode.Children);
        Assert.NotNull(menu.GetBehaviour<MenuLayer>());

        _fx.Tap("title-menu");
        _fx.Host.Press(Key.Escape);
        Assert.True(menu.ActiveInHierarchy);

        _fx.Host.Press(Key.Escape);
        _fx.Host.Frame();
        Assert.Empty(_director.menuNode.Children);
        Assert.True(_director.Node.ActiveInHierarchy);
    }

    [Fact]
    public void EscapeOnTheTitleMenuWithNothingOpenDoesNothing()
    {
        _director.ChangeToMenuScene();
        _fx.Host.Press(Key.Escape);
        _fx.Host.Frame();
        Assert.Empty(_director.menuNode.Children);
        Assert.True(_title.Node.ActiveInHierarchy);
    }
}

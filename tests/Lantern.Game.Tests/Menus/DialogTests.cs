using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

public sealed class DialogTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public DialogTests() => _fx.LoadStoredState();

    public void Dispose() => _fx.Dispose();

    /// <summary>Opens layers through the two bases, as the record screen and the title menu do.</summary>
    private sealed class DialogOpener : BehaviourBase
    {
        public void Open(Template t, Node parent, Action<Node>? done) => ShowLayer(t, parent, done);
    }

    private sealed class LayerOpener : GMBehaviourBase
    {
        public void Open(Template t, Node parent, Action<Node>? done) => ShowLayer(t, parent, done);
    }

    [Fact]
    public void DialogsOpenAtScaleOnePointFourAndLayersAtOne()
    {
        var dialog = new DialogOpener();
        var layer = new LayerOpener();
        _fx.Layers.AddBehaviour(dialog);
        _fx.Layers.AddBehaviour(layer);

        dialog.Open(MessageDialogScreen.Template, _fx.Layers, null);
        layer.Open(StoreScreen.Template, _fx.Layers, null);

        Assert.Equal(Vector3.One * 1.4f, _fx.Layers.Children[0].LocalScale);
        Assert.Equal(Vector3.One, _fx.Layers.Children[1].LocalScale);
        Assert.Equal(Vector3.Zero, _fx.Layers.Children[0].LocalPosition);
    }

    [Fact]
    public void TheCompletionActionRunsAfterTheOfferAndBeforeTheFirstFrame()
    {
        _fx.Services.Ads.RewardedReady = true;
        var opener = new LayerOpener();
        _fx.Layers.AddBehaviour(opener);
        bool? offerShown = null;
        string? titleAtCompletion = null;

        opener.Open(RecordScreen.Template, _fx.Layers, node =>
        {
            titleAtCompletion = node.GetBehaviour<RecordLayer>()!.titleLabel!.Text;
            node.GetBehaviour<RecordLayer>()!.IsSaveMode = false;
        });
        opener.Open(StoreScreen.Template, _fx.Layers, node => offerShown = node.GetBehaviour<StoreLayer>()!.adReward.ActiveSelf);
        _fx.Host.Frame();

        Assert.True(offerShown);
        // the heading follows the mode on the first frame, after the completion set it
        Assert.Equal("存檔", titleAtCompletion);
        Assert.Equal("讀檔", _fx.Layers.Children[0].GetBehaviour<RecordLayer>()!.titleLabel!.Text);
    }

    [Theory]
    [InlineData("ok", true)]
    [InlineData("cancel", false)]
    public void AConfirmDialogReportsItsAnswerOnceAndCloses(string button, bool expected)
    {
        var answers = new List<bool>();
        var node = _fx.Open(ConfirmDialogScreen.Template, n => n.GetBehaviour<ModalConfirm>()!.ShowDialog("要嗎？", answers.Add), 1.4f);
        Assert.Equal("要嗎？", _fx.DialogText());

        _fx.Tap(button);
        Assert.Equal(new[] { expected }, answers);
        Assert.Null(node.Parent);
        Assert.False(_fx.IsShown("messageLabel"));
    }

    [Fact]
    public void ASecondShowDialogReplacesTextAndHandler()
    {
        var calls = new List<string>();
        _fx.Open(ConfirmDialogScreen.Template, n =>
        {
            var d = n.GetBehaviour<ModalConfirm>()!;
            d.ShowDialog("first", _ => calls.Add("first"));
            d.ShowDialog("second", _ => calls.Add("second"));
        }, 1.4f);

        Assert.Equal("second", _fx.DialogText());
        _fx.Tap("ok");
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void AConfirmDialogWithoutHandlerClosesQuietly()
    {
        var node = _fx.Open(ConfirmDialogScreen.Template, scale: 1.4f);
        _fx.Tap("ok");
        Assert.True(node.IsDestroyed);
        Assert.Empty(_fx.Host.Errors);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "看廣告+3能力金元寶")]
    public void ADialogOffersOnlyWhileAnAdvertisementIsReady(bool ready, string? caption)
    {
        _fx.Services.Ads.RewardedReady = ready;
        var node = _fx.Open(MessageDialogScreen.Template, n => n.GetBehaviour<ModalMessage>()!.ShowDialog("少了"), 1.4f);
        var dialog = node.GetBehaviour<ModalMessage>()!;

        Assert.Equal(ready, dialog.adReward.ActiveInHierarchy);
        if (caption != null) Assert.Equal(caption, dialog.rewardLabel.Text);

        _fx.Tap("ok");
        Assert.False(AdHelper.IsSubscribed);
        Assert.Equal((0, 0, 0), _fx.Services.Ads.Subscriptions);
    }

    [Theory]
    [InlineData(-600, 330)]
    [InlineData(0, 0)]
    [InlineData(600, -330)]
    public void TapsAroundADialogNeverReachTheStoryBeneath(float x, float y)
    {
        _fx.Open(MessageDialogScreen.Template, scale: 1.4f);
        _fx.Host.Tap(x, y);
        Assert.Equal(0, _fx.StoryTaps);
        Assert.True(_fx.IsShown("messageLabel"));
    }

    [Fact]
    public void EscapeClosesTheTopmostDialogAsItsCancelButtonWould()
    {
        using var keys = EscapeKey.Attach(_fx.Stage);
        var answers = new List<bool>();
        _fx.Open(StoreScreen.Template);
        _fx.Open(ConfirmDialogScreen.Template, n => n.GetBehaviour<ModalConfirm>()!.ShowDialog("?", answers.Add), 1.4f);

        _fx.Host.Press(Key.Escape);
        Assert.Equal(new[] { false }, answers);
        Assert.True(_fx.IsShown("return"));

        _fx.Host.Press(Key.Escape);
        _fx.Host.Frame();
        Assert.Empty(_fx.Layers.Children);
    }
}

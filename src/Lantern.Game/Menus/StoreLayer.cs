using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The gem store: offers an advertisement and keeps the gem counter above itself while open. Until
/// its offer has been taken it keeps looking, so an advertisement that becomes ready while the
/// store is open (or a better one) is offered at once, without reopening it.
/// </summary>
public sealed class StoreLayer : BehaviourBase, IClosesOnEscape
{
    public Node adReward = null!;
    public TextLabel rewardLabel = null!;

    /// <summary>How often an open store asks whether an advertisement has become ready.</summary>
    public const double OfferCheckSeconds = 1;

    private bool _taken;

    protected override void OnShown() => AdHelper.RunOfferSteps(adReward, rewardLabel);

    protected override void OnFirstFrame()
    {
        Global.director?.SendGold(true);
        Node.Stage?.Tasks.Start(WatchOffer(), "the store's offer");
    }

    private IEnumerable<FrameWait?> WatchOffer()
    {
        while (!_taken && !Node.IsDestroyedInTree && Node.Stage != null)
        {
            yield return FrameWait.ForSeconds(OfferCheckSeconds);
            if (_taken || Node.IsDestroyedInTree || !Node.ActiveInHierarchy) continue;
            // the offer steps once more: they only ever show the part, and the best kind ready wins
            var gems = AdHelper.ShouldShowAdPart(adReward);
            if (gems >= 1) rewardLabel.Text = AdHelper.OfferCaption(gems);
        }
    }

    public void ClickShowAd()
    {
        // one offer starts at most one advertisement: the next offer waits for the store to be shown again
        _taken = true;
        AdHelper.ShowAd(adReward);
    }

    public void Return()
    {
        Global.director?.SendGold(false);
        Node.Destroy();
    }

    protected override void OnHidden() => AdHelper.RemoveAdEventHandler();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

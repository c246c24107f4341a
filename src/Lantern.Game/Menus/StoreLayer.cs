using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>The gem store: offers an advertisement and keeps the gem counter above itself while open.</summary>
public sealed class StoreLayer : BehaviourBase, IClosesOnEscape
{
    public Node adReward = null!;
    public TextLabel rewardLabel = null!;

    protected override void OnShown() => AdHelper.RunOfferSteps(adReward, rewardLabel);

    protected override void OnFirstFrame() => Global.director?.SendGold(true);

    public void ClickShowAd() => AdHelper.ShowAd(adReward);

    public void Return()
    {
        Global.director?.SendGold(false);
        Node.Destroy();
    }

    protected override void OnHidden() => AdHelper.RemoveAdEventHandler();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

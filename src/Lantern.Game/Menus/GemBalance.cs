using Lantern.Engine;

namespace Lantern.Game.Menus;

/// <summary>
/// Shows the gem balance on a label while its node is shown, following every change. The title
/// menu has one, since the game screen's counter is hidden there while the store and the record
/// screen spend and earn gems.
/// </summary>
public sealed class GemBalance : Behaviour
{
    public TextLabel label = null!;

    protected override void OnShown()
    {
        PlayerData.GemCountChanged += Refresh;
        Refresh();
    }

    protected override void OnHidden() => PlayerData.GemCountChanged -= Refresh;

    private void Refresh() => label.Text = PlayerData.gemCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

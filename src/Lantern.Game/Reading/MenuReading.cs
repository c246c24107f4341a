using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The reader's entries of the in-game menu: the history, auto-forward and the preferences. Each
/// closes the menu, as its other entries do.
/// </summary>
public sealed class MenuReading : Behaviour
{
    public const string AutoOn = "自動播放", AutoOff = "停止自動播放";

    // ---- set on the template ----
    public MenuLayer Menu = null!;
    public TextLabel AutoCaption = null!;

    protected override void OnShown() =>
        AutoCaption.Text = ReadingSession.Current?.Controls.AutoForward == true ? AutoOff : AutoOn;

    public void ToHistory()
    {
        Node.Destroy();
        ReadingSession.Current?.OpenHistory();
    }

    public void ToAuto()
    {
        Node.Destroy();
        ReadingSession.Current?.Controls.ToggleAuto();
    }

    public void ToPreferences()
    {
        Node.Destroy();
        var layer = ReadingSession.OpenPreferences(Menu.ParentNodeTransform);
        layer.LocalScale = Vector3.One;
    }
}

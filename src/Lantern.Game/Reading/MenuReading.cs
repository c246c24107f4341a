using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The reader's entries of the in-game menu: the history, auto-forward and the preferences. Each
/// closes the menu, as its other entries do; the history and the preferences bring it back when
/// they close, as a desktop reader expects of a layer opened from a menu.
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
        ReadingSession.Current?.OpenHistory().AddBehaviour(new BackToMenu());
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
        layer.AddBehaviour(new BackToMenu());
    }
}

/// <summary>On a layer opened from the in-game menu: when it closes, the menu opens again, unless the reading has left the game screen meanwhile or another layer is on top.</summary>
public sealed class BackToMenu : Behaviour
{
    protected override void OnHidden()
    {
        if (!Node.IsDestroyedInTree || Node.Stage is not { } stage) return;
        // the next frame's input step: this one is removing the layer
        stage.Post(() =>
        {
            if (Utilites.Global.director is not { } director || !director.Node.ActiveInHierarchy || director.Node.IsDestroyedInTree) return;
            if (Utilites.Global.mainMenu is { } title && title.Node.ActiveInHierarchy) return;
            if (EscapeKey.TopmostLayer(stage) != null) return;
            director.ClickMainButton();
        });
    }
}

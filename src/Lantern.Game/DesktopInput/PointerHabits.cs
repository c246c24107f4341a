using Lantern.Engine;
using Utilites;

namespace Lantern.Game.DesktopInput;

/// <summary>
/// The mouse's desktop habits while reading: a right click closes the topmost layer or dialog as
/// Escape does, and with none open on the game screen it opens the in-game menu; a wheel turn
/// towards the reader (down) goes on as a click on the story does. The wheel turned up is left
/// to the history.
/// </summary>
public static class PointerHabits
{
    /// <summary>Listens to the stage's right clicks and wheel; dispose the result to stop.</summary>
    public static IDisposable Attach(Stage stage)
    {
        void OnRightClick(System.Numerics.Vector2 _) => RightClick(stage);
        void OnWheel(float steps) => Wheel(stage, steps);
        stage.RightClick += OnRightClick;
        stage.Wheel += OnWheel;
        return new Detacher(() =>
        {
            stage.RightClick -= OnRightClick;
            stage.Wheel -= OnWheel;
        });
    }

    /// <summary>What one right click does.</summary>
    public static void RightClick(Stage stage)
    {
        if (EscapeKey.TopmostLayer(stage) is { } top)
        {
            top.CloseOnEscape();
            return;
        }
        if (Reading() is { } director) director.ClickMainButton();
    }

    /// <summary>What a wheel step does: down goes on, once per step.</summary>
    public static void Wheel(Stage stage, float steps)
    {
        if (steps >= 0) return;
        if (InterfaceHiding.Of(stage) is { IsHidden: true } hiding)
        {
            hiding.Show();
            return;
        }
        // the surface tap looks for the surface on top, so a layer or a choice waiting keeps the wheel from it
        Reading()?.Node.GetBehaviour<ReadingKeys>()?.TapSurface();
    }

    private static GMDirector? Reading() =>
        Global.director is { } director && director.Node.ActiveInHierarchy && !director.Node.IsDestroyedInTree ? director : null;

    private sealed class Detacher(Action detach) : IDisposable
    {
        private Action? _detach = detach;

        public void Dispose()
        {
            _detach?.Invoke();
            _detach = null;
        }
    }
}

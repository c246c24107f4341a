using Lantern.Engine;
using Utilites;

namespace Lantern.Game.DesktopInput;

/// <summary>
/// The mouse's desktop habits while reading: a right click closes the topmost layer or dialog as
/// Escape does, and with none open on the game screen it opens the in-game menu; a wheel turn
/// towards the reader (down) goes on as a click on the story does. The wheel turned up is left
/// to the history. A wheel turn that closed the history is spent there: the reading goes on
/// only with a turn that starts after it, once the wheel has rested a moment.
/// </summary>
public static class PointerHabits
{
    /// <summary>How long the wheel must rest between two turns (notches closer than this are one turn).</summary>
    public const double WheelRestSeconds = 0.35;

    private sealed class WheelTurn
    {
        public double LastNotch = double.NegativeInfinity;
        public bool Spent;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Stage, WheelTurn> Turns = new();

    /// <summary>The wheel turn under way has done its work (it closed the history): its further notches do nothing.</summary>
    public static void SpendWheelTurn(Stage stage) => Turns.GetOrCreateValue(stage).Spent = true;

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
        // every notch, either way, is heard here first (this listener comes before any layer's)
        var turn = Turns.GetOrCreateValue(stage);
        var resting = stage.Time - turn.LastNotch >= WheelRestSeconds;
        turn.LastNotch = stage.Time;
        if (turn.Spent && !resting) return;
        turn.Spent = false;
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

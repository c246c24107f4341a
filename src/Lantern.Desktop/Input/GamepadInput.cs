using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Input;

/// <summary>
/// Game controllers through raylib: every poll looks at the pads connected now (one plugged in
/// while the game runs works at once), and hands each button pressed, and the left stick's
/// pushes, to the stage as the keys they stand for (<see cref="Controller"/>).
/// </summary>
internal sealed class GamepadInput
{
    private const int Pads = 4;

    private static readonly (GamepadButton Raylib, PadButton Pad)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    };

    private readonly StickPresses[] _sticks = Enumerable.Range(0, Pads).Select(_ => new StickPresses()).ToArray();
    private readonly bool[] _connected = new bool[Pads];
    private double _lastPoll = double.NaN;

    /// <summary>Queues what the pads did since the last poll; true when anything came.</summary>
    public bool Read(Stage stage)
    {
        var now = Raylib.GetTime();
        var seconds = double.IsNaN(_lastPoll) ? 0 : now - _lastPoll;
        _lastPoll = now;
        var any = false;
        for (var pad = 0; pad < Pads; pad++)
        {
            var available = Raylib.IsGamepadAvailable(pad);
            if (available != _connected[pad])
            {
                _connected[pad] = available;
                Log.Info(available ? $"controller {pad} connected: {Raylib.GetGamepadName_(pad)}" : $"controller {pad} disconnected");
            }
            if (!available) continue;
            foreach (var (button, meaning) in Buttons)
            {
                if (!Raylib.IsGamepadButtonPressed(pad, button)) continue;
                stage.QueueKey(Controller.KeyOf(meaning));
                any = true;
            }
            var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            var y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            if (_sticks[pad].Update(x, y, seconds) is { } push)
            {
                stage.QueueKey(Controller.KeyOf(push));
                any = true;
            }
        }
        return any;
    }
}

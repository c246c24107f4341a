using Lantern.Engine;

namespace Lantern.Engine.Tests.Input;

public class ControllerTests
{
    [Theory]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.Start, Key.Escape)]
    [InlineData(PadButton.Up, Key.Up)]
    [InlineData(PadButton.Left, Key.Left)]
    [InlineData(PadButton.LeftShoulder, Key.PageUp)]
    [InlineData(PadButton.RightShoulder, Key.Tab)]
    public void EachButtonStandsForTheKeyOfItsMeaning(PadButton button, Key key) => Assert.Equal(key, Controller.KeyOf(button));

    [Fact]
    public void TheStickPressesOncePastTheDeadZoneThenRepeatsWhileHeld()
    {
        var stick = new StickPresses();
        Assert.Null(stick.Update(0.3f, 0.2f, 0));                     // inside the dead zone
        Assert.Equal(PadButton.Down, stick.Update(0.1f, 0.9f, 0.016)); // raylib's y grows downwards
        Assert.Null(stick.Update(0.1f, 0.9f, 0.3));
        Assert.Equal(PadButton.Down, stick.Update(0.1f, 0.9f, 0.11));  // 0.41 s held
        Assert.Null(stick.Update(0.1f, 0.9f, 0.1));
        Assert.Equal(PadButton.Down, stick.Update(0.1f, 0.9f, 0.06));
        Assert.Equal(PadButton.Left, stick.Update(-0.8f, 0.2f, 0.016)); // a new direction presses at once
        Assert.Null(stick.Update(0, 0, 0.016));
        Assert.Equal(PadButton.Left, stick.Update(-0.8f, 0.2f, 0.016));
    }
}

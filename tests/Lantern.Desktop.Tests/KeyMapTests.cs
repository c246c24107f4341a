using Lantern.Desktop.Hosting;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
public sealed class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, false, Key.A)]
    [InlineData(KeyboardKey.A, true, Key.ShiftA)]
    [InlineData(KeyboardKey.V, false, Key.V)]
    [InlineData(KeyboardKey.V, true, Key.V)]
    [InlineData(KeyboardKey.Tab, true, Key.BackTab)]
    [InlineData(KeyboardKey.N, false, Key.N)]
    [InlineData(KeyboardKey.F, false, Key.F)]
    [InlineData(KeyboardKey.Equal, false, Key.Plus)]
    [InlineData(KeyboardKey.KpAdd, false, Key.Plus)]
    [InlineData(KeyboardKey.Minus, false, Key.Minus)]
    [InlineData(KeyboardKey.KpSubtract, false, Key.Minus)]
    [InlineData(KeyboardKey.C, true, Key.ShiftC)]
    [InlineData(KeyboardKey.F1, false, Key.F1)]
    [InlineData(KeyboardKey.F12, false, Key.F12)]
    public void ShiftChangesOnlyTheKeysThatHaveASecondMeaning(KeyboardKey key, bool shift, Key expected) =>
        Assert.Equal(expected, KeyMap.ToGameKey(key, shift));

    [Fact]
    public void CAloneIsNoKeyOfTheGame() => Assert.Null(KeyMap.ToGameKey(KeyboardKey.C, shift: false));
}

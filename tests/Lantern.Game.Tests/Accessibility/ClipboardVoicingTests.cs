using Lantern.Engine;
using Lantern.Game.Tests.Reading;

namespace Lantern.Game.Tests.Accessibility;

/// <summary>Each new line on the clipboard, for the reader's own screen reader.</summary>
public class ClipboardVoicingTests
{
    [Fact]
    public void ShiftCPutsEachNewLineOnTheClipboardUntilItIsPressedAgain()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        Assert.Empty(fx.Host.Clipboard.Texts);

        fx.Host.Press(Key.ShiftC);
        Assert.True(Preferences.Current.ClipboardVoicing);
        fx.ReadOn();
        Assert.Equal("老船夫：燈還亮著。", fx.Host.Clipboard.Text);
        fx.ReadOn();
        Assert.Equal("阿蓮：橋還是回頭？ 選擇：1，過橋；2，回頭", fx.Host.Clipboard.Text);

        fx.Host.Press(Key.ShiftC);
        fx.Choose(0);
        Assert.Equal(2, fx.Host.Clipboard.Texts.Count);
        Assert.False(Preferences.Current.ClipboardVoicing);
    }

    [Fact]
    public void TheLineGoesAsDisplayedInSimplifiedAndThePreferenceIsKept()
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => { p.ClipboardVoicing = true; p.Simplified = true; });
        fx.StartStory();
        fx.ReadOn();
        Assert.Equal("老船夫：灯还亮着。", fx.Host.Clipboard.Text);

        fx.Relaunch();
        Assert.True(Preferences.Current.ClipboardVoicing);
    }

    [Fact]
    public void TheAccessibilityLayerTurnsItOnBesideSelfVoicing()
    {
        using var fx = new ReaderFixture();
        fx.Host.Press(Key.ShiftA);
        fx.Host.Frame();
        fx.Tap("clipboard-voicing");
        Assert.True(Preferences.Current.ClipboardVoicing);
        Assert.Equal("開", fx.TextOf("clipboard-voicing-caption"));
    }
}

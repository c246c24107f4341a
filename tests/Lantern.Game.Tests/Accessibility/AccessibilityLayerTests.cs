using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Reading;

namespace Lantern.Game.Tests.Accessibility;

/// <summary>The 無障礙設定 layer and the 簡體中文 preference, tap by tap on the headless host.</summary>
public class AccessibilityLayerTests
{
    private static ReaderPreferences Stored(ReaderFixture fx) =>
        ReaderPreferences.FromJson(JsonNode.Parse(File.ReadAllText(fx.DataFile(Preferences.FileName)))!.AsObject());

    private static DialogScene Dialog(ReaderFixture fx) => fx.Scene.GetBehaviour<DialogScene>()!;

    private static void OpenLayer(ReaderFixture fx)
    {
        fx.Host.Press(Key.ShiftA);
        fx.Host.Frame();
        Assert.Equal("無障礙設定", fx.TextOf("title"));
    }

    [Fact]
    public void TextSizeAndLineSpacingGrowTheDialogBoxToHoldThreeLines()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        var box = Dialog(fx).dialogBackground;
        float boxHeight = box.GetWidget<PictureWidget>()!.Height, boxY = box.LocalPosition.Y, titleY = Dialog(fx).dialogTitle.LocalPosition.Y;
        var choicesY = Dialog(fx).menuBase.LocalPosition.Y;

        OpenLayer(fx);
        fx.Tap("a11y-size-step-2");
        fx.Tap("a11y-spacing-step-2");
        Assert.Equal("特大", fx.TextOf("a11y-size-value"));
        Assert.Equal("更寬", fx.TextOf("a11y-spacing-value"));
        Assert.Equal(TextSize.Largest, Stored(fx).TextSize);
        Assert.Equal(LineSpacing.Wider, Stored(fx).LineSpacing);

        // the line on screen follows at once
        var label = Dialog(fx).msgLabel;
        Assert.Equal(TextStyle.LargestDialogFontSize, label.FontSize);
        Assert.Equal(TextStyle.LargestDialogLineSpacing * 1.4f, label.LineSpacing, 3);
        Assert.True(TextStyle.DialogLines * label.FontSize * label.LineSpacing <= label.Height);
        var grown = box.GetWidget<PictureWidget>()!.Height - boxHeight;
        Assert.True(grown > 0);
        // it grows upwards: its bottom edge stays, the speaker's box rises with its top
        Assert.Equal(boxY + grown / 2, box.LocalPosition.Y, 2);
        Assert.Equal(titleY + grown, Dialog(fx).dialogTitle.LocalPosition.Y, 2);
        Assert.Equal(choicesY + grown / 2, Dialog(fx).menuBase.LocalPosition.Y, 2);

        fx.Host.Press(Key.Escape);
        fx.ReadOn();
        Assert.Equal(TextStyle.LargestDialogFontSize, Dialog(fx).msgLabel.FontSize);

        // back to the normal size: the box is as built
        OpenLayer(fx);
        fx.Tap("a11y-size-step-0");
        fx.Tap("a11y-spacing-step-0");
        Assert.Equal(boxHeight, Dialog(fx).dialogBackground.GetWidget<PictureWidget>()!.Height);
        Assert.Equal(boxY, Dialog(fx).dialogBackground.LocalPosition.Y, 2);
    }

    [Fact]
    public void HighContrastMakesTheBoxOpaqueAndTheTextWhiteAndOffPutsItBack()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        var box = Dialog(fx).dialogBackground.GetWidget<PictureWidget>()!;
        var label = Dialog(fx).msgLabel;
        var (picture, colour, textColour, effect) = (box.Picture, box.Color, label.Color, label.Effect);
        Assert.NotEqual(TextEffect.None, effect);

        OpenLayer(fx);
        fx.Tap("high-contrast");
        Assert.Equal("開", fx.TextOf("high-contrast-caption"));
        Assert.Equal(TextStyle.ContrastBox, box.Color);
        Assert.Equal(1f, box.Color.A);
        Assert.Same(ScreenParts.Plain, box.Picture);
        Assert.Equal(Color4.White, label.Color);
        Assert.Equal(TextEffect.None, label.Effect);
        Assert.True(Stored(fx).HighContrast);

        // a new scene is built with it
        fx.Host.Press(Key.Escape);
        fx.ReadOn();
        Assert.Equal(TextEffect.None, Dialog(fx).msgLabel.Effect);
        Assert.Equal(TextStyle.ContrastBox, Dialog(fx).dialogBackground.GetWidget<PictureWidget>()!.Color);

        OpenLayer(fx);
        fx.Tap("high-contrast");
        box = Dialog(fx).dialogBackground.GetWidget<PictureWidget>()!;
        Assert.Same(picture, box.Picture);
        Assert.Equal(colour, box.Color);
        Assert.Equal(textColour, Dialog(fx).msgLabel.Color);
        Assert.Equal(effect, Dialog(fx).msgLabel.Effect);
    }

    [Fact]
    public void SimplifiedShowsEveryTextConvertedAndStoresNothingElse()
    {
        using var fx = new ReaderFixture();
        fx.Tap("preferences");
        fx.Host.Frame();
        Assert.Equal("關", fx.TextOf("simplified-caption"));
        fx.Tap("simplified");

        Assert.True(Stored(fx).Simplified);
        Assert.Equal("开", fx.Stage.ShowText("開"));
        // the label keeps its own text; only the drawing converts it
        Assert.Equal("偏好設定", fx.TextOf("title"));
        Assert.Equal("偏好设定", fx.Stage.ShowText(fx.TextOf("title")));

        // the entry to the accessibility layer lies over the preferences and shares the switch
        fx.Tap("accessibility");
        fx.Host.Frame();
        Assert.Equal("開", fx.TextOf("simplified-caption"));
        fx.Tap("simplified");
        Assert.Null(fx.Stage.TextForDisplay);
        fx.Tap("return");
        fx.Host.Frame();
        Assert.Equal("偏好設定", fx.TextOf("title"));
        Assert.Equal("關", fx.TextOf("simplified-caption"));

        fx.Tap("simplified");
        fx.Relaunch();
        Assert.NotNull(fx.Stage.TextForDisplay);
        fx.StartStory();
        Assert.Equal("河上起雾了。", fx.Stage.ShowText(Dialog(fx).msgLabel.Text));
        Assert.Equal("河上起霧了。", Dialog(fx).msgLabel.Text);
    }

    [Fact]
    public void ShiftAOpensTheLayerOnlyWhereNoOtherIsOpen()
    {
        using var fx = new ReaderFixture();
        fx.Tap("preferences");
        fx.Host.Frame();
        fx.Host.Press(Key.ShiftA);
        fx.Host.Frame();
        Assert.Equal("偏好設定", fx.TextOf("title"));
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();

        OpenLayer(fx);
        // A alone stays auto-forward, and Escape closes the layer
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();
        Assert.False(fx.IsShown("a11y-size-step-0"));
    }

    [Theory]
    [InlineData("""{"version":1,"textSize":"large"}""", TextSize.Large, LineSpacing.Normal, false)]
    [InlineData("""{"version":2,"textSize":"largest","lineSpacing":"wider","highContrast":true}""", TextSize.Largest, LineSpacing.Wider, true)]
    [InlineData("""{"version":2,"textSize":"huge","lineSpacing":"tightest"}""", TextSize.Normal, LineSpacing.Normal, false)]
    public void StoredChoicesAreReadAndStrangeOnesFallBack(string text, TextSize size, LineSpacing spacing, bool contrast)
    {
        var p = ReaderPreferences.FromJson(JsonNode.Parse(text)!.AsObject());
        Assert.Equal(size, p.TextSize);
        Assert.Equal(spacing, p.LineSpacing);
        Assert.Equal(contrast, p.HighContrast);
        var again = ReaderPreferences.FromJson(JsonNode.Parse(p.ToJson().ToJsonString())!.AsObject());
        Assert.Equal((p.TextSize, p.LineSpacing, p.HighContrast, p.Simplified, p.SelfVoicing), (again.TextSize, again.LineSpacing, again.HighContrast, again.Simplified, again.SelfVoicing));
    }
}

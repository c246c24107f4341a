using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>A choice button: the lantern-red button picture (an ink box without it) with the choice's text; the root carries the index tag.</summary>
public static class OptionButton
{
    public static readonly Template Template = new("OptionButton", Build);

    public const int LabelFontSize = 30, LabelWidth = 440;

    /// <summary>Characters of a choice's text that fit on the button in one line.</summary>
    public const int TextFits = LabelWidth / LabelFontSize;

    /// <summary>The child that shows the choice's number key.</summary>
    public const string KeyCapName = "KeyCap";

    private static Node Build()
    {
        // the number key that picks the choice, on a small cap left of the button, outside its text
        var keyCap = Part(KeyCapName, BoxWidget(null, Ink, 38, 38, 30)).At(-272, 0).With(
            Part("KeyFace", BoxWidget(null, LanternLight, 34, 34, 31)),
            Label("KeyLabel", "", 24, Shade, 34, 34, 32).At(0, 1));
        var root = Part("OptionButton", BoxWidget(ButtonPicture, Ink, 480, 80, 30)).With(
            Label("Label", "", LabelFontSize, Paper, LabelWidth, 72, 31),
            keyCap);
        root.AddBehaviour(new CustomData());
        return root;
    }
}

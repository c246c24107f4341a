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

    /// <summary>A small cap that shows a number key, its lowest widget at <paramref name="depth"/> (a map's places carry it too).</summary>
    public static Node KeyCap(int depth) =>
        Part(KeyCapName, BoxWidget(null, Ink, 38, 38, depth)).With(
            Part("KeyFace", BoxWidget(null, LanternLight, 34, 34, depth + 1)),
            Label("KeyLabel", "", 24, Shade, 34, 34, depth + 2).At(0, 1));

    private static Node Build()
    {
        // the number key that picks the choice, on a small cap left of the button, outside its text
        var keyCap = KeyCap(30).At(-272, 0);
        var root = Part("OptionButton", BoxWidget(ButtonPicture, Ink, 480, 80, 30)).With(
            Label("Label", "", LabelFontSize, Paper, LabelWidth, 72, 31),
            keyCap);
        root.AddBehaviour(new CustomData());
        return root;
    }
}

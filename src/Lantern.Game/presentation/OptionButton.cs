using Lantern.Engine;

namespace Lantern.Game;

/// <summary>A choice button: the lantern-red button picture (an ink box without it) with the choice's text; the root carries the index tag.</summary>
public static class OptionButton
{
    public static Template Template { get; } = new("OptionButton", Build);

    private const int LabelFontSize = 30, LabelWidth = 440;

    /// <summary>Characters of a choice's text that fit on the button in one line.</summary>
    public const int TextFits = LabelWidth / LabelFontSize;

    /// <summary>The child that shows the choice's number key.</summary>
    public const string KeyCapName = "KeyCap";

    private static Node Build()
    {
        var root = new Node("OptionButton");
        root.SetWidget(ScreenParts.BoxWidget(ScreenParts.ButtonPicture, ScreenParts.Ink, 480, 80, 30));
        root.AddBehaviour(new CustomData());
        ScreenParts.Child(root, "Label").SetWidget(new TextLabel
        {
            FontSize = LabelFontSize, Color = ScreenParts.Paper, Width = LabelWidth, Height = 72, Depth = 31,
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });
        // the number key that picks the choice, on a small cap left of the button, outside its text
        var keyCap = ScreenParts.Child(root, KeyCapName, -272, 0);
        keyCap.SetWidget(ScreenParts.BoxWidget(null, ScreenParts.Ink, 38, 38, 30));
        ScreenParts.Child(keyCap, "KeyFace").SetWidget(ScreenParts.BoxWidget(null, ScreenParts.LanternLight, 34, 34, 31));
        ScreenParts.Child(keyCap, "KeyLabel", 0, 1).SetWidget(new TextLabel
        {
            FontSize = 24, Color = ScreenParts.Shade, Width = 34, Height = 34, Depth = 32,
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });
        return root;
    }
}

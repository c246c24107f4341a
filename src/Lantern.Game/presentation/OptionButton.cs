using Lantern.Engine;

namespace Lantern.Game;

/// <summary>A choice button: the lantern-red button picture (an ink box without it) with the choice's text; the root carries the index tag.</summary>
public static class OptionButton
{
    public static Template Template { get; } = new("OptionButton", Build);

    private const int LabelFontSize = 30, LabelWidth = 440;

    /// <summary>Characters of a choice's text that fit on the button in one line.</summary>
    public const int TextFits = LabelWidth / LabelFontSize;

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
        return root;
    }
}

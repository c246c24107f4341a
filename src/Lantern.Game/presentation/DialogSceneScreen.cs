using System.Numerics;
using Lantern.Engine;

namespace Lantern.Game;

/// <summary>
/// The dialog scene: the pieces' container (placed so the material canvas covers the screen),
/// the dialog box across the bottom with the text, the title box above its left end with the
/// speaker, and the column of choice buttons, centred a little above the middle.
/// </summary>
public static class DialogSceneScreen
{
    public static Template Template { get; } = new("DialogScene", Build);

    public const int TextFontSize = 30, TextWidth = 1070, TextHeight = 156;
    public const float TextLineSpacing = 1.45f;

    /// <summary>
    /// Characters the dialog box shows whole: full-width characters a line (a CJK character is
    /// as wide as the font size) times the lines that fit.
    /// </summary>
    public static int TextFits => TextWidth / TextFontSize * (int)(TextHeight / (TextFontSize * TextLineSpacing));

    /// <summary>
    /// Choice buttons the column holds above the dialog box: a fifth one, a margin further down,
    /// reaches over the box's top edge.
    /// </summary>
    public const int ChoicesFit = 4;

    private static Node Build()
    {
        var root = new Node("DialogScene");

        // the material canvas spans y 490 down to -230 from here: with -130 it covers the screen
        var actors = ScreenParts.Child(root, "Actors", 0, -130);

        var dialogBox = ScreenParts.Child(root, "DialogBox", 0, -250);
        dialogBox.SetWidget(ScreenParts.BoxWidget("ui/dialog_box", ScreenParts.Ink, 1160, 200, 20));
        var text = ScreenParts.Child(dialogBox, "Text", 0, -4).SetWidget(new TextLabel
        {
            FontSize = TextFontSize, Color = ScreenParts.Paper, Width = TextWidth, Height = TextHeight, Depth = 21,
            Alignment = TextAlign.Left, VerticalAlignment = VerticalAlign.Top, LineSpacing = TextLineSpacing,
            Effect = TextEffect.Shadow, EffectColor = ScreenParts.Shade,
        });
        text.AddTypewriter(30f);

        // shown while a complete line waits for the tap that goes on: a small lantern-light diamond
        var marker = ScreenParts.Child(dialogBox, "Continue", 516, -62);
        marker.LocalRotation = new Vector3(0, 0, 45);
        marker.SetWidget(ScreenParts.BoxWidget(null, ScreenParts.LanternLight, 13, 13, 22));
        marker.SetActive(false);

        var titleBox = ScreenParts.Child(root, "TitleBox", -400, -122);
        titleBox.SetWidget(ScreenParts.BoxWidget("ui/title_box", ScreenParts.Ink, 300, 64, 20));
        var title = ScreenParts.Child(titleBox, "Name", 10, 0).SetWidget(new TextLabel
        {
            FontSize = 28, Color = ScreenParts.LanternLight, Width = 240, Height = 56, Depth = 21,
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });

        var options = ScreenParts.Child(root, "Options", 0, 70);

        root.AddBehaviour(new DialogScene
        {
            menuBase = options,
            dialogBackground = dialogBox,
            dialogTitle = titleBox,
            actorsNode = actors,
            titleLabel = title,
            msgLabel = text,
            continueMarker = marker,
            optionButtonTemplate = OptionButton.Template,
            pieceTemplate = Piece.Template,
        });
        return root;
    }
}

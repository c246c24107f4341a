using System.Numerics;
using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>
/// The dialog scene: the pieces' container (placed so the material canvas covers the screen),
/// the dialog box across the bottom with the text, the title box above its left end with the
/// speaker, and the column of choice buttons, centred a little above the middle.
/// </summary>
public static class DialogSceneScreen
{
    public static readonly Template Template = new("DialogScene", Build);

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
        // the material canvas spans y 490 down to -230 from here: with -130 it covers the screen
        var actorsNode = new Node("actorsNode").At(0, -130);

        var msgLabel = new TextLabel
        {
            FontSize = TextFontSize, Color = Paper, Width = TextWidth, Height = TextHeight, Depth = 21,
            Alignment = TextAlign.Left, VerticalAlignment = VerticalAlign.Top, LineSpacing = TextLineSpacing,
            Effect = TextEffect.Shadow, EffectColor = Shade,
        };
        // shown while a complete line waits for the tap that goes on: a small lantern-light diamond
        var continueMarker = Part("continueMarker", BoxWidget(null, LanternLight, 13, 13, 22)).At(516, -62);
        continueMarker.LocalRotation = new Vector3(0, 0, 45);
        continueMarker.SetActive(false);
        var dialogBackground = Part("dialogBackground", BoxWidget("ui/dialog_box", Ink, 1160, 200, 20)).At(0, -250).With(
            Part("msgLabel", msgLabel).At(0, -4), continueMarker);
        msgLabel.AddTypewriter(30f);

        var titleLabel = Label("titleLabel", "", 28, LanternLight, 240, 56, 21).At(10, 0);
        var dialogTitle = Part("dialogTitle", BoxWidget("ui/title_box", Ink, 300, 64, 20)).At(-400, -122).With(titleLabel);

        var menuBase = new Node("menuBase").At(0, 70);

        var root = new Node("DialogScene").With(actorsNode, dialogBackground, dialogTitle, menuBase);
        root.AddBehaviour(new DialogScene
        {
            menuBase = menuBase,
            dialogBackground = dialogBackground,
            dialogTitle = dialogTitle,
            actorsNode = actorsNode,
            titleLabel = titleLabel.GetWidget<TextLabel>()!,
            msgLabel = msgLabel,
            continueMarker = continueMarker,
            optionButtonTemplate = OptionButton.Template,
            pieceTemplate = Piece.Template,
        });
        return root;
    }
}

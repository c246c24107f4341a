using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The typing speed, text size, line spacing and high contrast of the preferences, put on the
/// story's text as each scene is built and again when they change. The dialog box keeps three
/// lines at every size and spacing: it grows upwards to hold them, the speaker's box with it.
/// </summary>
public static class TextStyle
{
    public const int LargeDialogFontSize = 36, LargestDialogFontSize = 44;
    public const float LargeDialogLineSpacing = 1.4f, LargestDialogLineSpacing = 1.35f;

    // the label scene's text on black has room to grow by the same share
    public const int LabelFontSize = 34, LargeLabelFontSize = 40, LargestLabelFontSize = 46;
    public const float LabelLineSpacing = 1.6f;

    /// <summary>Lines the dialog box holds at every size.</summary>
    public const int DialogLines = 3;

    /// <summary>The wider line spacings, as shares of a size's own.</summary>
    public static readonly float[] SpacingShares = { 1f, 1.2f, 1.4f };

    /// <summary>Characters a second that stand for "at once": the whole text on the first frame of typing.</summary>
    public const float Instant = 100_000f;

    // the high-contrast box: opaque and dark, the text white without shadow
    public static readonly Color4 ContrastBox = new(0.02f, 0.02f, 0.03f, 1f);
    public static readonly Color4 ContrastText = Color4.White;

    // the dialog box's own size around the text, and the room above and below the text
    private const int BoxHeight = 200;
    private const float TextMargin = 26f;

    public static int DialogFontSize(TextSize size) => size switch
    {
        TextSize.Large => LargeDialogFontSize,
        TextSize.Largest => LargestDialogFontSize,
        _ => DialogSceneScreen.TextFontSize,
    };

    public static float DialogLineSpacing(TextSize size, LineSpacing spacing) => SpacingShares[(int)spacing] * size switch
    {
        TextSize.Large => LargeDialogLineSpacing,
        TextSize.Largest => LargestDialogLineSpacing,
        _ => DialogSceneScreen.TextLineSpacing,
    };

    /// <summary>The height of the dialog text at a size and spacing: three lines, never less than the box's own.</summary>
    public static int DialogTextHeight(TextSize size, LineSpacing spacing) =>
        Math.Max(DialogSceneScreen.TextHeight,
            (int)MathF.Ceiling(DialogLines * DialogFontSize(size) * DialogLineSpacing(size, spacing) + TextMargin));

    /// <summary>Characters the dialog box shows whole at a text size, counted as for the normal size.</summary>
    public static int DialogTextFits(TextSize size) =>
        size == TextSize.Normal ? DialogSceneScreen.TextFits : DialogSceneScreen.TextWidth / DialogFontSize(size) * DialogLines;

    private sealed class Original
    {
        public Picture? BoxPicture;
        public Color4 BoxColor, TextColor, TitleBoxColor, TitleColor;
        public Picture? TitleBoxPicture;
        public TextEffect TextEffect;
        public float BoxY, TitleY, MarkerY, ChoicesY;
    }

    // what each scene looked like as built, so turning high contrast off or the size down puts it back
    private static readonly ConditionalWeakTable<Node, Original> Originals = new();

    /// <summary>Puts the preferences on the text of a scene (dialog or label scene); others are left alone.</summary>
    public static void Apply(Node scene, ReaderPreferences preferences)
    {
        TextLabel? label = null;
        if (scene.GetBehaviour<DialogScene>() is { } dialog)
        {
            label = dialog.msgLabel;
            ApplyToDialog(scene, dialog, preferences);
        }
        else if (scene.GetBehaviour<JustLabelScene>() is { } justLabel)
        {
            label = justLabel.msgLabel;
            label.FontSize = preferences.TextSize switch
            {
                TextSize.Large => LargeLabelFontSize,
                TextSize.Largest => LargestLabelFontSize,
                _ => LabelFontSize,
            };
            label.LineSpacing = LabelLineSpacing * SpacingShares[(int)preferences.LineSpacing];
            var original = Originals.GetValue(scene, _ => new Original { TextColor = justLabel.msgLabel.Color, TextEffect = justLabel.msgLabel.Effect });
            label.Color = preferences.HighContrast ? ContrastText : original.TextColor;
            label.Effect = preferences.HighContrast ? TextEffect.None : original.TextEffect;
        }
        if (label?.Typewriter is { } typewriter)
            typewriter.CharactersPerSecond = preferences.TextSpeed <= 0 ? Instant : preferences.TextSpeed;
    }

    private static void ApplyToDialog(Node scene, DialogScene dialog, ReaderPreferences preferences)
    {
        var box = dialog.dialogBackground.GetWidget<PictureWidget>()!;
        var titleBox = dialog.dialogTitle.GetWidget<PictureWidget>()!;
        var label = dialog.msgLabel;
        var original = Originals.GetValue(scene, _ => new Original
        {
            BoxPicture = box.Picture, BoxColor = box.Color,
            TitleBoxPicture = titleBox.Picture, TitleBoxColor = titleBox.Color,
            TextColor = label.Color, TextEffect = label.Effect, TitleColor = dialog.titleLabel.Color,
            BoxY = dialog.dialogBackground.LocalPosition.Y, TitleY = dialog.dialogTitle.LocalPosition.Y,
            MarkerY = dialog.continueMarker?.LocalPosition.Y ?? 0,
            ChoicesY = dialog.menuBase.LocalPosition.Y,
        });

        label.FontSize = DialogFontSize(preferences.TextSize);
        label.LineSpacing = DialogLineSpacing(preferences.TextSize, preferences.LineSpacing);
        // the box grows upwards from its place at the bottom of the screen; the text keeps its margins
        var height = DialogTextHeight(preferences.TextSize, preferences.LineSpacing);
        var extra = height - DialogSceneScreen.TextHeight;
        label.Height = height;
        box.Height = BoxHeight + extra;
        SetY(dialog.dialogBackground, original.BoxY + extra / 2f);
        SetY(dialog.dialogTitle, original.TitleY + extra);
        if (dialog.continueMarker != null) SetY(dialog.continueMarker, original.MarkerY - extra / 2f);
        // the choices rise by half as much: two or three stay clear of the grown box, and the column's top stays on screen
        SetY(dialog.menuBase, original.ChoicesY + extra / 2f);

        var contrast = preferences.HighContrast;
        box.Picture = contrast ? ScreenParts.Plain : original.BoxPicture;
        box.Color = contrast ? ContrastBox : original.BoxColor;
        titleBox.Picture = contrast ? ScreenParts.Plain : original.TitleBoxPicture;
        titleBox.Color = contrast ? ContrastBox : original.TitleBoxColor;
        label.Color = contrast ? ContrastText : original.TextColor;
        label.Effect = contrast ? TextEffect.None : original.TextEffect;
        dialog.titleLabel.Color = contrast ? ContrastText : original.TitleColor;
    }

    private static void SetY(Node node, float y)
    {
        var p = node.LocalPosition;
        node.LocalPosition = p with { Y = y };
    }
}

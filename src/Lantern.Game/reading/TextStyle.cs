using Lantern.Engine;

namespace Lantern.Game;

/// <summary>
/// The typing speed and text size of the preferences, put on the story's text as each scene is
/// built and again when they change. The large size keeps three lines in the dialog box.
/// </summary>
public static class TextStyle
{
    public const int LargeDialogFontSize = 36;
    public const float LargeDialogLineSpacing = 1.4f;

    // the label scene's text on black has room to grow by the same share
    public const int LabelFontSize = 34, LargeLabelFontSize = 40;

    /// <summary>Characters a second that stand for "at once": the whole text on the first frame of typing.</summary>
    public const float Instant = 100_000f;

    /// <summary>Characters the dialog box shows whole at a text size, as for the normal size.</summary>
    public static int DialogTextFits(TextSize size)
    {
        if (size == TextSize.Normal) return DialogSceneScreen.TextFits;
        var perLine = DialogSceneScreen.TextWidth / LargeDialogFontSize;
        var lines = (int)(DialogSceneScreen.TextHeight / (LargeDialogFontSize * LargeDialogLineSpacing));
        return perLine * lines;
    }

    /// <summary>Puts the preferences on the text of a scene (dialog or label scene); others are left alone.</summary>
    public static void Apply(Node scene, ReaderPreferences preferences)
    {
        // the largest size grows the dialog box (the accessibility layer's part); its text is at least large
        var large = preferences.TextSize != TextSize.Normal;
        TextLabel? label = null;
        if (scene.GetBehaviour<DialogScene>() is { } dialog)
        {
            label = dialog.msgLabel;
            label.FontSize = large ? LargeDialogFontSize : DialogSceneScreen.TextFontSize;
            label.LineSpacing = large ? LargeDialogLineSpacing : DialogSceneScreen.TextLineSpacing;
        }
        else if (scene.GetBehaviour<JustLabelScene>() is { } justLabel)
        {
            label = justLabel.msgLabel;
            label.FontSize = large ? LargeLabelFontSize : LabelFontSize;
        }
        if (label?.Typewriter is { } typewriter)
            typewriter.CharactersPerSecond = preferences.TextSpeed <= 0 ? Instant : preferences.TextSpeed;
    }
}

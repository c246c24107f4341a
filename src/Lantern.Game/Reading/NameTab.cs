using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// Narration has no speaker: its plot's title is empty, and an empty name tab above the dialog
/// box reads as a speaker who has no name. The tab stays in the scene as it is and is only made
/// clear while it has nothing to say, so a speaker's line brings it back.
/// </summary>
public static class NameTab
{
    public static void Apply(Node scene)
    {
        if (scene.GetBehaviour<DialogScene>() is not { } dialog) return;
        dialog.dialogTitle.Opacity = string.IsNullOrWhiteSpace(dialog.titleLabel.Text) ? 0f : 1f;
    }
}

namespace Lantern.Game.Presentation;

/// <summary>What the scenes hold of a text, for the story compiler's warnings.</summary>
public static class SceneTextLimits
{
    public static TextLimits Reader => new(DialogSceneScreen.TextFits, OptionButton.TextFits);
}

using Lantern.Engine;
using Lantern.Game.Accessibility;

namespace Lantern.Game.Accessibility;

/// <summary>
/// The 簡體中文 preference: while it is on, the stage shows every label's text converted to
/// Simplified Chinese as it is drawn; the story, the saves and every stored text stay as they are.
/// </summary>
public static class SimplifiedDisplay
{
    /// <summary>Follows the preference on a stage, from now on.</summary>
    public static void Attach(Stage stage)
    {
        Apply(stage);
        Preferences.Changed += () => Apply(stage);
    }

    public static void Apply(Stage stage)
    {
        // the reader's language first, then the script of what is still Chinese
        var translate = Lantern.Game.Translation.ReaderLanguage.Display();
        Func<string, string>? simplified = Preferences.Current.Simplified ? SimplifiedChinese.Shared.Convert : null;
        stage.TextForDisplay = translate == null ? simplified : simplified == null ? translate : text => simplified(translate(text));
    }

    /// <summary>Adds to a set of characters to draw the Simplified forms its texts can take.</summary>
    public static void AddConvertedCharacters(HashSet<int> characters) =>
        characters.UnionWith(SimplifiedChinese.Shared.CharactersConvertedFrom(characters));
}

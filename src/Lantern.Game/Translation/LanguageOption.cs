using Lantern.Engine;

namespace Lantern.Game.Translation;

/// <summary>The desktop's <c>--lang LANG</c>: the language chosen as the preference would choose it.</summary>
public static class LanguageOption
{
    /// <summary>The word for the story's own language.</summary>
    public const string Story = "story";

    /// <summary>
    /// Chooses the language; one the story has no translation into is said across the top and
    /// leaves the preference as it was.
    /// </summary>
    public static void Apply(Stage stage, string language)
    {
        var code = language == Story ? ReaderLanguage.Own : language;
        if (!ReaderLanguage.Choices().Contains(code))
        {
            var known = string.Join(", ", ReaderLanguage.Choices().Skip(1).Append(Story));
            Notice.Show(stage, $"--lang {language}: 這個故事沒有這種語言的翻譯（有：{known}）");
            return;
        }
        Preferences.Change(p => p.Language = code);
    }
}

namespace Lantern.Game.Translation;

/// <summary>
/// A story folder's translations: <c>translations/LANG.po</c> beside the template
/// <c>translations/story.pot</c>.
/// </summary>
public static class StoryTranslations
{
    public const string Folder = "translations";
    public const string TemplateName = "story.pot";

    /// <summary>The folder's translation files, by language code in ordinal order.</summary>
    public static IReadOnlyList<string> Files(string storyDir)
    {
        var folder = Path.Combine(storyDir, Folder);
        if (!Directory.Exists(folder)) return Array.Empty<string>();
        return Directory.GetFiles(folder, "*.po").Where(f => LanguageCode.IsValid(Path.GetFileNameWithoutExtension(f)))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
    }

    /// <summary>The languages the folder is translated into ("en", "ja", "pt_BR"...).</summary>
    public static IReadOnlyList<string> Languages(string storyDir) =>
        Files(storyDir).Select(f => Path.GetFileNameWithoutExtension(f)).ToList();

    /// <summary>
    /// Every translated text a reader of the folder can be shown in another language: its
    /// translations' texts and the interface's in each of those languages. The characters a font
    /// cut for the story must keep. A file that does not read gives nothing.
    /// </summary>
    public static IEnumerable<string> Texts(string storyDir)
    {
        foreach (var file in Files(storyDir))
        {
            if (InterfaceCatalogue.File(Path.GetFileNameWithoutExtension(file)) is { } face)
                foreach (var m in face.Messages)
                    if (m.Str.Length > 0) yield return m.Str;
            PoFile po;
            try
            {
                po = PoFile.Load(file);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Lantern.Engine.Log.Warn($"{file} does not read: {e.Message}");
                continue;
            }
            foreach (var m in po.Messages)
                if (m.Str.Length > 0) yield return m.Str;
        }
    }

    /// <summary>The translation of the folder into <paramref name="language"/>, or null when it has none or it does not read.</summary>
    public static Catalogue? Load(string storyDir, string language)
    {
        if (!LanguageCode.IsValid(language)) return null;
        var path = Path.Combine(storyDir, Folder, language + ".po");
        if (!File.Exists(path)) return null;
        try
        {
            return Catalogue.From(PoFile.Load(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Lantern.Engine.Log.Warn($"the translation {path} does not read: {e.Message}; the story shows its own text");
            return null;
        }
    }
}

/// <summary>A language code as a file name: letters, digits, '_', '-' and '@' only.</summary>
public static class LanguageCode
{
    public static bool IsValid(string code) =>
        code.Length is > 0 and <= 32 && code.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '@');

    /// <summary>Whether texts of the language break between words at spaces (not Chinese or Japanese).</summary>
    public static bool WrapsAtSpaces(string code) =>
        !(code.StartsWith("zh", StringComparison.OrdinalIgnoreCase) || code.StartsWith("ja", StringComparison.OrdinalIgnoreCase));
}

/// <summary>The usable messages of a PO file: translated and not fuzzy, keyed by context and text.</summary>
public sealed class Catalogue
{
    private readonly Dictionary<(string?, string), string> _byKey = new();

    public int Count => _byKey.Count;

    public static Catalogue From(PoFile po)
    {
        var c = new Catalogue();
        foreach (var m in po.Messages)
        {
            if (!m.IsTranslated) continue;
            c._byKey.TryAdd(m.Key, m.Str);
        }
        return c;
    }

    /// <summary>The translation of the text under a key, when the translation's source is still this text.</summary>
    public string? Find(string? context, string text) => _byKey.GetValueOrDefault((context, text));

    /// <summary>Every message as (context, source text, translation).</summary>
    public IEnumerable<(string? Context, string Id, string Str)> All => _byKey.Select(p => (p.Key.Item1, p.Key.Item2, p.Value));
}

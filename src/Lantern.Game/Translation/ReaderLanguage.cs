using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.Game.Translation;

/// <summary>What the reader's language holds while the game runs (its part of the game's state).</summary>
public sealed class LanguageState
{
    internal string? Loaded; // the language and content folder the catalogues below are of
    internal string? LoadedFrom;
    internal Catalogue? Story;
    internal Catalogue? Interface;
    internal readonly Dictionary<string, string> StoryByText = new(StringComparer.Ordinal);
    internal readonly List<(Regex Pattern, string Translation, string? One)> Patterns = new();
    internal readonly Dictionary<string, string> Shown = new(StringComparer.Ordinal);
    // the plot on screen, whose texts are looked up by their key first
    internal Plot? Plot;
    internal Dictionary<string, string>? PlotTexts;
}

/// <summary>
/// The 語言 / Language preference: the story and the interface shown in a translation, as they
/// are drawn (<see cref="Stage.TextForDisplay"/>), so a change shows at once and the story, the
/// saves and the reader's files keep the story's own texts. The plot on screen is translated by
/// its texts' keys; any other text of the story (history, a save's card, the endings) by its
/// source text, and the interface by its own catalogue. A text without a translation shows as
/// it is written.
/// </summary>
public static class ReaderLanguage
{
    /// <summary>The story's own language.</summary>
    public const string Own = "";

    private static LanguageState S => GameState.Current.Part<LanguageState>();

    /// <summary>The languages the reader can choose: the story's own first, then each of its translations.</summary>
    public static IReadOnlyList<string> Choices()
    {
        var list = new List<string> { Own };
        if (Platform.Resources is { } resources) list.AddRange(StoryTranslations.Languages(resources.ContentRoot));
        return list;
    }

    /// <summary>The language shown: the preference, when the story has that translation; else the story's own.</summary>
    public static string Current
    {
        get
        {
            var chosen = Preferences.Current.Language;
            if (chosen.Length == 0) return Own;
            Load();
            return S.Story != null || S.Interface != null ? chosen : Own;
        }
    }

    /// <summary>The language's own name, as the preference shows it.</summary>
    public static string NameOf(string language) => language.Split('_', '-', '@')[0].ToLowerInvariant() switch
    {
        "" => "中文",
        "en" => "English",
        "fr" => "Français",
        "de" => "Deutsch",
        "es" => "Español",
        "it" => "Italiano",
        "pt" => "Português",
        // other languages by their code: the game's own face draws where the story brings none
        _ => language,
    };

    /// <summary>Follows the plots the director shows, so their texts are found by key.</summary>
    public static void Attach(GMDirector director) => director.PlotShown += plot =>
    {
        S.Plot = plot;
        S.PlotTexts = null;
    };

    /// <summary>The text as the reader's language shows it; the text itself in the story's own language or without a translation.</summary>
    public static string Show(string text)
    {
        if (text.Length == 0 || Preferences.Current.Language.Length == 0) return text;
        Load();
        if (S.Story == null && S.Interface == null) return text;
        if (PlotTexts().TryGetValue(text, out var onScreen)) return onScreen;
        if (S.Shown.TryGetValue(text, out var shown)) return shown;
        shown = Look(text);
        // labels are drawn every frame: what was looked up once is kept (a bounded memo)
        if (S.Shown.Count > 4096) S.Shown.Clear();
        S.Shown[text] = shown;
        return shown;
    }

    /// <summary>
    /// An interface text put together from values: the pattern (an interface text with {0}, {1}...)
    /// in the language shown, the values put in as given. A text joined from pieces is not in the
    /// catalogue as a whole, so its pieces are given in the language shown (<see cref="Show"/>)
    /// and joined by a pattern the catalogue has.
    /// </summary>
    public static string Format(string pattern, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            values.Length > 0 && IsOne(values[0]) && OneForm(pattern) is { } one ? one : Show(pattern), values);

    /// <summary>
    /// The catalogue's context of a text's form for a count of one, its first value ({0}) being that
    /// count: "1 ending", where the text without a context says "{0} endings". Chinese says both alike.
    /// </summary>
    public const string OneContext = "one";

    private static string? OneForm(string pattern)
    {
        if (Preferences.Current.Language.Length == 0) return null;
        Load();
        return S.Interface?.Find(OneContext, pattern);
    }

    private static bool IsOne(object? value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", value).Trim() == "1";

    /// <summary>The display function for the stage: null while the story's own language is shown.</summary>
    public static Func<string, string>? Display() => Current == Own ? null : Show;

    /// <summary>Whether the language shown breaks lines at spaces (a Latin script), not between any two characters.</summary>
    public static bool WrapsAtSpaces => Current != Own && LanguageCode.WrapsAtSpaces(Current);

    private static string Look(string text)
    {
        if (S.StoryByText.TryGetValue(text, out var story)) return story;
        if (S.Interface?.Find(null, text) is { } face) return face;
        foreach (var (pattern, many, one) in S.Patterns)
        {
            var match = pattern.Match(text);
            if (!match.Success) continue;
            var translation = one != null && match.Groups["p0"] is { Success: true } count && IsOne(count.Value) ? one : many;
            // the values put into an interface text are texts of their own: a chapter's title, a number
            var filled = Regex.Replace(translation, @"\{(\d)\}", m =>
                match.Groups["p" + m.Groups[1].Value] is { Success: true } value ? Show(value.Value) : m.Value);
            // a value left empty leaves no gap in a spaced script
            return Regex.Replace(filled, @" +(?=[ ;,.:])", "");
        }
        // a text put together from lines is shown line by line
        if (text.Contains('\n'))
        {
            var lines = text.Split('\n');
            var shownLines = lines.Select(l => l.Length == 0 ? l : Look(l)).ToArray();
            if (!shownLines.SequenceEqual(lines)) return string.Join('\n', shownLines);
        }
        return text;
    }

    private static Dictionary<string, string> PlotTexts()
    {
        if (S.PlotTexts is { } known) return known;
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (S.Plot is { } plot && S.Story is { } story)
        {
            if (plot.speaking.speaking is { Length: > 0 } line && story.Find(StoryKeys.Text(plot.uuid), line) is { } said)
                texts[line] = said;
            foreach (var option in plot.options)
                if (option.uuid != null && option.name is { Length: > 0 } name && story.Find(StoryKeys.Name(option.uuid), name) is { } label)
                    texts[name] = label;
        }
        return S.PlotTexts = texts;
    }

    // the catalogues of the preferred language, read again when it or the story folder changes
    private static void Load()
    {
        var language = Preferences.Current.Language;
        var root = Platform.Resources?.ContentRoot;
        if (S.Loaded == language && S.LoadedFrom == root) return;
        S.Loaded = language;
        S.LoadedFrom = root;
        S.Story = root != null && language.Length > 0 ? StoryTranslations.Load(root, language) : null;
        S.Interface = language.Length > 0 ? InterfaceCatalogue.Load(language) : null;
        S.StoryByText.Clear();
        S.Patterns.Clear();
        S.Shown.Clear();
        S.PlotTexts = null;
        foreach (var (_, id, str) in S.Story?.All ?? [])
            S.StoryByText.TryAdd(id, str);
        foreach (var (context, id, str) in S.Interface?.All ?? [])
            // a pattern of values and punctuation alone (what Format joins pieces with) would match any text
            if (context == null && id.Contains("{0}") && HasWords(id)) S.Patterns.Add((PatternOf(id), str, S.Interface!.Find(OneContext, id)));
    }

    private static bool HasWords(string id) => Regex.Replace(id, @"\{\d\}", "").Any(char.IsLetterOrDigit);

    // an interface text with places for values: the rest must match as written
    private static Regex PatternOf(string id) =>
        new("^" + Regex.Replace(Regex.Escape(id), @"\\\{(\d)\}", m => $"(?<p{m.Groups[1].Value}>.*?)") + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant);
}

using System.CommandLine;
using System.Text;
using System.Text.RegularExpressions;
using Lantern.Game.Presentation;
using Lantern.Game.Reading;
using Lantern.Game.Translation;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>translate check DIR</c>: for each translation, how much of it is done, and what would go
/// wrong on the reader's screen: a line longer than the dialog box at a text size, a choice
/// longer than its button, a character the font face lacks, a placeholder or markup that
/// differs from the source. Faults are warnings; a file that does not read is an error.
/// </summary>
public static partial class TranslationCheck
{
    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var command = new Command("check", "For each DIR/translations/LANG.po: how much is translated, and the lines that do not fit or lack glyphs.") { dir };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, "translate check")) return Cli.Faults;
        var files = StoryTranslations.Files(dir);
        if (files.Count == 0)
        {
            stdout.WriteLine($"{Path.Combine(dir, StoryTranslations.Folder)}: no translations (LANG.po); storykit translate extract {dir} writes the template to start one from");
            return Cli.Clean;
        }
        FontFace? face = null;
        Func<Rune, float, float> advance = LineFit.Advance;
        if (FontFace.FaceFileFor(dir, FontFace.BundledContent()) is { } faceFile)
        {
            try
            {
                face = FaceCache.Read(faceFile);
                var widths = FaceAdvances.Read(faceFile);
                advance = (r, size) => widths.Em(r.Value) is { } em ? em * size : LineFit.Advance(r, size);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stdout.WriteLine($"warning: {faceFile}: the font face cannot be read ({e.Message}): which characters it lacks is not checked, and lines are measured by typical widths");
            }
        }

        var errors = 0;
        var warnings = 0;
        foreach (var file in files)
        {
            PoFile po;
            try
            {
                po = PoFile.Load(file);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stdout.WriteLine($"error: {file}: {e.Message}");
                errors++;
                continue;
            }
            var language = Path.GetFileNameWithoutExtension(file);
            var messages = po.Messages.ToList();
            stdout.WriteLine($"{language}: {messages.Count(m => m.IsTranslated)} translated, {messages.Count(m => m.IsFuzzy)} fuzzy, "
                             + $"{messages.Count(m => m.Str.Length == 0)} untranslated");
            var missing = new Dictionary<int, (PoEntry First, int Uses)>();
            foreach (var m in messages.Where(m => m.Str.Length > 0))
            {
                foreach (var finding in Findings(m, language, advance))
                {
                    stdout.WriteLine($"warning: {file}:{Where(m)}: {finding}");
                    warnings++;
                }
                if (face == null) continue;
                foreach (var rune in m.Str.EnumerateRunes())
                {
                    if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || face.Has(rune.Value)) continue;
                    missing[rune.Value] = missing.TryGetValue(rune.Value, out var use) ? (use.First, use.Uses + 1) : (m, 1);
                }
            }
            foreach (var (codepoint, use) in missing.OrderBy(p => p.Key))
            {
                var more = use.Uses > 1 ? $" (and {use.Uses - 1} more times)" : "";
                stdout.WriteLine($"warning: {file}:{Where(use.First)}: the font face {Path.GetFileName(face!.File)} has no \"{new Rune(codepoint)}\" (U+{codepoint:X4}){more}: "
                                 + "it is drawn as \"?\"; use another character or give the story a face that has it under fonts/");
                warnings++;
            }
        }
        stdout.WriteLine($"{StoryChecker.Plural(errors, "error")}, {StoryChecker.Plural(warnings, "warning")}");
        return errors > 0 ? Cli.Faults : Cli.Clean;
    }

    // the message by its key, which a translator's tool can search for
    private static string Where(PoEntry m) => $"msgctxt \"{m.Context}\"";

    /// <summary>What is wrong with one translated message on screen and against its source.</summary>
    internal static IEnumerable<string> Findings(PoEntry m, string language, Func<Rune, float, float> advance)
    {
        var spaces = LanguageCode.WrapsAtSpaces(language);
        if (m.Context is { } key && key.EndsWith("/speaking", StringComparison.Ordinal)
            && StoryHelper.getPlotById(key[..^"/speaking".Length]) is { } plot && StoryRules.SceneKindOf(plot) == SceneKind.Dialog
            && !StoryRules.IsEnding(plot.uuid))
        {
            foreach (var size in new[] { TextSize.Normal, TextSize.Large, TextSize.Largest })
            {
                var fontSize = TextStyle.DialogFontSize(size);
                var lines = LineFit.Lines(m.Str, DialogSceneScreen.TextWidth, fontSize, spaces, advance);
                if (lines > TextStyle.DialogLines)
                {
                    yield return $"the translation takes {lines} lines of the dialog box at the text size {SizeName(size)}, which shows {TextStyle.DialogLines}: "
                                 + "readers lose the rest; shorten it";
                    break;
                }
            }
        }
        else if (m.Context is { } name && name.EndsWith("/name", StringComparison.Ordinal) && m.Id.Length > 0 && IsChoice(name[..^"/name".Length]))
        {
            var lines = LineFit.Lines(m.Str, OptionButton.LabelWidth, OptionButton.LabelFontSize, spaces, advance);
            if (lines > 1) yield return $"the choice \"{m.Str}\" does not fit its button on one line; shorten it";
        }

        var source = Markup(m.Id);
        var translated = Markup(m.Str);
        if (!source.SequenceEqual(translated))
            yield return $"placeholders or markup differ from the source: {Shown(source)} in the source, {Shown(translated)} in the translation";
        if (m.Id.EndsWith('\n') != m.Str.EndsWith('\n'))
            yield return "the source and the translation differ in ending with a line break";
    }

    private static string SizeName(TextSize size) => size switch
    {
        TextSize.Large => "大",
        TextSize.Largest => "特大",
        _ => "一般",
    };

    private static bool IsChoice(string chapterUuid) =>
        StoryHelper.ChapterLites.Count > 0 && !StoryHelper.ChapterLites.Any(c => c.uuid == chapterUuid);

    private static string Shown(List<string> tokens) => tokens.Count == 0 ? "none" : string.Join(" ", tokens);

    private static List<string> Markup(string text) => MarkupPattern().Matches(text).Select(x => x.Value).Order(StringComparer.Ordinal).ToList();

    // format placeholders, tags and explicit line breaks: what a reader must never see raw
    [GeneratedRegex(@"\{[^{}]*\}|%[-+ #0]*\d*(?:\.\d+)?[sdif]|</?[A-Za-z][^<>]*>|\n")]
    private static partial Regex MarkupPattern();
}

/// <summary>
/// How many lines a text takes in a box of a width: Chinese breaks between any two characters,
/// Latin text at spaces and after hyphens, as the window's wrapper does; each character as wide as
/// <c>advance</c> says (the face's own widths), or by a proportional face's typical widths.
/// </summary>
public static class LineFit
{
    public static int Lines(string text, float width, float fontSize, bool wrapAtSpaces, Func<Rune, float, float>? advance = null)
    {
        var measure = advance ?? Advance;
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
            lines += Math.Max(1, wrapAtSpaces ? WordLines(paragraph, width, fontSize, measure) : CharLines(paragraph, width, fontSize, measure));
        return lines;
    }

    private static int CharLines(string text, float width, float size, Func<Rune, float, float> Advance)
    {
        var lines = 1;
        var x = 0f;
        foreach (var r in text.EnumerateRunes())
        {
            var w = Advance(r, size);
            if (x + w > width && x > 0) { lines++; x = 0; }
            x += w;
        }
        return lines;
    }

    private static int WordLines(string text, float width, float size, Func<Rune, float, float> Advance)
    {
        var lines = 1;
        var x = 0f;
        var space = Advance(new Rune(' '), size);
        var afterHyphen = false;
        foreach (var word in Words(text))
        {
            var w = word.EnumerateRunes().Sum(r => Advance(r, size));
            var gap = x > 0 && !afterHyphen ? space : 0;
            afterHyphen = word.EndsWith('-');
            if (x > 0 && x + gap + w > width) { lines++; x = 0; gap = 0; }
            // a word wider than the line breaks where it must
            while (w > width) { lines++; w -= width; }
            x += gap + w;
        }
        return lines;
    }

    // words parted by spaces; a hyphenated word may break after each hyphen
    private static IEnumerable<string> Words(string text)
    {
        foreach (var chunk in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var start = 0;
            for (var i = 0; i < chunk.Length - 1; i++)
                if (chunk[i] == '-' && i > start) { yield return chunk[start..(i + 1)]; start = i + 1; }
            // the last piece of a word is followed by a space, never glued to the next word
            yield return chunk[start..].EndsWith('-') ? chunk[start..] + " " : chunk[start..];
        }
    }

    /// <summary>The advance of a character at a size: full-width for CJK, a Latin face's typical widths otherwise.</summary>
    public static float Advance(Rune r, float size)
    {
        var c = r.Value;
        if (c >= 0x1100 && (c <= 0x115F || c >= 0x2E80 && c <= 0xA4CF || c >= 0xAC00 && c <= 0xD7A3 || c >= 0xF900 && c <= 0xFAFF
                            || c >= 0xFE30 && c <= 0xFE4F || c >= 0xFF00 && c <= 0xFF60 || c >= 0xFFE0 && c <= 0xFFE6 || c >= 0x20000))
            return size;
        if (c == ' ') return size * 0.23f;
        if ("iljtfrI.,:;'!|()[]".Contains((char)c)) return size * 0.3f;
        if ("mwMW".Contains((char)c)) return size * 0.85f;
        if (c is >= 'A' and <= 'Z') return size * 0.66f;
        if (c is '—' or '…') return size;
        return size * 0.55f;
    }
}

using System.Diagnostics;
using Lantern.Game.Translation;
using Lantern.TestSupport;

namespace Lantern.StoryKit.Tests;

/// <summary>
/// The translation round trip an author and a translator go through: extract, translate, change
/// the story, update; held against GNU gettext's own msgmerge on the same files.
/// </summary>
public sealed class TranslateCommandTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("translate");
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Before = """
        speaker Axing 阿杏
        chapter one 第一章　燈坊
        plot start
          bg room
          > 阿杏：天剛亮，我就坐在燈坊裡削竹篾。
          > 師傅說，刀口要順，手腕要穩。
          > 今夜子時，要在石橋下放引河燈。
          > 鎮上的人都說我的手快趕上師傅了。
          option go 出門看看
            > 外面下著細雨。
          end
          option stay 留在燈坊
            > 火盆還溫著。
          end
        plot back as menu
        end
        """;

    // the second line edited a little, the last taken out, a line added at the end of a choice
    private const string After = """
        speaker Axing 阿杏
        chapter one 第一章　燈坊
        plot start
          bg room
          > 阿杏：天剛亮，我就坐在燈坊裡削竹篾。
          > 師傅說，刀口要順，手腕也要穩。
          > 今夜子時，要在石橋下放引河燈。
          option go 出門看看
            > 外面下著細雨。
            > 雨絲落在河面上，石板路閃著光。
          end
          option stay 留在燈坊
            > 火盆還溫著。
          end
        plot back as menu
        end
        """;

    // a line put in above others moves their identifiers: the second line, new, pushes the edited one and the rest down
    private static readonly string Shifted = After.Replace("  > 師傅說，刀口要順，手腕也要穩。\n", "  > 河面上起了霧，對岸的燈一盞一盞亮起來。\n  > 師傅說，刀口要順，手腕也要穩。\n");

    private static readonly Dictionary<string, string> English = new()
    {
        ["第一章　燈坊"] = "Chapter One: The Lantern Shop",
        ["阿杏"] = "Axing",
        ["天剛亮，我就坐在燈坊裡削竹篾。"] = "Dawn had barely broken and I was already at the bench, shaving bamboo.",
        ["師傅說，刀口要順，手腕要穩。"] = "Keep the blade with the grain, Master says, and the wrist steady.",
        ["今夜子時，要在石橋下放引河燈。"] = "At midnight the guiding lantern goes into the river below the stone bridge.",
        ["鎮上的人都說我的手快趕上師傅了。"] = "People in town say my hands are nearly as good as his.",
        ["出門看看"] = "Go outside",
        ["留在燈坊"] = "Stay in the shop",
        ["外面下著細雨。"] = "A fine rain is falling.",
        ["火盆還溫著。"] = "The brazier is still warm.",
    };

    private string Po => Path.Combine(_dir, "translations", "en.po");

    private void Build(string source)
    {
        File.WriteAllText(Path.Combine(_dir, "story.story"), source);
        var built = StoryCompiler.Build(Path.Combine(_dir, "story.story"), _dir);
        Assert.True(built.Ok, string.Join("\n", built.Errors));
    }

    // extract, and the translator's work: every text of the story in English
    private void ExtractAndTranslate()
    {
        Build(Before);
        Assert.Equal(Cli.Clean, TranslateCommand.Extract(_dir, null, _out, _err));
        var po = PoFile.Load(TranslateCommand.TemplatePath(_dir));
        po.Header!.Flags.Clear();
        po.SetHeaderField("Language", "en");
        foreach (var m in po.Messages) m.Str = English[m.Id];
        po.Save(Po);
    }

    private static PoEntry Message(PoFile po, string id) => po.Entries.Single(e => e.Id == id);

    [Fact]
    public void The_template_names_every_text_by_its_key_with_its_line_speaker_and_the_line_before()
    {
        Build(Before);
        Assert.Equal(Cli.Clean, TranslateCommand.Extract(_dir, null, _out, _err));
        var pot = PoFile.Load(TranslateCommand.TemplatePath(_dir));

        Assert.Equal(English.Keys.Order(), pot.Messages.Select(m => m.Id).Order());
        var second = Message(pot, "師傅說，刀口要順，手腕要穩。");
        Assert.Equal(StoryKeys.Text(SourceStory.Uuid("start.2")), second.Context);
        Assert.Equal(["story.story:6"], second.References);
        Assert.Contains("after: 天剛亮，我就坐在燈坊裡削竹篾。", second.ExtractedComments);
        Assert.Contains(second.ExtractedComments, c => c.StartsWith("dialog box: three lines", StringComparison.Ordinal));
        Assert.Contains("speaker: 阿杏", Message(pot, "天剛亮，我就坐在燈坊裡削竹篾。").ExtractedComments);
        Assert.Equal(StoryKeys.Speaker, Message(pot, "阿杏").Context);
        Assert.Equal(StoryKeys.Name(StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "option", "go")), Message(pot, "出門看看").Context);
        Assert.Equal(StoryKeys.Name(StoryCompiler.NameUuid(StorySource.DefaultIdSpace, "chapter", "one")), Message(pot, "第一章　燈坊").Context);
        Gettext("msgfmt", "--check", "-o", "/dev/null", TranslateCommand.TemplatePath(_dir));
    }

    [Fact]
    public void An_update_keeps_what_is_untouched_makes_edits_fuzzy_and_deletions_obsolete_as_msgmerge_does()
    {
        ExtractAndTranslate();
        var translated = File.ReadAllText(Po);
        Build(After);
        Assert.Equal(Cli.Clean, TranslateCommand.Update(_dir, null, _out, _err));
        var merged = PoFile.Load(Po);

        var kept = Message(merged, "今夜子時，要在石橋下放引河燈。");
        Assert.Equal("At midnight the guiding lantern goes into the river below the stone bridge.", kept.Str);
        Assert.False(kept.IsFuzzy);
        Assert.Equal(["story.story:7"], kept.References);

        var edited = Message(merged, "師傅說，刀口要順，手腕也要穩。");
        Assert.True(edited.IsFuzzy);
        Assert.Equal("師傅說，刀口要順，手腕要穩。", edited.PreviousId);
        Assert.Equal("Keep the blade with the grain, Master says, and the wrist steady.", edited.Str);

        var deleted = Message(merged, "鎮上的人都說我的手快趕上師傅了。");
        Assert.True(deleted.Obsolete);
        Assert.Equal("People in town say my hands are nearly as good as his.", deleted.Str);

        var inserted = Message(merged, "雨絲落在河面上，石板路閃著光。");
        Assert.Equal("", inserted.Str);
        Assert.False(inserted.IsFuzzy);

        // the same files through msgmerge: the same text, byte for byte
        var before = Path.Combine(_dir, "before.po");
        File.WriteAllText(before, translated);
        var expected = Gettext("msgmerge", "--previous", "--no-wrap", "--quiet", "-o", "-", before, TranslateCommand.TemplatePath(_dir));
        Assert.Equal(expected, File.ReadAllText(Po));
        Gettext("msgfmt", "--check", "-o", "/dev/null", Po);
    }

    [Fact]
    public void Lines_whose_identifiers_a_new_line_moved_keep_their_translation_where_msgmerge_makes_them_fuzzy()
    {
        ExtractAndTranslate();
        var translated = File.ReadAllText(Po);
        Build(Shifted);
        Assert.Equal(Cli.Clean, TranslateCommand.Update(_dir, null, _out, _err));
        var merged = PoFile.Load(Po);

        var moved = Message(merged, "今夜子時，要在石橋下放引河燈。");
        Assert.Equal(StoryKeys.Text(SourceStory.Uuid("start.4")), moved.Context);
        Assert.Equal("At midnight the guiding lantern goes into the river below the stone bridge.", moved.Str);
        Assert.False(moved.IsFuzzy);
        var edited = Message(merged, "師傅說，刀口要順，手腕也要穩。");
        Assert.True(edited.IsFuzzy);
        Assert.Equal(StoryKeys.Text(SourceStory.Uuid("start.2")), edited.PreviousContext);
        Assert.Equal("Keep the blade with the grain, Master says, and the wrist steady.", edited.Str);
        var inserted = Message(merged, "河面上起了霧，對岸的燈一盞一盞亮起來。");
        Assert.Equal("", inserted.Str);

        // msgmerge pairs the same messages, but takes the moved line for an edit
        var before = Path.Combine(_dir, "before.po");
        File.WriteAllText(before, translated);
        var theirs = PoFile.Parse(Gettext("msgmerge", "--previous", "--no-wrap", "--quiet", "-o", "-", before, TranslateCommand.TemplatePath(_dir)));
        Assert.True(Message(theirs, "今夜子時，要在石橋下放引河燈。").IsFuzzy);
        Assert.Equal(edited.Str, Message(theirs, "師傅說，刀口要順，手腕也要穩。").Str);
        Assert.Equal("", Message(theirs, "河面上起了霧，對岸的燈一盞一盞亮起來。").Str);
    }

    [Fact]
    public void A_line_rewritten_beyond_msgmerges_likeness_keeps_its_translation_as_fuzzy()
    {
        ExtractAndTranslate();
        var translated = File.ReadAllText(Po);
        Build(Before.Replace("師傅說，刀口要順，手腕要穩。", "石橋邊，賣糖人的老伯收起了攤子。"));
        Assert.Equal(Cli.Clean, TranslateCommand.Update(_dir, null, _out, _err));

        var rewritten = Message(PoFile.Load(Po), "石橋邊，賣糖人的老伯收起了攤子。");
        Assert.True(rewritten.IsFuzzy);
        Assert.Equal("師傅說，刀口要順，手腕要穩。", rewritten.PreviousId);
        Assert.Equal("Keep the blade with the grain, Master says, and the wrist steady.", rewritten.Str);

        // msgmerge finds the old text too unlike the new and starts the line afresh
        var before = Path.Combine(_dir, "before.po");
        File.WriteAllText(before, translated);
        var theirs = PoFile.Parse(Gettext("msgmerge", "--previous", "--no-wrap", "--quiet", "-o", "-", before, TranslateCommand.TemplatePath(_dir)));
        Assert.Equal("", Message(theirs, "石橋邊，賣糖人的老伯收起了攤子。").Str);
        Assert.True(Message(theirs, "師傅說，刀口要順，手腕要穩。").Obsolete);
    }

    [Fact]
    public void An_update_without_changes_changes_no_file()
    {
        ExtractAndTranslate();
        var pot = File.ReadAllText(TranslateCommand.TemplatePath(_dir));
        var po = File.ReadAllText(Po);
        Assert.Equal(Cli.Clean, TranslateCommand.Update(_dir, null, _out, _err));
        Assert.Equal(pot, File.ReadAllText(TranslateCommand.TemplatePath(_dir)));
        Assert.Equal(po, File.ReadAllText(Po));
    }

    [Fact]
    public void A_translation_that_does_not_read_is_left_as_it_is_and_the_update_fails()
    {
        ExtractAndTranslate();
        File.WriteAllText(Po, "msgid \"broken\nmsgstr \"\"\n");
        Assert.Equal(Cli.Faults, TranslateCommand.Update(_dir, null, _out, _err));
        Assert.Equal("msgid \"broken\nmsgstr \"\"\n", File.ReadAllText(Po));
        Assert.Contains("en.po", _err.ToString());
    }

    [Fact]
    public void Check_counts_each_language_and_tells_lines_too_long_choices_too_wide_and_markup_that_differs()
    {
        ExtractAndTranslate();
        var po = PoFile.Load(Po);
        Message(po, "天剛亮，我就坐在燈坊裡削竹篾。").Str = string.Join(" ", Enumerable.Repeat("The lantern maker's apprentice shaved another strip of bamboo.", 3));
        Message(po, "出門看看").Str = "Go outside and look at the rain falling over the river";
        Message(po, "外面下著細雨。").Str = "A fine rain {0} is falling.";
        Message(po, "第一章　燈坊").Str = "Chapter One: ᚠ";
        var fuzzy = Message(po, "火盆還溫著。");
        fuzzy.Flags.Add("fuzzy");
        Message(po, "留在燈坊").Str = "";
        po.Save(Po);

        Assert.Equal(Cli.Clean, TranslationCheck.Run(_dir, _out, _err));
        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("en: 8 translated, 1 fuzzy, 1 untranslated", lines);
        Assert.Contains(lines, l => l.Contains(StoryKeys.Text(SourceStory.Uuid("start")), StringComparison.Ordinal) && l.Contains("lines of the dialog box at the text size 大", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("at the text size 一般", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("does not fit its button", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("placeholders or markup differ from the source: none in the source, {0} in the translation", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("has no \"ᚠ\" (U+16A0)", StringComparison.Ordinal) && l.Contains("drawn as \"?\"", StringComparison.Ordinal));
        Assert.Equal("0 errors, 4 warnings", lines[^1]);
    }

    [Fact]
    public void The_characters_a_packaged_font_keeps_include_the_translations()
    {
        ExtractAndTranslate();
        var po = PoFile.Load(Po);
        Message(po, "火盆還溫著。").Str = "The brazier is still warm — déjà vu.";
        po.Save(Po);
        var kept = CharactersCommand.Gather(_dir, null);
        Assert.Contains('é', kept);
    }

    [Theory]
    [InlineData("The lantern maker's apprentice", 1)]
    [InlineData("a well-known lantern-maker's shop by the river", 2)]
    [InlineData("天剛亮，我就坐在燈坊裡削竹篾。", 2)]
    public void Lines_are_counted_as_the_window_wraps_them(string text, int lines) =>
        Assert.Equal(lines, LineFit.Lines(text, 14 * 30, 30, wrapAtSpaces: !text.Contains('天')));

    // translate-toolkit's checks that hold between Chinese and a Latin script (capitals and end punctuation do not)
    private static readonly string[] PofilterChecks =
    [
        "blank", "doublespacing", "doublewords", "emails", "endwhitespace", "escapes", "functions", "isfuzzy", "newlines", "nplurals",
        "numbers", "printf", "pythonbraceformat", "purepunc", "startwhitespace", "tabs", "untranslated", "urls", "validchars", "variables", "xmltags",
    ];

    [Theory]
    [InlineData("content/translations/en.po")]
    [InlineData("src/Lantern.Game/Translation/Interface/en.po")]
    public void The_shipped_English_passes_msgfmt_and_pofilter(string file)
    {
        var path = Path.Combine(RepositoryRoot.Require(), file);
        Gettext("msgfmt", "--check", "-o", "/dev/null", path);
        var report = Path.Combine(_dir, "pofilter.po");
        Gettext("pofilter", [.. PofilterChecks.SelectMany(c => new[] { "-t", c }), "--progress=none", "-i", path, "-o", report]);
        Assert.False(File.Exists(report) && File.ReadAllText(report).Contains("(pofilter)"), File.Exists(report) ? File.ReadAllText(report) : "");
    }

    [Fact]
    public void The_sample_storys_template_is_what_its_source_gives_and_its_english_is_complete()
    {
        var content = RepositoryRoot.BundledContent();
        var template = TranslateCommand.Template(content, Path.Combine(RepositoryRoot.Require(), "tools", "story", "lantern.story"), _err, "extract")!;
        var committed = PoFile.Load(TranslateCommand.TemplatePath(content));
        Assert.Equal(committed.Messages.Select(m => (m.Context, m.Id, string.Join("|", m.References))), template.Messages.Select(m => (m.Context, m.Id, string.Join("|", m.References))));
        var english = PoFile.Load(Path.Combine(content, StoryTranslations.Folder, "en.po"));
        Assert.Equal(template.Messages.Select(m => m.Key).Order(), english.Messages.Where(m => m.IsTranslated).Select(m => m.Key).Order());
        Assert.Equal(Cli.Clean, TranslationCheck.Run(content, _out, _err));
        Assert.EndsWith("0 errors, 0 warnings", _out.ToString().Trim());
    }

    private static string Gettext(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{program} is not installed: apt-get install gettext (.ci/run does)");
        }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, $"{program} failed: {stderr}");
            return stdout.Result;
        }
    }
}

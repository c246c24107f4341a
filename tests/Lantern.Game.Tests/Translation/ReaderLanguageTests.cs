using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lantern.Engine;
using Lantern.Game.Tests.Reading;
using Lantern.Game.Translation;
using Lantern.TestSupport;

namespace Lantern.Game.Tests.Translation;

/// <summary>The 語言 / Language preference, read through the headless game on a story with an English translation.</summary>
public sealed class ReaderLanguageTests
{
    private static ReaderPreferences Stored(ReaderFixture fx) =>
        ReaderPreferences.FromJson(JsonNode.Parse(File.ReadAllText(fx.DataFile(Preferences.FileName)))!.AsObject());

    // p1 and the choice of p3 translated, p2's line left out, p4's fuzzy (not yet checked by the translator)
    private static void Translate(ReaderFixture fx)
    {
        var po = new PoFile();
        po.Entries.Add(new PoEntry { Str = "Language: en\nContent-Type: text/plain; charset=UTF-8\n" });
        void Add(string context, string id, string str, bool fuzzy = false)
        {
            var e = new PoEntry { Context = context, Id = id, Str = str };
            if (fuzzy) e.Flags.Add("fuzzy");
            po.Entries.Add(e);
        }
        Add(StoryKeys.Text("p1"), "河上起霧了。", "Mist is rising off the river.");
        Add(StoryKeys.Speaker, "阿蓮", "Lian");
        Add(StoryKeys.Speaker, "老船夫", "The old ferryman");
        Add(StoryKeys.Text("p3"), "橋還是回頭？", "The bridge, or back the way I came?");
        Add(StoryKeys.Name("bridge"), "過橋", "Cross the bridge");
        Add(StoryKeys.Text("p4"), "夜更深了。", "Night, deeper still.", fuzzy: true);
        po.Save(Path.Combine(fx.Content, StoryTranslations.Folder, "en.po"));
    }

    private static string Shown(ReaderFixture fx, string label) => fx.Stage.ShowText(fx.TextOf(label));

    [Fact]
    public void The_language_shows_the_translation_at_once_and_the_source_where_it_has_none()
    {
        using var fx = new ReaderFixture();
        Translate(fx);
        fx.Tap("preferences");
        fx.Host.Frame();
        Assert.Equal("中文", fx.TextOf("language-caption"));
        fx.Tap("language");
        fx.Host.Frame();

        Assert.Equal("en", Stored(fx).Language);
        Assert.Equal("English", Shown(fx, "language-caption"));
        // the interface follows: the labels keep their text, the drawing shows the translation
        Assert.Equal("偏好設定", fx.TextOf("title"));
        Assert.Equal("Preferences", Shown(fx, "title"));
        fx.Tap("return");
        fx.Host.Frame();
        Assert.Equal("Start the story", Shown(fx, "start-caption"));

        fx.StartStory();
        Assert.Equal("Mist is rising off the river.", Shown(fx, "msgLabel"));
        Assert.Equal("Lian", Shown(fx, "titleLabel"));
        fx.ReadOn();
        // no translation of the line: the story's own text
        Assert.Equal("燈還亮著。", Shown(fx, "msgLabel"));
        Assert.Equal("The old ferryman", Shown(fx, "titleLabel"));
        fx.ReadOn();
        Assert.Equal("The bridge, or back the way I came?", Shown(fx, "msgLabel"));
        fx.TapBeside();
        fx.Host.Frame();
        var labels = fx.Stage.Root.Children.SelectMany(Descendants).Select(n => n.Widget).OfType<TextLabel>().Select(l => fx.Stage.ShowText(l.Text)).ToList();
        Assert.Contains("Cross the bridge", labels);
        Assert.Contains("回頭", labels);

        // back to the story's own language: at once, on the same screen
        Preferences.Change(p => p.Language = ReaderLanguage.Own);
        Assert.Equal("橋還是回頭？", Shown(fx, "msgLabel"));
        Assert.Null(fx.Stage.TextForDisplay);
    }

    [Fact]
    public void Self_voicing_speaks_the_language_shown_with_its_voice()
    {
        using var fx = new ReaderFixture();
        Translate(fx);
        Preferences.Change(p => p.Language = "en");
        fx.Host.Press(Key.V);
        fx.Host.Frame();
        Assert.Equal("Self-voicing on", fx.Host.Speech.Spoken[^1]);
        fx.StartStory();
        Assert.Equal("Lian: Mist is rising off the river.", fx.Host.Speech.Spoken[^1]);
        Assert.Equal("en", fx.Host.Speech.Language);
        fx.ReadOn();
        fx.ReadOn();
        Assert.Equal("Lian: The bridge, or back the way I came? Choices: 1, Cross the bridge; 2, 回頭", fx.Host.Speech.Spoken[^1]);
        // a choice the keyboard's focus reaches says its number and name with English punctuation
        fx.TapBeside();
        fx.Host.Frame();
        var before = fx.Host.Speech.Spoken.Count;
        for (var i = 0; i < 3; i++)
        {
            fx.Host.Press(Key.Tab);
            fx.Host.Frame();
        }
        var said = fx.Host.Speech.Spoken.Skip(before).ToList();
        Assert.Contains("1, Cross the bridge", said);
        Assert.Contains("2, 回頭", said);
    }

    [Theory]
    [InlineData("", 1, 1, "尚有 1 個選擇、1 個結局未發現")]
    [InlineData("", 2, 0, "尚有 2 個選擇、0 個結局未發現")]
    [InlineData("en", 1, 1, "1 choice and 1 ending still to find")]
    [InlineData("en", 2, 1, "2 choices and 1 ending still to find")]
    [InlineData("en", 1, 0, "1 choice and 0 endings still to find")]
    [InlineData("en", 11, 21, "11 choices and 21 endings still to find")]
    public void A_count_of_one_is_said_in_the_singular_in_English(string language, int choices, int endings, string said)
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => p.Language = language);
        Assert.Equal(said, fx.Stage.ShowText(RouteMapLayer.RemainingText(choices, endings)));
    }

    [Theory]
    [InlineData("每次需要 1 個能力金元寶", "Each start costs 1 gem")]
    [InlineData("每次需要 2 個能力金元寶", "Each start costs 2 gems")]
    [InlineData("購買需1能力金元寶", "Unlock: 1 gold ingot")]
    [InlineData("購買需100能力金元寶", "Unlock: 100 gold ingots")]
    [InlineData("存檔需1能力金元寶，讀檔需2能力金元寶", "Saving costs 1 gold ingot, loading 2")]
    [InlineData("存檔需2能力金元寶，讀檔需1能力金元寶", "Saving costs 2 gold ingots, loading 1")]
    [InlineData("這個存檔位已有存檔，確定要覆蓋嗎？\n覆蓋需要1個能力金元寶。", "This slot holds a save. Overwrite it?\nThat costs 1 gold ingot.")]
    public void A_count_written_into_an_interface_text_takes_its_form_in_English(string text, string shown)
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => p.Language = "en");
        Assert.Equal(shown, fx.Stage.ShowText(text));
    }

    [Fact]
    public void A_fuzzy_translation_is_not_shown_and_nothing_the_reader_keeps_holds_the_translation()
    {
        using var fx = new ReaderFixture();
        Translate(fx);
        Preferences.Change(p => p.Language = "en");
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        while (fx.Plot != "p4") fx.ReadOn();
        Assert.Equal("夜更深了。", Shown(fx, "msgLabel"));

        fx.Session.WindowClosing();
        var resume = File.ReadAllText(fx.DataFile(ResumeFile.FileName));
        Assert.Contains("河上起霧了。", resume);
        Assert.DoesNotContain("Mist", resume);
    }

    [Fact]
    public void A_language_the_story_has_no_translation_into_is_said_and_changes_nothing()
    {
        using var fx = new ReaderFixture();
        Translate(fx);
        LanguageOption.Apply(fx.Stage, "fr");
        fx.Host.Frame();
        Assert.Equal(ReaderLanguage.Own, Preferences.Current.Language);
        Assert.Contains(fx.Stage.Root.Children.SelectMany(Descendants), n => n.Widget is TextLabel l && l.Text.Contains("--lang fr", StringComparison.Ordinal) && l.Text.Contains("en, story", StringComparison.Ordinal));
        LanguageOption.Apply(fx.Stage, "en");
        Assert.Equal("en", Preferences.Current.Language);
        LanguageOption.Apply(fx.Stage, LanguageOption.Story);
        Assert.Equal(ReaderLanguage.Own, Preferences.Current.Language);
    }

    [Fact]
    public void A_translation_file_that_does_not_read_leaves_the_story_in_its_own_language()
    {
        using var fx = new ReaderFixture();
        Directory.CreateDirectory(Path.Combine(fx.Content, StoryTranslations.Folder));
        File.WriteAllText(Path.Combine(fx.Content, StoryTranslations.Folder, "en.po"), "msgid \"broken\n");
        Preferences.Change(p => p.Language = "en");
        fx.StartStory();
        // the interface still has its own English; the story shows its own text
        Assert.Equal("河上起霧了。", Shown(fx, "msgLabel"));
        Assert.Equal("Menu", fx.Stage.ShowText("選單"));
    }

    [Theory]
    [InlineData("已到達 2 / 6", "Reached 2 of 6")]
    [InlineData("這個存檔位已有存檔，確定要覆蓋嗎？\n覆蓋需要3個能力金元寶。", "This slot holds a save. Overwrite it?\nThat costs 3 gold ingots.")]
    [InlineData("故事無法開啟\n\n開啟故事時發生了意外的錯誤。\n\n技術資訊：\nbad things", "The story cannot be opened\n\nSomething unexpected went wrong while opening the story.\n\nTechnical details:\nbad things")]
    [InlineData("故事已更新至 1.2，存檔所在的段落已不在；從故事的開頭繼續閱讀。", "The story was updated to version 1.2; the passage of this save is gone, so reading goes on from the start of the story.")]
    [InlineData("故事已更新，存檔所在的段落已不在；從故事的開頭繼續閱讀。", "The story was updated; the passage of this save is gone, so reading goes on from the start of the story.")]
    [InlineData("不在目錄裡的字", "不在目錄裡的字")]
    // the patterns that join a text's pieces hold no words: they match no other text
    [InlineData("河邊，有燈。", "河邊，有燈。")]
    [InlineData("燈坊：夜裡", "燈坊：夜裡")]
    public void Interface_texts_with_values_and_lines_are_translated_part_by_part(string text, string shown)
    {
        using var fx = new ReaderFixture();
        Translate(fx);
        Preferences.Change(p => p.Language = "en");
        Assert.Equal(shown, fx.Stage.ShowText(text));
    }

    [Theory]
    [InlineData("\"en\"", "en")]
    [InlineData("\"../../etc\"", "")]
    [InlineData("\"\"", "")]
    public void The_language_is_kept_in_preferences_json_and_a_bad_one_reads_as_the_storys_own(string stored, string read)
    {
        var json = JsonNode.Parse($"{{\"version\": 2, \"language\": {stored}}}")!.AsObject();
        Assert.Equal(read, ReaderPreferences.FromJson(json).Language);
        // a member of another kind is a file of another kind, set aside as the reader's files are
        Assert.Throws<FormatException>(() => ReaderPreferences.FromJson(JsonNode.Parse("{\"version\": 2, \"language\": 7}")!.AsObject()));
    }

    [Fact]
    public void The_interface_template_holds_what_its_English_translates()
    {
        var folder = Path.Combine(RepositoryRoot.Require(), "src", "Lantern.Game", "Translation", "Interface");
        var template = PoFile.Load(Path.Combine(folder, "interface.pot")).Messages.Select(m => m.Id);
        Assert.Equal(template, InterfaceCatalogue.File("en")!.Messages.Select(m => m.Id));
        Assert.All(InterfaceCatalogue.File("en")!.Messages, m => Assert.True(m.IsTranslated, m.Id));
    }

    /// <summary>Every Chinese text the interface's code writes has its English, whole or line by line.</summary>
    [Fact]
    public void The_interface_is_complete_in_English()
    {
        var english = Catalogue.From(InterfaceCatalogue.File("en")!);
        var ids = english.All.Select(m => m.Id).ToHashSet();
        var missing = new List<string>();
        foreach (var file in InterfaceSources())
        {
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\\$?\"((?:[^\"\\\\\\n]|\\\\.)*)\""))
            {
                var text = m.Groups[1].Value.Replace("\\n", "\n").Replace("\\\"", "\"");
                if (!Regex.IsMatch(text, "[\\u4e00-\\u9fff]") || m.Value.Contains("//", StringComparison.Ordinal)) continue;
                var id = 0;
                var pattern = m.Value.StartsWith('$') ? Regex.Replace(text, "\\{[^{}]+\\}", _ => "{" + id++ + "}") : text;
                // a piece put after a value (" 秒") or before one ("至 ") stands in the catalogue with its place
                if (ids.Contains(pattern) || ids.Contains("{0}" + pattern) || ids.Contains(pattern + "{0}") || pattern.Split('\n').Where(l => l.Length > 0).All(l => ids.Contains(l))) continue;
                missing.Add($"{Path.GetFileName(file)}: {pattern}");
            }
        }
        Assert.Empty(missing);
    }

    // the screens, dialogs and messages a reader sees; the author's tools and the story's own data are not the interface
    private static IEnumerable<string> InterfaceSources()
    {
        var game = Path.Combine(RepositoryRoot.Require(), "src", "Lantern.Game");
        var skipped = new[] { "Translation", "Authoring" + Path.DirectorySeparatorChar + "SourceParser.cs" };
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, file);
            if (relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal)) continue;
            if (skipped.Any(s => relative.StartsWith(s, StringComparison.Ordinal))) continue;
            // the CJK punctuation tables and the stand-in speaker are data, not texts
            if (relative.EndsWith("TextArranger.cs", StringComparison.Ordinal)) continue;
            yield return file;
        }
        yield return Path.Combine(RepositoryRoot.Require(), "src", "Lantern.Desktop", "Services", "SystemSpeech.cs");
        yield return Path.Combine(RepositoryRoot.Require(), "src", "Lantern.Desktop", "Hosting", "LoadingScreen.cs");
    }

    private static IEnumerable<Node> Descendants(Node node) => node.Children.SelectMany(Descendants).Prepend(node);
}

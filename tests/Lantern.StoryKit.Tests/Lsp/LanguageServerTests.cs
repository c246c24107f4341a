using System.Text.Json.Nodes;
using Lantern.Game.Authoring;

namespace Lantern.StoryKit.Tests.Lsp;

/// <summary>The language server over its real standard input and output, as an editor drives it.</summary>
public sealed class LanguageServerTests : IDisposable
{
    internal const string Main = """
        idspace lsp-test
        include people.story

        chapter ch1 第一章
        plot start
          bg room.png
          cast axing@left
          add courage 1
          > 阿杏：天剛亮。
        plot ask
          bg room.png
          > 去哪裡？
          option go 出門
            plot outside
              > 外面很冷。
              jump far
          end
        end
        """;

    internal const string People = """
        var courage 勇氣 1
        char axing characters/axing.png 220 495
        slot left 90 70

        chapter ch2 第二章
        plot far
          > 遠方。
          jump start
        end
        """;

    private readonly string _dir = TempFolder.Create("lsp");
    private readonly LspProcess _server;

    public LanguageServerTests()
    {
        File.WriteAllText(Path.Combine(_dir, "main.story"), Main);
        File.WriteAllText(Path.Combine(_dir, "people.story"), People);
        TinyMedia.Write(_dir, "backgrounds/room.png", TinyMedia.Png(64, 36));
        TinyMedia.Write(_dir, "characters/axing.png", TinyMedia.Png(40, 90));
        TinyMedia.Write(_dir, "music/river.wav", TinyMedia.Wav());
        _server = new LspProcess(_dir);
        var result = _server.Request("initialize", new { processId = Environment.ProcessId, rootUri = Uri(_dir), capabilities = new { } })!;
        Assert.True(result["capabilities"]!["definitionProvider"]!.GetValue<bool>());
        _server.Notify("initialized", new { });
    }

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static string Uri(string path) => new Uri(path).AbsoluteUri;

    private string MainUri => Uri(Path.Combine(_dir, "main.story"));
    private string PeopleUri => Uri(Path.Combine(_dir, "people.story"));

    private void Open(string uri, string text) =>
        _server.Notify("textDocument/didOpen", new { textDocument = new { uri, languageId = "story", version = 1, text } });

    private void Change(string uri, int version, int line, int from, int to, string text) =>
        _server.Notify("textDocument/didChange", new
        {
            textDocument = new { uri, version },
            contentChanges = new[] { new { range = new { start = new { line, character = from }, end = new { line, character = to } }, text } },
        });

    private JsonObject Diagnostics(string uri, Func<JsonArray, bool> match) =>
        _server.WaitFor("textDocument/publishDiagnostics", p => p["uri"]!.GetValue<string>() == uri && match(p["diagnostics"]!.AsArray()));

    private static object At(string uri, int line, int character) => new { textDocument = new { uri }, position = new { line, character } };

    private static int LineOf(string text, string words) => text.Split('\n').ToList().FindIndex(l => l.Contains(words, StringComparison.Ordinal));

    [Fact]
    public void A_broken_jump_is_reported_while_typing_and_cleared_when_mended()
    {
        Open(MainUri, Main);
        Diagnostics(MainUri, d => d.Count == 0);

        var line = LineOf(Main, "jump far");
        Change(MainUri, 2, line, 11, 14, "nowhere");
        var broken = Diagnostics(MainUri, d => d.Count > 0)["diagnostics"]![0]!;
        Assert.Contains("jumps to nowhere, which is no plot or chapter", broken["message"]!.GetValue<string>());
        Assert.Equal(1, broken["severity"]!.GetValue<int>());
        Assert.Equal(line, broken["range"]!["start"]!["line"]!.GetValue<int>());
        Assert.Equal(11, broken["range"]!["start"]!["character"]!.GetValue<int>());
        Assert.Equal(18, broken["range"]!["end"]!["character"]!.GetValue<int>());

        Change(MainUri, 3, line, 11, 18, "ch2");
        Diagnostics(MainUri, d => d.Count == 0);
        Assert.Equal(0, _server.Stop());
    }

    [Fact]
    public void A_change_to_an_included_file_reports_on_the_file_that_includes_it()
    {
        Open(PeopleUri, People);
        Diagnostics(MainUri, d => d.Count == 0);
        // the variable's declaration goes: main.story's "add courage" no longer stands
        Change(PeopleUri, 2, 0, 0, "var courage 勇氣 1".Length, "");
        var found = Diagnostics(MainUri, d => d.Count > 0)["diagnostics"]!.AsArray();
        Assert.Contains(found, d => d!["message"]!.GetValue<string>().Contains("changes courage, which is not declared"));
        Assert.Equal(LineOf(Main, "add courage"), found[0]!["range"]!["start"]!["line"]!.GetValue<int>());
    }

    [Fact]
    public void Definition_leads_to_plots_characters_slots_includes_and_pictures()
    {
        Open(MainUri, Main);
        JsonObject Definition(int line, int character) => _server.Request("textDocument/definition", At(MainUri, line, character))!.AsArray().Single()!.AsObject();

        var far = Definition(LineOf(Main, "jump far"), 12);
        Assert.Equal(PeopleUri, far["uri"]!.GetValue<string>());
        Assert.Equal(LineOf(People, "plot far"), far["range"]!["start"]!["line"]!.GetValue<int>());

        var cast = LineOf(Main, "cast axing");
        Assert.Equal(LineOf(People, "char axing"), Definition(cast, 8)["range"]!["start"]!["line"]!.GetValue<int>());
        Assert.Equal(LineOf(People, "slot left"), Definition(cast, 14)["range"]!["start"]!["line"]!.GetValue<int>());
        Assert.Equal(LineOf(People, "var courage"), Definition(LineOf(Main, "add courage"), 7)["range"]!["start"]!["line"]!.GetValue<int>());
        Assert.Equal(PeopleUri, Definition(LineOf(Main, "include"), 10)["uri"]!.GetValue<string>());
        Assert.Equal(Uri(Path.Combine(_dir, "backgrounds", "room.png")), Definition(LineOf(Main, "bg room"), 6)["uri"]!.GetValue<string>());
        Assert.Empty(_server.Request("textDocument/definition", At(MainUri, LineOf(Main, "> 阿杏"), 4))!.AsArray());
    }

    [Theory]
    [InlineData("jump ", new[] { "start", "ask", "outside", "far", "ch1", "ch2", "go" }, new[] { "courage", "axing" })]
    [InlineData("cast ", new[] { "axing" }, new[] { "left" })]
    [InlineData("cast axing@", new[] { "left" }, new[] { "axing" })]
    [InlineData("add ", new[] { "courage" }, new[] { "start" })]
    [InlineData("bg ", new[] { "room.png" }, new[] { "axing" })]
    [InlineData("music ", new[] { "music/river.wav" }, new[] { "room.png" })]
    [InlineData("", new[] { "plot", "jump", "cast", "option", "end", "set", "scene", "when" }, new[] { "start" })]
    [InlineData("set ", new[] { "courage" }, new[] { "start" })]
    [InlineData("bg room.png ; cast ", new[] { "axing" }, new[] { "bg" })]
    [InlineData("if courage ", new[] { "==", ">=", "<" }, new[] { "courage" })]
    [InlineData("if not ", new[] { "courage", "visited(" }, new[] { "start" })]
    [InlineData("if visited(", new[] { "start", "far" }, new[] { "courage", "ch1" })]
    [InlineData("cast axing@left > 阿杏：", new string[0], new[] { "axing", "left", "plot" })]
    public void Completion_offers_what_may_stand_there(string typed, string[] offered, string[] notOffered)
    {
        var line = LineOf(Main, "> 去哪裡");
        var text = Main.Replace("  > 去哪裡？", "  > 去哪裡？\n  " + typed);
        Open(MainUri, text);
        var items = _server.Request("textDocument/completion", At(MainUri, line + 1, 2 + typed.Length))!["items"]!.AsArray()
            .Select(i => i!["label"]!.GetValue<string>()).ToList();
        foreach (var o in offered) Assert.Contains(o, items);
        foreach (var o in notOffered) Assert.DoesNotContain(o, items);
    }

    [Fact]
    public void Renaming_a_plot_edits_both_files_and_keeps_its_identifier()
    {
        Open(MainUri, Main);
        var edit = _server.Request("textDocument/rename", new
        {
            textDocument = new { uri = MainUri },
            position = new { line = LineOf(Main, "jump far"), character = 12 },
            newName = "far_away",
        })!["changes"]!.AsObject();
        Assert.Equal(new[] { MainUri, PeopleUri }.Order(), edit.Select(e => e.Key).Order());
        var people = Applied(People, edit[PeopleUri]!.AsArray());
        var main = Applied(Main, edit[MainUri]!.AsArray());
        Assert.Contains($"plot far_away uuid={StoryCompiler.NameUuid("lsp-test", "plot", "far")}", people);
        Assert.Contains("jump far_away", main);

        // the renamed story builds, and the plot keeps the identifier saves stand on
        File.WriteAllText(Path.Combine(_dir, "main.story"), main);
        File.WriteAllText(Path.Combine(_dir, "people.story"), people);
        var source = StorySource.Read(Path.Combine(_dir, "main.story"));
        Assert.True(StoryCompiler.Compile(source).Ok);
        Assert.Equal(StoryCompiler.NameUuid("lsp-test", "plot", "far"), source.AllPlots().Single(p => p.Name == "far_away").Uuid);
    }

    [Fact]
    public void Renaming_a_variable_warns_that_its_identifier_changes_and_a_taken_name_is_refused()
    {
        Open(MainUri, Main);
        var at = new { line = LineOf(Main, "add courage"), character = 7 };
        var edit = _server.Request("textDocument/rename", new { textDocument = new { uri = MainUri }, position = at, newName = "bravery" })!["changes"]!.AsObject();
        Assert.Contains("var bravery 勇氣 1", Applied(People, edit[PeopleUri]!.AsArray()));
        Assert.Contains("add bravery 1", Applied(Main, edit[MainUri]!.AsArray()));
        var warning = _server.WaitFor("window/showMessage");
        Assert.Contains("new identifier", warning["message"]!.GetValue<string>());

        var refused = Assert.Throws<InvalidOperationException>(() =>
            _server.Request("textDocument/rename", new { textDocument = new { uri = MainUri }, position = at, newName = "start" }));
        Assert.Contains("taken", refused.Message);
        // a character's name gives no identifier a rename could keep: not offered
        var character = Assert.Throws<InvalidOperationException>(() =>
            _server.Request("textDocument/prepareRename", At(MainUri, LineOf(Main, "cast axing"), 8)));
        Assert.Contains("only a plot, a chapter or a variable", character.Message);
        Assert.Equal("ask", _server.Request("textDocument/prepareRename", At(MainUri, LineOf(Main, "plot ask"), 6))!["placeholder"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("call memory", 30, "scene memory")]
    [InlineData("visited(a)", 13, "plot a ;")]
    [InlineData("when trust", 10, "var trust")]
    [InlineData("set trust", 8, "var trust")]
    public void Definition_leads_from_the_second_editions_names(string line, int character, string declared)
    {
        var text = "var trust 信任 0\nchapter ch1 一\nplot a ; bg room.png ; call memory > 第一句。\n  > 第二句。\n" +
                   "  option go 走\n    when trust >= 1\n    set trust 2 > 好。\n  end\n  if visited(a) >= 2 again\n    jump a > 再來。\n  end\nplot b > 完。\nend\n" +
                   "scene memory 回憶\n  bg room.png > 從前。\nend\n";
        Open(MainUri, text);
        var found = _server.Request("textDocument/definition", At(MainUri, LineOf(text, line), character))!.AsArray().Single()!;
        Assert.Equal(LineOf(text, declared), found["range"]!["start"]!["line"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("plot a", 6, "a2", "the further lines of plot a (a.2) get new identifiers")]
    [InlineData("chapter ch2", 9, "ch_two", "the first plot of chapter ch2 has no \"plot\" line")]
    [InlineData("visited(a)", 13, "a2", "the visits of plot a are counted in a story variable")]
    public void A_rename_that_costs_saves_their_place_says_so(string line, int character, string newName, string warned)
    {
        // the second edition names a plot's further lines, and a block's first plot without a plot line, after them
        var text = "chapter ch1 一\nplot a ; bg room.png > 第一句。\n  > 第二句。\n  if visited(a) >= 2 again\n    jump ch2 > 再來。\n  end\nplot b > 完。\nend\n" +
                   "chapter ch2 二\n  > 沒有 plot 行。\n  jump a\nend\n";
        File.WriteAllText(Path.Combine(_dir, "main.story"), text);
        Open(MainUri, text);
        var edit = _server.Request("textDocument/rename", new { textDocument = new { uri = MainUri }, position = new { line = LineOf(text, line), character }, newName })!;
        Assert.NotEmpty(edit["changes"]![MainUri]!.AsArray());
        Assert.Contains(warned, _server.WaitFor("window/showMessage")["message"]!.GetValue<string>());
    }

    [Fact]
    public void References_hover_outline_and_folding_come_from_the_compiled_source()
    {
        Open(MainUri, Main);
        var refs = _server.Request("textDocument/references", new
        {
            textDocument = new { uri = PeopleUri },
            position = new { line = LineOf(People, "plot far"), character = 6 },
            context = new { includeDeclaration = true },
        })!.AsArray();
        Assert.Equal(2, refs.Count);

        var hover = _server.Request("textDocument/hover", At(MainUri, LineOf(Main, "plot start"), 6))!["contents"]!["value"]!.GetValue<string>();
        Assert.Contains("阿杏", hover);
        Assert.Contains("天剛亮", hover);
        var variable = _server.Request("textDocument/hover", At(MainUri, LineOf(Main, "add courage"), 6))!["contents"]!["value"]!.GetValue<string>();
        Assert.Contains("starts at 1", variable);
        var picture = _server.Request("textDocument/hover", At(MainUri, LineOf(Main, "bg room"), 5))!["contents"]!["value"]!.GetValue<string>();
        Assert.Contains("64 × 36", picture);

        var outline = _server.Request("textDocument/documentSymbol", new { textDocument = new { uri = MainUri } })!.AsArray();
        var chapter = Assert.Single(outline)!;
        Assert.Equal("ch1", chapter["name"]!.GetValue<string>());
        Assert.Equal(new[] { "start", "ask" }, chapter["children"]!.AsArray().Select(c => c!["name"]!.GetValue<string>()));
        Assert.Equal("go", chapter["children"]![1]!["children"]![0]!["name"]!.GetValue<string>());

        var folds = _server.Request("textDocument/foldingRange", new { textDocument = new { uri = MainUri } })!.AsArray()
            .Select(f => (f!["startLine"]!.GetValue<int>(), f["endLine"]!.GetValue<int>())).ToList();
        Assert.Contains((LineOf(Main, "chapter ch1"), Main.Split('\n').Length - 1), folds);
        Assert.Contains((LineOf(Main, "option go"), LineOf(Main, "  end")), folds);

        // tokens as (line, character, length, type): each relative to the one before
        var data = _server.Request("textDocument/semanticTokens/full", new { textDocument = new { uri = MainUri } })!["data"]!.AsArray().Select(n => n!.GetValue<int>()).ToList();
        var tokens = new List<(int Line, int Character, int Length, string Type, bool Declares)>();
        for (int i = 0, line = 0, character = 0; i + 4 < data.Count; i += 5)
        {
            character = data[i] == 0 ? character + data[i + 1] : data[i + 1];
            line += data[i];
            tokens.Add((line, character, data[i + 2], Lantern.StoryKit.Lsp.SemanticTokenSet.Types[data[i + 3]], data[i + 4] == 1));
        }
        Assert.Contains((LineOf(Main, "jump far"), 11, 3, "function", false), tokens);
        Assert.Contains((LineOf(Main, "cast axing"), 7, 5, "class", false), tokens);
        Assert.Contains((LineOf(Main, "cast axing"), 13, 4, "enumMember", false), tokens);
        Assert.Contains((LineOf(Main, "plot ask"), 5, 3, "function", true), tokens);
        Assert.Contains((LineOf(Main, "chapter ch1"), 8, 3, "namespace", true), tokens);
    }

    [Fact]
    public void Formatting_lays_the_source_out_by_its_blocks()
    {
        var messy = "var v 甲 0\n  chapter ch1 一\n      plot a   \n  bg room.png\n > 嗨\n option o 好\n plot b\n> 好的\n   end\n" +
                    "\tif v >= 1 lucky\nplot c\n # the branch's plot\n> 中了\nend\n sub s 旁\nplot d\n>  旁白\n end\nend\n";
        File.WriteAllText(Path.Combine(_dir, "main.story"), messy);
        Open(MainUri, messy);
        var edits = _server.Request("textDocument/formatting", new { textDocument = new { uri = MainUri }, options = new { tabSize = 2, insertSpaces = true } })!.AsArray();
        Assert.Equal("var v 甲 0\nchapter ch1 一\nplot a\n  bg room.png\n  > 嗨\n  option o 好\n    plot b\n      > 好的\n  end\n" +
                     "  if v >= 1 lucky\n    plot c\n      # the branch's plot\n      > 中了\n  end\n  sub s 旁\n    plot d\n      >  旁白\n  end\nend\n", Applied(messy, edits));
    }

    [Fact]
    public void Route_findings_follow_once_the_typing_pauses()
    {
        Open(MainUri, Main);
        // a plot that jumps to itself: no build fault, but check's route finding, at the plot and by its name
        var line = LineOf(Main, "jump far");
        Change(MainUri, 2, line, 11, 14, "outside");
        var found = Diagnostics(MainUri, d => d.Any(x => x!["source"]?.GetValue<string>() == "storykit check"))["diagnostics"]!.AsArray();
        var circle = found.Single(d => d!["message"]!.GetValue<string>().Contains("jumps to itself"))!;
        Assert.Contains("plot outside jumps to itself", circle["message"]!.GetValue<string>());
        Assert.Equal(LineOf(Main, "plot outside"), circle["range"]!["start"]!["line"]!.GetValue<int>());
    }

    [Fact]
    public void A_text_too_long_for_the_box_is_said_once_when_check_finds_it_too()
    {
        var longText = string.Concat(Enumerable.Repeat("燈火在河上慢慢漂遠，", 12));
        var text = Main.Replace("  > 去哪裡？", "  > " + longText);
        Open(MainUri, text);
        static int AboutText(JsonArray d) => d.Count(x => x!["message"]!.GetValue<string>().StartsWith("the text of plot ask has", StringComparison.Ordinal));
        Diagnostics(MainUri, d => AboutText(d) == 1);
        // the route check's publication follows the pause: check finds the same and does not say it again
        var afterPause = Diagnostics(MainUri, d => true)["diagnostics"]!.AsArray();
        Assert.Equal(1, AboutText(afterPause));
    }

    [Fact]
    public void A_plot_no_reading_reaches_is_found_after_the_pause()
    {
        // a subchapter is reached only by a jump, and none leads to this one; without the story's
        // one variable growing at every round, the walk of reading states comes to its end
        var text = Main.Replace("  add courage 1\n", "").Replace("  end\nend", "  end\n  sub aside 旁支\n    plot lost\n      > 沒有人來。\n      jump ch2\n  end\nend");
        Assert.Contains("plot lost", text);
        Open(MainUri, text);
        var found = Diagnostics(MainUri, d => d.Any(x => x!["message"]!.GetValue<string>().Contains("never reached")))["diagnostics"]!.AsArray();
        var lost = found.Single(d => d!["message"]!.GetValue<string>().Contains("never reached"))!;
        Assert.Equal("plot lost is never reached: no reading of the story leads to it", lost["message"]!.GetValue<string>());
        Assert.Equal(LineOf(text, "plot lost"), lost["range"]!["start"]!["line"]!.GetValue<int>());
        Assert.Equal(2, lost["severity"]!.GetValue<int>());
    }

    [Fact]
    public void A_missing_picture_is_found_after_the_pause_at_the_line_that_names_it()
    {
        var text = Main.Replace("  > 去哪裡？", "  bg gone\n  > 去哪裡？");
        Open(MainUri, text);
        var found = Diagnostics(MainUri, d => d.Count > 0)["diagnostics"]!.AsArray();
        var missing = found.Single(d => d!["message"]!.GetValue<string>().Contains("backgrounds/gone.jpg"))!;
        Assert.Equal(LineOf(text, "bg gone"), missing["range"]!["start"]!["line"]!.GetValue<int>());
    }

    private static string Applied(string text, JsonArray edits)
    {
        var lines = text.Split('\n').ToList();
        // from the last edit back, so earlier positions stay true
        foreach (var e in edits.OrderByDescending(e => e!["range"]!["start"]!["line"]!.GetValue<int>()).ThenByDescending(e => e!["range"]!["start"]!["character"]!.GetValue<int>()))
        {
            var start = e!["range"]!["start"]!;
            var end = e["range"]!["end"]!;
            var (l, c, el, ec) = (start["line"]!.GetValue<int>(), start["character"]!.GetValue<int>(), end["line"]!.GetValue<int>(), end["character"]!.GetValue<int>());
            Assert.Equal(l, el);
            lines[l] = lines[l][..c] + e["newText"]!.GetValue<string>() + lines[l][ec..];
        }
        return string.Join('\n', lines);
    }
}

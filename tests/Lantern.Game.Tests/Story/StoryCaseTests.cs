using System.Text;
using Lantern.Game.Authoring;
using Lantern.Game.Tests.Presentation;
using Utilites;

namespace Lantern.Game.Tests.Story;

/// <summary>
/// The story cases: every <c>Cases/NAME.story</c> is built with the game's compiler and its
/// messages compared with <c>NAME.messages</c> (none expected when there is no such file); when
/// <c>NAME.reading</c> stands beside it, the story is read through the headless game, tap by tap,
/// once for each reading the file holds, and what the reader met compared with it.
/// </summary>
public class StoryCaseTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Story", "Cases");

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Folder, "*.story").Order(StringComparer.Ordinal))
        {
            // an included part of another case is no case of its own
            if (Path.GetFileName(file).StartsWith('_')) continue;
            data.Add(Path.GetFileNameWithoutExtension(file));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheStoryReadsAsWritten(string name)
    {
        var source = StorySource.Read(Path.Combine(Folder, name + ".story"));
        var built = StoryCompiler.Compile(source);
        var messages = built.Warnings.Concat(built.Errors).Select(m => m.ToString().Replace(Folder + Path.DirectorySeparatorChar, ""));
        Assert.Equal(Expected(name + ".messages"), string.Join("\n", messages));

        var readingFile = Path.Combine(Folder, name + ".reading");
        if (!File.Exists(readingFile)) return;
        Assert.True(built.Ok, "a case with a reading must build");
        foreach (var reading in Expected(name + ".reading").Split("\n---\n"))
        {
            var taken = reading.Split('\n').Where(l => l.StartsWith("* ", StringComparison.Ordinal)).Select(l => l[2..]).ToList();
            using var game = GameFixture.FromDocuments(built.Tree, built.Chapters);
            var actual = Read(game, source, taken);
            Assert.True(reading == actual, $"expected:\n{reading}\n\nread:\n{actual}");
        }
    }

    private static string Json(List<System.Text.Json.Nodes.JsonObject?> list) => string.Join(",", list.Select(o => o?.ToJsonString()));

    // the expected text without comments and blank lines; readings are parted by "---"
    private static string Expected(string file)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path)) return "";
        return string.Join("\n", File.ReadAllLines(path).Where(l => l.Trim().Length > 0 && !l.StartsWith("//", StringComparison.Ordinal)));
    }

    /// <summary>
    /// What a reader meets: "&gt; SPEAKER：TEXT" for each plot shown, "? A | B" for the buttons
    /// offered, "* A" for the one taken, "! ending N" for an ending's picture, and at the close the
    /// variables ("= KEY VALUE") and how the reading stopped ("! stops" or "! title menu").
    /// </summary>
    internal static string Read(GameFixture game, StorySource source, List<string> taken, bool staging = false, int limit = 300)
    {
        var lines = new List<string>();
        var next = 0;
        string? end = null;
        for (var step = 0; step < limit && end == null; step++)
        {
            if (!game.Director.Node.ActiveInHierarchy) { end = "! title menu"; break; }
            var id = game.CurrentPlot!;
            game.Host.Frame();
            var scene = game.Scene;
            var current = game.Current;
            var plot = current.Plot;
            var ending = StoryRules.EndPlots.ToList().IndexOf(plot.uuid);
            if (ending >= 0) lines.Add($"! ending {ending + 1}");
            else lines.Add("> " + (plot.speaking.title.Length > 0 ? plot.speaking.title + "：" : "") + plot.speaking.speaking);
            // what the scene shows besides the words: picture, music, sound, pieces and the text's colour
            if (staging)
                lines.Add($"  [{plot.background}] [{plot.music.GetValueOrDefault("file")}] {Json(plot.sounds)} {Json(plot.characters)} {Json(plot.props)} {plot.speaking.speakingColor}");
            if (current.Typing) game.TapScreen();
            var buttons = game.Buttons;
            if (buttons.Count > 0 || StoryRules.SceneKindOf(plot) == SceneKind.Map)
            {
                var labels = buttons.Select(b => plot.options[b.GetBehaviour<CustomData>()!.Index].name ?? "").ToList();
                lines.Add("? " + string.Join(" | ", labels));
                var want = next < taken.Count ? taken[next++] : null;
                var i = want == null ? -1 : labels.IndexOf(want);
                if (i < 0) { lines.Add(want == null ? "* (nothing more to take)" : $"* {want} (not offered)"); end = "! stopped there"; break; }
                lines.Add("* " + want);
                game.TapButton(i);
            }
            else game.TapScreen();
            if (game.CurrentPlot == id && !scene.IsDestroyedInTree && game.Director.Node.ActiveInHierarchy)
            {
                game.TapScreen();
                if (game.CurrentPlot == id && !scene.IsDestroyedInTree) end = "! stops";
            }
        }
        foreach (var v in source.Variables)
            lines.Add($"= {v.Key} {PlayerData.getConditionValue(StoryCompiler.NameUuid(source.IdSpace, "var", v.Key))}");
        lines.Add(end ?? $"! still reading after {limit} plots");
        return string.Join("\n", lines);
    }
}

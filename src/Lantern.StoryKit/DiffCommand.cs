using Lantern.Game.Publishing;
using Lantern.Game.Reading;
using System.CommandLine;
using Lantern.Game;
using Lantern.Game.Player;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>diff OLD NEW</c>: what an update from the story folder OLD to NEW changes for readers who
/// saved in OLD: chapters and plots removed, added or renamed, identifiers changed, story
/// variables removed or renamed, and every saved position that would load elsewhere, with where,
/// by the same rule as the game. Exit 1 when a saved position would move, 0 otherwise.
/// </summary>
public static class DiffCommand
{
    public const string Name = "diff";

    public static Command Create()
    {
        var old = new Argument<string>("OLD") { Description = "the story folder as readers have it now" };
        var updated = new Argument<string>("NEW") { Description = "the story folder of the update" };
        var command = new Command(Name, "List what an update of the story changes, and which saved positions it would move (exit 1 when one would).") { old, updated };
        command.SetAction(parse => Run(parse.GetValue(old)!, parse.GetValue(updated)!, parse.Out(), parse.Err()));
        return command;
    }

    /// <summary>A plot as a reader saw it: its top-level chapter and its first words.</summary>
    private sealed record PlotSeen(string Id, string? ChapterId, string? Chapter, string? Words);

    private sealed record Snapshot(string? Version, List<PlotSeen> Plots, List<(string? Id, string? Name)> Chapters, List<KeyValueNamePair> Variables)
    {
        public Dictionary<string, PlotSeen> ById { get; } = Plots.GroupBy(p => p.Id).ToDictionary(g => g.Key, g => g.First());
    }

    public static int Run(string oldDir, string newDir, TextWriter stdout, TextWriter stderr)
    {
        foreach (var dir in new[] { oldDir, newDir })
        {
            if (!Directory.Exists(dir))
            {
                stderr.WriteLine($"storykit {Name}: {dir} is not a folder (expected a story folder holding elements/trees.json and elements/chapters_fix.json)");
                return Cli.BadUse;
            }
        }
        Snapshot before, after;
        var moves = new List<(PlotSeen From, SavedPlace? To)>();
        try
        {
            before = Read(oldDir, stderr);
            // the rest runs on the new story, as the game would after the update
            after = Read(newDir, stderr);
            foreach (var plot in before.Plots.Where(p => !after.ById.ContainsKey(p.Id)))
                moves.Add((plot, SavedPlace.For(plot.Id, plot.Chapter, after.Version)));
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }

        stdout.WriteLine($"story: {Version(before.Version)} -> {Version(after.Version)}");
        var lines = 0;
        void Line(string text)
        {
            stdout.WriteLine(text);
            lines++;
        }

        // chapters by identifier: a name changed is a rename, an identifier gone is a removal
        var newChapters = after.Chapters.Where(c => c.Id != null).GroupBy(c => c.Id!).ToDictionary(g => g.Key, g => g.First().Name);
        var oldChapterIds = before.Chapters.Select(c => c.Id).ToHashSet();
        foreach (var (id, name) in before.Chapters)
        {
            if (id == null) continue;
            if (!newChapters.TryGetValue(id, out var now)) Line($"chapter removed: {Named(name)} ({id})");
            else if (now != name) Line($"chapter renamed: {Named(name)} -> {Named(now)} ({id})");
        }
        foreach (var (id, name) in after.Chapters.Where(c => c.Id != null && !oldChapterIds.Contains(c.Id))) Line($"chapter added: {Named(name)} ({id})");

        // a plot gone and one added with the same words in the same chapter: its identifier changed
        var removed = before.Plots.Where(p => !after.ById.ContainsKey(p.Id)).ToList();
        var added = after.Plots.Where(p => !before.ById.ContainsKey(p.Id)).ToList();
        var changed = new Dictionary<string, PlotSeen>();
        foreach (var plot in removed)
        {
            var same = added.FirstOrDefault(a => a.Words != null && a.Words == plot.Words && a.ChapterId == plot.ChapterId && !changed.ContainsValue(a));
            if (same != null) changed[plot.Id] = same;
        }
        foreach (var plot in removed)
        {
            if (changed.TryGetValue(plot.Id, out var now)) Line($"plot identifier changed: {plot.Id} -> {now.Id} ({Words(plot)})");
            else Line($"plot removed: {plot.Id} (in {Named(plot.Chapter)}: {Words(plot)})");
        }
        foreach (var plot in added.Where(a => !changed.ContainsValue(a))) Line($"plot added: {plot.Id} (in {Named(plot.Chapter)}: {Words(plot)})");

        // variables by key; one whose key changed but kept its name is the same variable to its author
        var newKeys = after.Variables.ToDictionary(v => v.key, v => v.name);
        var oldKeys = before.Variables.Select(v => v.key).ToHashSet();
        foreach (var v in before.Variables)
        {
            if (newKeys.TryGetValue(v.key, out var name))
            {
                if (name != v.name) Line($"variable renamed: {v.key} {Named(v.name)} -> {Named(name)}");
            }
            else if (after.Variables.FirstOrDefault(n => n.name == v.name && !oldKeys.Contains(n.key)) is { } moved)
                Line($"variable identifier changed: {Named(v.name)} {v.key} -> {moved.key} (saves keep the value under {v.key})");
            else
                Line($"variable removed: {v.key} {Named(v.name)} (saves keep it; the story no longer reads it)");
        }
        foreach (var v in after.Variables.Where(n => !oldKeys.Contains(n.key) && before.Variables.All(o => o.name != n.name)))
            Line($"variable added: {v.key} {Named(v.name)}");

        foreach (var (from, to) in moves)
        {
            var where = to == null ? "nowhere: the new story has no plot to start from"
                : to.AtChapterStart ? $"the start of {Named(to.Chapter)} ({to.Plot})"
                : $"the story's start ({to.Plot})";
            Line($"moves: a save at {from.Id} (in {Named(from.Chapter)}) resumes at {where}");
        }
        if (lines == 0) stdout.WriteLine("no change a reader's saves would notice");
        stdout.WriteLine(moves.Count == 0
            ? $"no saved position moves in {Version(after.Version)}"
            : $"{StoryChecker.Plural(moves.Count, "saved position")} move{(moves.Count == 1 ? "s" : "")} in {Version(after.Version)}");
        return moves.Count == 0 ? Cli.Clean : Cli.Faults;
    }

    private static string Version(string? version) => string.IsNullOrWhiteSpace(version) ? "(no version)" : version.Trim();

    private static string Named(string? name) => name == null ? "(no chapter)" : $"\"{name}\"";

    private static string Words(PlotSeen plot) => plot.Words == null ? "no text" : $"\"{plot.Words}\"";

    private static Snapshot Read(string dir, TextWriter stderr)
    {
        StoryFolder.Open(dir, stderr, Name);
        TerminalProgress.OpenStory(stderr);
        StoryHelper.Load();
        PlayerData.initGameConditionValues();
        var plots = new List<PlotSeen>();
        var chapters = new List<(string?, string?)>();
        foreach (var top in StoryHelper.ChapterLites)
        {
            chapters.Add((top.uuid, top.name));
            Walk(top, top, plots);
        }
        return new Snapshot(StoryInfo.Read(dir).Info.Version, plots, chapters, PlayerData.condition_values.ToList());
    }

    // every plot node under a top-level chapter: its plots, their options' chapters, condition options and subchapters
    private static void Walk(ChapterLite chapter, ChapterLite top, List<PlotSeen> plots)
    {
        foreach (var node in chapter.plots) Visit(node, top, plots);
        foreach (var sub in chapter.subchapters) Walk(sub, top, plots);
    }

    private static void Visit(PlotLite node, ChapterLite top, List<PlotSeen> plots)
    {
        if (!StoryHelper.IsNone(node.uuid))
        {
            var plot = StoryHelper.getPlotById(node.uuid!);
            plots.Add(new PlotSeen(node.uuid!, top.uuid, top.name, SlotSideFile.FirstWords(plot?.speaking.speaking)));
        }
        foreach (var option in node.options ?? []) Walk(option, top, plots);
        foreach (var branch in node.condition_options ?? [])
        {
            foreach (var inner in branch.plots ?? []) Visit(inner, top, plots);
        }
    }
}

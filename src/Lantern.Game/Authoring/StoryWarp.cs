using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Authoring;

/// <summary>
/// Opens the story at a chosen plot or chapter for its author ("play from here"): the desktop's
/// <c>--at PLOT|CHAPTER [--set VARIABLE=N ...]</c>. A plot is named by its identifier or its name
/// in the folder's story source, a chapter (or subchapter) by its name in the source, its title or
/// its identifier, and reading starts at its first plot. The story variables start as a new
/// reading's, the <c>--set</c> values replace theirs, and the plot's own effects follow as it is
/// shown. Once the title menu has read the settings, the reading starts as 開始故事 starts one.
/// </summary>
public static class StoryWarp
{
    /// <summary>Where to start, or why that cannot be.</summary>
    public sealed record Target(string? Plot, IReadOnlyList<(string Key, int Value)> Values, string? Problem);

    /// <summary>Finds the plot and variables in the loaded story (and the source of <paramref name="folder"/>, when it has one).</summary>
    public static Target Resolve(string at, IReadOnlyList<string> sets, string folder)
    {
        var source = SourceOf(folder);
        var plot = PlotNamed(at, source);
        if (plot == null) return new Target(null, Array.Empty<(string, int)>(), $"--at {at}: the story has no plot or chapter of that name or identifier");

        var variables = ReadingState.AtStart().Variables;
        var values = new List<(string, int)>();
        foreach (var set in sets)
        {
            var eq = set.IndexOf('=');
            if (eq <= 0 || !int.TryParse(set.AsSpan(eq + 1), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
                return new Target(null, values, $"--set {set}: give a variable and a whole number, as in --set courage=2");
            var name = set[..eq];
            var key = source?.Variables.FirstOrDefault(v => v.Key == name) is { Key: not null } declared
                ? StoryCompiler.NameUuid(source.IdSpace, "var", declared.Key)
                : variables.FirstOrDefault(v => v.key == name || v.name == name)?.key;
            if (key == null)
                return new Target(null, values, $"--set {set}: the story has no variable {name} (known: {string.Join(", ", Known(source, variables))})");
            values.Add((key, value));
        }
        return new Target(plot, values, null);
    }

    /// <summary>
    /// Starts the reading at the target once the title menu has read the settings; a target that
    /// cannot be found leaves the title menu as it is and says why across the top of the screen.
    /// </summary>
    public static void Begin(Stage stage, GMDirector director, string at, IReadOnlyList<string> sets)
    {
        stage.Tasks.Start(Run(), "opening the story at " + at);

        IEnumerable<FrameWait?> Run()
        {
            // the title menu reads the settings on its first frame; a reading before would write the defaults over them
            while (!PlayerData.SettingsRead) yield return FrameWait.NextFrame;
            Target target;
            try
            {
                target = Resolve(at, sets, Platform.Resources.ContentRoot);
            }
            catch (StoryDocumentException e)
            {
                target = new Target(null, Array.Empty<(string, int)>(), $"--at {at}: {e.Message}");
            }
            if (target.Problem != null)
            {
                Log.Warn(target.Problem);
                Notice.Show(stage, target.Problem);
                yield break;
            }
            ReadingSession.Current?.Journal.StartOver();
            PlayerData.initGameConditionValues();
            foreach (var (key, value) in target.Values) PlayerData.setConditionValue(key, value);
            director.menuUI?.SetActive(false);
            director.Node.SetActive(true);
            PlayerData.plotUuid = target.Plot;
            director.StartGame();
            Log.Info($"opened at {at}: plot {target.Plot}");
        }
    }

    private static IEnumerable<string> Known(StorySource? source, List<KeyValueNamePair> variables) =>
        source?.Variables.Select(v => v.Key) ?? variables.Select(v => v.name ?? v.key);

    // the folder's source, compiled so that every plot and block has its identifier
    private static StorySource? SourceOf(string folder)
    {
        if (StoryEntry.Of(folder).Path is not { } path) return null;
        var source = StorySource.Read(path);
        return StoryCompiler.Compile(source).Ok ? source : null;
    }

    private static string? PlotNamed(string at, StorySource? source)
    {
        if (InTree(at) is { } byId) return byId;
        if (source != null)
        {
            if (source.AllPlots().FirstOrDefault(p => p.Name == at)?.Uuid is { } named && InTree(named) is { } plot) return plot;
            if (Blocks(source.Chapters).FirstOrDefault(b => b.Name == at && b.Kind is BlockKind.Chapter or BlockKind.Sub)?.Uuid is { } chapter && InTree(chapter) is { } first) return first;
        }
        var byTitle = Chapters(StoryHelper.ChapterLites).FirstOrDefault(c => c.name == at || (c.name?.Split('　', ' ')[0] == at));
        return byTitle == null ? null : StoryHelper.GetChapterFirstPlotUuid(byTitle);
    }

    // a plot of the tree by its identifier, or the first plot of a chapter of it
    private static string? InTree(string uuid)
    {
        foreach (var top in StoryHelper.ChapterLites)
        {
            switch (StoryHelper.GetElementInChapter(uuid, top))
            {
                case PlotLite plot: return plot.uuid;
                case ChapterLite chapter: return StoryHelper.GetChapterFirstPlotUuid(chapter);
            }
        }
        // a plot inside a silent branch is not found by the element search
        return StoryHelper.getPlotById(uuid) != null && BranchPlots(StoryHelper.ChapterLites).Any(p => p.uuid == uuid) ? uuid : null;
    }

    private static IEnumerable<SourceBlock> Blocks(IEnumerable<SourceBlock> blocks) =>
        blocks.SelectMany(b => new[] { b }.Concat(Blocks(b.Subs)));

    private static IEnumerable<ChapterLite> Chapters(IEnumerable<ChapterLite> chapters) =>
        chapters.SelectMany(c => new[] { c }.Concat(Chapters(c.subchapters)));

    private static IEnumerable<PlotLite> BranchPlots(IEnumerable<ChapterLite> chapters)
    {
        var pending = new Stack<PlotLite>(chapters.SelectMany(c => Chapters(new[] { c })).SelectMany(c => c.plots));
        while (pending.Count > 0)
        {
            var plot = pending.Pop();
            foreach (var branch in plot.condition_options ?? new())
                foreach (var inner in branch.plots ?? new())
                {
                    yield return inner;
                    pending.Push(inner);
                }
            foreach (var option in plot.options ?? new())
                foreach (var inner in Chapters(new[] { option }).SelectMany(c => c.plots)) pending.Push(inner);
        }
    }
}

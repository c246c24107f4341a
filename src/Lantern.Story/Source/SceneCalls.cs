namespace Lantern.Story.Source;

/// <summary>
/// A scene is written once and copied where a plot calls it: the copy is a subchapter of the
/// calling plot's chapter, its names those of the scene with "@CALLER" after them (so each call
/// site keeps identifiers of its own), the caller jumps into it, and its last plot returns to
/// where the caller would have gone: the caller's own jump, or the plot after it.
/// </summary>
internal static class SceneCalls
{
    private const int MaxDepth = 10;

    public static void Copy(StorySource source, List<SourceError> errors)
    {
        var scenes = source.Scenes.ToDictionary(s => s.Name, StringComparer.Ordinal);
        for (var depth = 0; depth <= MaxDepth; depth++)
        {
            var calls = source.Chapters.SelectMany(c => Callers(c, c)).ToList();
            if (calls.Count == 0) return;
            if (depth == MaxDepth)
            {
                errors.Add(new SourceError(calls[0].Plot.Call!.Value.At, $"scenes call each other deeper than {MaxDepth} times: a scene cannot call itself"));
                return;
            }
            foreach (var (plot, block, chapter) in calls)
            {
                var (name, at) = plot.Call!.Value;
                plot.Call = null;
                if (!scenes.TryGetValue(name, out var scene))
                {
                    errors.Add(new SourceError(at, $"plot {plot.Name} calls {name}, which is no scene of this story" + SourceParser.DidYouMean(name, scenes.Keys)));
                    continue;
                }
                if (scene.Plots.Count == 0) continue;
                var back = plot.Jump;
                if (back == null)
                {
                    var i = block.Plots.IndexOf(plot);
                    if (i + 1 < block.Plots.Count) back = (block.Plots[i + 1].Name, at);
                    else
                    {
                        errors.Add(new SourceError(at, $"plot {plot.Name} calls scene {name} but is the last plot of {block.Word} {block.Name}, so there is nothing to return to: give it a jump, which the scene returns to"));
                        continue;
                    }
                }
                var suffix = "@" + plot.Name;
                var inner = new HashSet<string>(AllNames(scene), StringComparer.Ordinal);
                var copy = CopyBlock(scene, BlockKind.Sub, suffix, inner, null);
                var last = copy.Plots[^1];
                if (last.Jump == null && last.Ending is not (2 or 4 or 6) && !last.IsMenu) last.Jump = back;
                plot.Jump = (copy.Plots[0].Name, at);
                chapter.Subs.Add(copy);
            }
        }
    }

    private static IEnumerable<(SourcePlot Plot, SourceBlock Block, SourceBlock Chapter)> Callers(SourceBlock block, SourceBlock chapter)
    {
        foreach (var p in block.Plots)
        {
            if (p.Call != null) yield return (p, block, chapter);
            foreach (var x in p.Options.Concat(p.Conditions).SelectMany(o => Callers(o, chapter))) yield return x;
        }
        foreach (var x in block.Subs.SelectMany(s => Callers(s, chapter))) yield return x;
    }

    internal static IEnumerable<string> AllNames(SourceBlock block) =>
        block.Plots.SelectMany(p => new[] { p.Name }.Concat(p.Options.Concat(p.Conditions).SelectMany(o => new[] { o.Name }.Concat(AllNames(o)))))
            .Concat(block.Subs.SelectMany(s => new[] { s.Name }.Concat(AllNames(s))));

    internal static SourceBlock CopyBlock(SourceBlock block, BlockKind kind, string suffix, HashSet<string> inner, SourcePlot? owner)
    {
        var copy = new SourceBlock(kind, block.Name + suffix, block.Title, block.Place, owner)
        {
            Button = block.Button, Test = block.Test, Expression = block.Expression, Indent = block.Indent,
            Once = block.Once, Guard = block.Guard, RouteTo = block.RouteTo,
        };
        foreach (var p in block.Plots)
        {
            var q = p.Copy(p.Name + suffix);
            if (q.Jump is { } jump && inner.Contains(jump.Target)) q.Jump = (jump.Target + suffix, jump.At);
            q.Ending = p.Ending;
            q.IsMenu = p.IsMenu;
            q.Uuid = p.FixedAt != null ? p.Uuid : null;
            q.FixedAt = p.FixedAt;
            foreach (var o in p.Options) q.Options.Add(CopyBlock(o, o.Kind, suffix, inner, q));
            foreach (var c in p.Conditions) q.Conditions.Add(CopyBlock(c, c.Kind, suffix, inner, q));
            copy.Plots.Add(q);
        }
        foreach (var s in block.Subs) copy.Subs.Add(CopyBlock(s, s.Kind, suffix, inner, null));
        return copy;
    }
}

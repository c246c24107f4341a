using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

// the story tree: where it starts, its identifiers, its jumps and condition options
internal sealed partial class StoryChecker
{
    // ---- the tree ----

    // the game opens on the first plot of the first chapter, and shows an error when there is none
    private void CheckStart()
    {
        var chapters = StoryHelper.ChapterLites;
        if (chapters.Count == 0)
        {
            Error(_treeFile, _tree.Root, _tree, "the story cannot start: the story tree has no chapters");
            return;
        }
        var first = StoryHelper.GetChapterFirstPlotUuid(chapters[0]);
        if (chapters[0].plots.Count == 0)
            Error(_treeFile, _tree.At("$[0]"), _tree,
                "the story cannot start: its first chapter has no plot nodes of its own (the story begins with the first plot of the first chapter, not of a subchapter)");
        else if (!StoryHelper.IsNone(first) && StoryHelper.getPlotById(first) == null)
            Error(_treeFile, IdNode("$[0].plots[0]"), _tree, $"the story cannot start: its first plot {first} cannot be looked up (see its own finding)");
    }

    private void Walk(ChapterLite chapter, string path, bool inBranch)
    {
        _chapterNodes.Add((chapter, path));
        for (var i = 0; i < chapter.plots.Count; i++) WalkPlot(chapter.plots[i], $"{path}.plots[{i}]", inBranch);
        for (var i = 0; i < chapter.subchapters.Count; i++) Walk(chapter.subchapters[i], $"{path}.subchapters[{i}]", inBranch);
    }

    private void WalkPlot(PlotLite plot, string path, bool inBranch)
    {
        _plots.Add((plot, path, inBranch));
        if (plot.options != null)
            for (var i = 0; i < plot.options.Count; i++) Walk(plot.options[i], $"{path}.options[{i}]", inBranch);
        if (plot.condition_options != null)
        {
            for (var i = 0; i < plot.condition_options.Count; i++)
            {
                var branch = plot.condition_options[i];
                var branchPath = $"{path}.condition_options[{i}]";
                _branches.Add((branch, branchPath));
                if (branch.plots is [{ options: null or { Count: 0 }, condition_options: null or { Count: 0 } }])
                    _routes.Add($"{branchPath}.plots[0]");
                if (branch.plots != null)
                    for (var j = 0; j < branch.plots.Count; j++) WalkPlot(branch.plots[j], $"{branchPath}.plots[{j}]", true);
            }
        }
    }

    // a branch whose one plot node carries, with nothing else, the identifier of a plot outside any
    // branch is a way into that plot (the compiler leads into variants of a choice plot so): the
    // rules enter the plot and go on from the node, so the node is no plot of its own to check
    private void LeaveOutRoutes()
    {
        var outside = new HashSet<string>(_plots.Where(p => !p.InBranch && p.Node.uuid != null).Select(p => p.Node.uuid!), StringComparer.Ordinal);
        _plots.RemoveAll(p => p.InBranch && _routes.Contains(p.Path) && p.Node.uuid != null && outside.Contains(p.Node.uuid));
    }

    private void CheckIdentifiers()
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        var nodes = _chapterNodes.Select(c => (c.Node.uuid, c.Path, Kind: "chapter"))
            .Concat(_plots.Select(p => (p.Node.uuid, p.Path, Kind: "plot")))
            .OrderBy(n => _tree.At(n.Path)?.Start ?? 0);
        foreach (var (uuid, path, kind) in nodes)
        {
            if (StoryHelper.IsNone(uuid)) continue;
            if (seen.TryGetValue(uuid!, out var first))
            {
                Error(_treeFile, IdNode(path), _tree,
                    $"the identifier {uuid} is used twice in the story tree (first at {Where(_tree, IdNode(first))}); the game takes the first it meets");
                continue;
            }
            seen[uuid!] = path;
            if (_variables.Contains(uuid!))
                Error(_treeFile, IdNode(path), _tree, $"the {kind} identifier {uuid} also names a story variable in \"values\"");
        }
    }

    private PNode? IdNode(string path) => _tree.At(path + ".uuid") ?? _tree.At(path);


    // ---- jumps and conditions ----

    private void CheckJump(PlotLite node, string path)
    {
        var target = node.jump!;
        if (target == StoryRules.MenuPlot) return;
        var at = _tree.At(path + ".jump") ?? _tree.At(path);
        ChapterLite? chapter = null;
        var x = target;
        foreach (var top in StoryHelper.ChapterLites)
        {
            var element = StoryHelper.GetElementInChapter(target, top);
            if (element is ChapterLite c)
            {
                chapter = c;
                x = StoryHelper.GetChapterFirstPlotUuid(c);
                break;
            }
            if (element is PlotLite) break;
        }
        if (chapter != null && StoryHelper.IsNone(x))
        {
            Error(_treeFile, at, _tree, $"plot {node.uuid} jumps to chapter {target}, which has no plots: nothing follows");
            return;
        }
        var known = _plots.Any(p => p.Node.uuid == x);
        if (!known && StoryHelper.LookUp(x).Plot == null)
        {
            Error(_treeFile, at, _tree, $"plot {node.uuid} jumps to {target}, which is neither a plot, a chapter nor the menu plot {StoryRules.MenuPlot}");
        }
    }

    private void CheckCondition(ConditionOptionLite branch, string path)
    {
        var at = _tree.At(path + ".expression") ?? _tree.At(path);
        var name = branch.name is { Length: > 0 } n ? $"condition option \"{n}\"" : "a condition option";
        var owner = branch.parentPlot?.uuid is { } p ? $" of plot {p}" : "";
        // only the condition options of plots outside condition options are linked to their plot,
        // and the way on from a branch's last plot goes through that link
        if (branch.parentPlot == null && branch.plots is { Count: > 0 } own && StoryHelper.IsNone(own[^1].jump))
        {
            Warn(_treeFile, IdNode($"{path}.plots[{own.Count - 1}]"), _tree,
                $"{name} lies inside another condition option: nothing follows its last plot {own[^1].uuid} unless that plot jumps");
        }
        if (branch.expression?["args"] is not JsonArray { Count: > 0 } args)
        {
            Error(_treeFile, at, _tree, $"{name}{owner} has no test in \"expression\".\"args\": it never holds");
            return;
        }
        if (args[0] is not JsonObject test)
        {
            Error(_treeFile, at, _tree, $"{name}{owner}: the first test is not an object, so it never holds");
            return;
        }
        if (args.Count > 1)
            Warn(_treeFile, at, _tree, $"{name}{owner} has {args.Count} tests: only the first is used");
        foreach (var member in new[] { "arg1", "arg2" })
        {
            if (test[member] is not null and not JsonObject)
            {
                Error(_treeFile, at, _tree, $"{name}{owner}: \"{member}\" is not an object, so the test never holds");
                return;
            }
        }
        var type = Text(test["type"]);
        if (!ConditionTypes.Contains(type))
            Error(_treeFile, at, _tree, $"{name}{owner} tests with type \"{type}\", which never holds: only \">=\", \"<=\" and \"<\" are tested");
        var key = Text((test["arg1"] as JsonObject)?["arg1"]);
        if (!_variables.Contains(key))
            Error(_treeFile, at, _tree, $"{name}{owner} tests {(key.Length == 0 ? "no variable" : key)}, which \"values\" does not list (it reads as 0)");
        var value = (test["arg2"] as JsonObject)?["value"];
        if (value != null && !IsInteger(value))
            Error(_treeFile, at, _tree, $"{name}{owner} compares with {StoryJson.Show(value)}, which is not an integer, so it never holds");
        // the compiler writes such branches on purpose, where a test must stop the ones after it
        if (branch.plots is not { Count: > 0 } && branch.name?.EndsWith(ConditionLowering.GoOn, StringComparison.Ordinal) != true)
            Warn(_treeFile, _tree.At(path), _tree, $"{name}{owner} has no plots: when it holds, the story goes on to the next plot");
    }
}

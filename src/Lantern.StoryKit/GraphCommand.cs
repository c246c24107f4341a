using System.CommandLine;
using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.StoryKit.Walk;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>graph DIR [--format dot|mermaid|svg] [--out FILE]</c>: the story's map. Chapters are
/// clusters, plots nodes named by their first words, choices and map places labelled edges,
/// conditions written on their edges, endings marked; plots never reached and dead ends in red.
/// The edges are the moves a walk found, so the map shows what a reader can really do.
/// </summary>
public static class GraphCommand
{
    public const string Name = "graph";

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var format = new Option<string>("--format") { Description = "dot, mermaid or svg (svg needs Graphviz's dot on PATH)", DefaultValueFactory = _ => "dot" };
        format.AcceptOnlyFromAmong("dot", "mermaid", "svg");
        var output = new Option<string?>("--out") { Description = "write the map to this file instead of printing it", HelpName = "FILE" };
        var command = new Command(Name, "Draw the story's map: chapters, plots, choices, conditions, endings; faults in red.") { dir, format, output };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(format)!, parse.GetValue(output), parse.Out(), parse.Err()));
        return command;
    }

    public sealed record Node(string Id, string Uuid, string Label, string Cluster, bool Ending, bool Stops, bool Fault);
    public sealed record Edge(string From, string To, string Label, bool Jump);

    public sealed class Map
    {
        public List<Node> Nodes { get; } = new();
        public List<Edge> Edges { get; } = new();
        public List<string> Clusters { get; } = new();
        public bool LeadsToTitle { get; set; }
    }

    public const string TitleNode = "title";

    public static int Run(string dir, string format, string? output, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;
        Map map;
        try
        {
            map = TerminalProgress.Run(stderr, "walking", status => Build(dir, status));
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }
        var text = format == "mermaid" ? Mermaid(map) : Dot(map);
        if (format == "svg")
        {
            var svg = Svg(text, out var problem);
            if (svg == null)
            {
                stderr.WriteLine($"storykit {Name}: {problem}");
                return Cli.Faults;
            }
            text = svg;
        }
        if (output == null)
        {
            stdout.Write(text);
            return Cli.Clean;
        }
        try
        {
            var full = Path.GetFullPath(output);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            new DataStorage(Path.GetDirectoryName(full)!).WriteAllText(full, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"storykit {Name}: {output} cannot be written: {e.Message}");
            return Cli.Faults;
        }
        return Cli.Clean;
    }

    /// <summary>The map of the opened story folder: its tree for the nodes, a walk for the edges and the faults.</summary>
    public static Map Build(string dir, Action<string> status)
    {
        var tree = WalkCommand.OpenMap(dir, status) ?? throw new StoryDocumentException(StoryHelper.TreeDocument, "the document is missing from the content folder");
        var walker = new StoryWalker(VariableRelevance.Of(tree));
        var started = walker.Run(WalkCommand.DefaultMaxStates, n => status($"walking: {n:N0} states"));
        var report = started ? WalkReport.Of(walker, tree) : null;
        var faults = new HashSet<string>(StringComparer.Ordinal);
        if (report != null) faults.UnionWith(report.Unreached.Concat(report.DeadEnds).Select(p => p.Uuid));
        else faults.UnionWith(tree.Plots.Select(p => p.Uuid));

        var map = new Map();
        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in tree.Plots)
        {
            if (ids.ContainsKey(p.Uuid)) continue;
            ids[p.Uuid] = "p" + ids.Count;
            if (!map.Clusters.Contains(p.Chapter)) map.Clusters.Add(p.Chapter);
            var plot = walker.PlotOf(p.Uuid);
            var ending = StoryRules.IsEnding(p.Uuid);
            var stops = ending && plot != null && StoryRules.SceneKindOf(plot) == SceneKind.Dialog && StoryRules.StopsStory(p.Uuid);
            var label = WalkReport.FirstWords(plot, 12);
            if (ending) label = $"結局 {StoryRules.EndPlots.ToList().IndexOf(p.Uuid) + 1}｜{label}";
            map.Nodes.Add(new Node(ids[p.Uuid], p.Uuid, label, p.Chapter, ending, stops, faults.Contains(p.Uuid)));
        }

        var tests = ConditionLabels();
        var seen = new HashSet<(string, string, string)>();
        void Add(string from, string to, string label, bool jump)
        {
            if (seen.Add((from, to, label))) map.Edges.Add(new Edge(from, to, label, jump));
        }
        foreach (var state in walker.States)
        {
            if (!ids.TryGetValue(state.Plot, out var from)) continue;
            var node = tree.Find(state.Plot)?.Node;
            var jump = node != null && !StoryHelper.IsNone(node.jump);
            foreach (var move in state.Moves)
            {
                if (move.Target == StoryWalker.TitleMenu)
                {
                    map.LeadsToTitle = true;
                    // the menu plot is shown on the way out: the title menu follows it
                    if (move.Leaving is { } via && via != state.Plot && ids.TryGetValue(via, out var menu))
                    {
                        Add(from, menu, move.Option != null ? move.Label : "", jump && move.Option == null);
                        Add(menu, TitleNode, "", false);
                    }
                    else Add(from, TitleNode, move.Label, false);
                    continue;
                }
                var target = walker.States[move.Target].Plot;
                if (!ids.TryGetValue(target, out var to)) continue;
                var label = move.Option != null ? move.Label : tests.GetValueOrDefault(target, "");
                Add(from, to, label, jump && move.Option == null);
            }
        }
        // plots the walk never reached still show where they would lead, with the starting variables
        var start = ReadingState.AtStart();
        foreach (var p in tree.Plots.Where(p => report == null || !report.Reached.Contains(p.Uuid)))
        {
            var plot = walker.PlotOf(p.Uuid);
            if (plot == null || !ids.TryGetValue(p.Uuid, out var from)) continue;
            var choices = StoryRules.OffersChoice(plot) ? Enumerable.Range(0, plot.options.Count).Select(i => (int?)i) : new int?[] { null };
            foreach (var option in choices)
            {
                var next = StoryHelper.getNextPlot(start, p.Uuid, option);
                if (next == null || next.uuid == p.Uuid) continue;
                if (next.uuid == StoryRules.MenuPlot && !ids.ContainsKey(next.uuid))
                {
                    map.LeadsToTitle = true;
                    Add(from, TitleNode, "", false);
                }
                else if (next.uuid == StoryRules.MenuPlot)
                {
                    map.LeadsToTitle = true;
                    Add(from, ids[next.uuid], option is { } i ? plot.options[i].name ?? "" : "", option == null && !StoryHelper.IsNone(p.Node.jump));
                    Add(ids[next.uuid], TitleNode, "", false);
                }
                else if (ids.TryGetValue(next.uuid, out var to))
                    Add(from, to, option is { } i ? plot.options[i].name ?? "" : tests.GetValueOrDefault(next.uuid, ""), option == null && !StoryHelper.IsNone(p.Node.jump));
            }
        }
        return map;
    }

    // "情誼 ≥ 4" for the first plot of each condition branch, with the variables' names
    private static Dictionary<string, string> ConditionLabels()
    {
        var names = ReadingState.AtStart().Variables.ToDictionary(v => v.key, v => v.name ?? v.key, StringComparer.Ordinal);
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        void Chapter(ChapterLite c)
        {
            foreach (var p in c.plots) Plot(p);
            foreach (var s in c.subchapters) Chapter(s);
        }
        void Plot(PlotLite p)
        {
            foreach (var o in p.options ?? new()) Chapter(o);
            foreach (var k in p.condition_options ?? new())
            {
                if (k.plots is { Count: > 0 } plots && !StoryHelper.IsNone(plots[0].uuid))
                    labels.TryAdd(plots[0].uuid!, Test(k.expression, names));
                foreach (var q in k.plots ?? new()) Plot(q);
            }
        }
        foreach (var c in StoryHelper.ChapterLites) Chapter(c);
        return labels;
    }

    private static string Test(JsonObject? expression, Dictionary<string, string> names)
    {
        if (expression?["args"] is not JsonArray { Count: > 0 } args || args[0] is not JsonObject test) return "never";
        string Read(JsonNode? n) => n is JsonValue v ? v.ToString() : "?";
        var key = Read((test["arg1"] as JsonObject)?["arg1"]);
        var type = Read(test[StoryFormat.Expression.Type]) switch { StoryFormat.Tests.AtLeast => "≥", StoryFormat.Tests.AtMost => "≤", var t => t };
        return $"{names.GetValueOrDefault(key, key)} {type} {Read((test["arg2"] as JsonObject)?["value"])}";
    }

    // ---- Graphviz ----

    public static string Dot(Map map)
    {
        var sb = new StringBuilder();
        sb.Append("digraph story {\n");
        sb.Append("  rankdir=TB;\n  fontname=\"Noto Sans CJK TC\";\n");
        sb.Append("  node [shape=box, style=\"rounded,filled\", fillcolor=\"#fbf4e4\", color=\"#6b5a3a\", fontname=\"Noto Sans CJK TC\", fontsize=11];\n");
        sb.Append("  edge [color=\"#6b5a3a\", fontname=\"Noto Sans CJK TC\", fontsize=10];\n");
        void Cluster(int c, string indent)
        {
            var name = map.Clusters[c];
            var shown = name[(name.LastIndexOf(StoryTreeMap.ChapterSeparator, StringComparison.Ordinal) is var at and >= 0 ? at + StoryTreeMap.ChapterSeparator.Length : 0)..];
            sb.Append($"{indent}subgraph cluster_{c} {{\n{indent}  label={Quote(shown)};\n{indent}  style=\"rounded\";\n{indent}  color=\"#b8a27a\";\n");
            foreach (var n in map.Nodes.Where(n => n.Cluster == name))
            {
                var look = new List<string> { $"label={Quote(n.Label)}", $"tooltip={Quote(n.Uuid)}" };
                if (n.Ending) look.Add(n.Stops ? "shape=doubleoctagon, fillcolor=\"#f6d58e\"" : "peripheries=2, fillcolor=\"#f6d58e\"");
                if (n.Fault) look.Add("color=\"#c0392b\", fontcolor=\"#c0392b\", penwidth=2");
                sb.Append($"{indent}  {n.Id} [{string.Join(", ", look)}];\n");
            }
            for (var d = 0; d < map.Clusters.Count; d++)
                if (IsChildCluster(map.Clusters[d], name)) Cluster(d, indent + "  ");
            sb.Append($"{indent}}}\n");
        }
        for (var c = 0; c < map.Clusters.Count; c++)
            if (!map.Clusters[c].Contains(StoryTreeMap.ChapterSeparator, StringComparison.Ordinal)) Cluster(c, "  ");
        if (map.LeadsToTitle) sb.Append($"  {TitleNode} [label=\"標題畫面\", shape=ellipse, fillcolor=\"#1c2436\", fontcolor=\"#f6d58e\"];\n");
        foreach (var e in map.Edges)
        {
            var look = new List<string>();
            if (e.Label.Length > 0) look.Add($"label={Quote(e.Label)}");
            if (e.Jump) look.Add("style=dashed");
            sb.Append($"  {e.From} -> {e.To}{(look.Count > 0 ? $" [{string.Join(", ", look)}]" : "")};\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    private static bool IsChildCluster(string child, string parent) =>
        child.StartsWith(parent + StoryTreeMap.ChapterSeparator, StringComparison.Ordinal)
        && !child[(parent.Length + StoryTreeMap.ChapterSeparator.Length)..].Contains(StoryTreeMap.ChapterSeparator, StringComparison.Ordinal);

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").ReplaceLineEndings(" ") + "\"";

    /// <summary>The map drawn by Graphviz's dot, or null with the reason when dot cannot be run.</summary>
    public static string? Svg(string dot, out string problem)
    {
        problem = "";
        var program = FindOnPath("dot");
        if (program == null)
        {
            problem = "svg needs Graphviz's dot on PATH (on Debian: apt-get install graphviz); --format dot prints the map for it";
            return null;
        }
        var start = new ProcessStartInfo(program, "-Tsvg")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            StandardOutputEncoding = Encoding.UTF8,
        };
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(dot);
        process.StandardInput.Close();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            problem = $"dot failed: {Cli.OneLine(errors.Result.Trim())}";
            return null;
        }
        return output.Result;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var file in new[] { name, name + ".exe" })
            {
                var path = Path.Combine(folder, file);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }

    // ---- Mermaid ----

    public static string Mermaid(Map map)
    {
        var sb = new StringBuilder();
        sb.Append("flowchart TD\n");
        sb.Append("  classDef fault stroke:#c0392b,color:#c0392b,stroke-width:2px\n");
        sb.Append("  classDef ending fill:#f6d58e,stroke:#6b5a3a\n");
        void Cluster(int c, string indent)
        {
            var name = map.Clusters[c];
            var shown = name[(name.LastIndexOf(StoryTreeMap.ChapterSeparator, StringComparison.Ordinal) is var at and >= 0 ? at + StoryTreeMap.ChapterSeparator.Length : 0)..];
            sb.Append($"{indent}subgraph c{c} [\"{Mq(shown)}\"]\n");
            foreach (var n in map.Nodes.Where(n => n.Cluster == name))
                sb.Append(n.Ending ? $"{indent}  {n.Id}{{{{\"{Mq(n.Label)}\"}}}}\n" : $"{indent}  {n.Id}[\"{Mq(n.Label)}\"]\n");
            for (var d = 0; d < map.Clusters.Count; d++)
                if (IsChildCluster(map.Clusters[d], name)) Cluster(d, indent + "  ");
            sb.Append($"{indent}end\n");
        }
        for (var c = 0; c < map.Clusters.Count; c++)
            if (!map.Clusters[c].Contains(StoryTreeMap.ChapterSeparator, StringComparison.Ordinal)) Cluster(c, "  ");
        if (map.LeadsToTitle) sb.Append($"  {TitleNode}([\"標題畫面\"])\n");
        foreach (var e in map.Edges)
        {
            var arrow = e.Jump ? "-.->" : "-->";
            sb.Append(e.Label.Length > 0 ? $"  {e.From} {arrow}|\"{Mq(e.Label)}\"| {e.To}\n" : $"  {e.From} {arrow} {e.To}\n");
        }
        var endings = map.Nodes.Where(n => n.Ending).Select(n => n.Id).ToList();
        if (endings.Count > 0) sb.Append($"  class {string.Join(",", endings)} ending\n");
        var faults = map.Nodes.Where(n => n.Fault).Select(n => n.Id).ToList();
        if (faults.Count > 0) sb.Append($"  class {string.Join(",", faults)} fault\n");
        return sb.ToString();
    }

    private static string Mq(string s) => s.Replace("\"", "#quot;").ReplaceLineEndings(" ");
}

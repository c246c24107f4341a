using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lantern.Engine;
using Lantern.StoryKit.Walk;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>walk DIR [--json] [--max-states N]</c>: explores every state a reader can reach and reports
/// plots never reached, endings with their counts of choice sequences, dead ends, loops a reader
/// cannot leave and the length of a reading. Exit 1 when it finds faults.
/// </summary>
public static class WalkCommand
{
    public const string Name = "walk";
    public const int DefaultMaxStates = 200_000;

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var json = new Option<bool>("--json") { Description = "print the report as one JSON object" };
        var max = new Option<int>("--max-states")
        {
            Description = $"stop after this many reading states (default {DefaultMaxStates})",
            HelpName = "N",
            DefaultValueFactory = _ => DefaultMaxStates,
            CustomParser = r => Cli.ParseInt(r) is { } n && n > 0 ? n : Fail(r),
        };
        var command = new Command(Name, "Explore every route a reader can take: unreached plots, endings, dead ends, loops, reading length.") { dir, json, max };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(json), parse.GetValue(max), parse.Out(), parse.Err()));
        return command;
    }

    private static int Fail(System.CommandLine.Parsing.ArgumentResult r)
    {
        if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[0].Value, out _)) r.AddError("--max-states must be at least 1");
        return 0;
    }

    /// <summary>Walks the opened story folder; null when the story cannot start or its documents do not read.</summary>
    internal static (WalkReport Report, StoryTreeMap Map)? Explore(string dir, int maxStates, Action<string> status)
    {
        var map = OpenMap(dir, status) ?? throw new StoryDocumentException(StoryHelper.TreeDocument, "the document is missing from the content folder");
        map.ReadSource(dir);
        var walker = new StoryWalker(VariableRelevance.Of(map));
        if (!walker.Run(maxStates, n => status($"walking: {n:N0} states"))) return null;
        status("counting routes");
        return (WalkReport.Of(walker, map), map);
    }

    /// <summary>
    /// The plots of the opened story's tree with their places in the tree document; null without
    /// one. <paramref name="status"/> hears how far the story's opening has got.
    /// </summary>
    internal static StoryTreeMap? OpenMap(string dir, Action<string>? status = null)
    {
        var resources = Platform.Resources;
        var treePath = resources.Resolve(StoryHelper.TreeDocument, ResourceStore.TextExtensions);
        if (treePath == null) return null;
        StoryHelper.Load(status == null ? null : f => status($"opening the story: {f:P0}"));
        return new StoryTreeMap(Path.Combine(dir, Path.GetRelativePath(resources.ContentRoot, treePath)), File.ReadAllText(treePath));
    }

    public static int Run(string dir, bool json, int maxStates, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;
        var clock = Stopwatch.StartNew();
        (WalkReport Report, StoryTreeMap Map)? result;
        try
        {
            result = TerminalProgress.Run(stderr, "walking", status => Explore(dir, maxStates, status));
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }
        if (result == null)
        {
            stderr.WriteLine($"storykit {Name}: the story cannot start: its first chapter has no first plot that the chapters document holds (storykit check {dir} says why)");
            return Cli.Faults;
        }
        var (report, map) = result.Value;
        var seconds = clock.Elapsed.TotalSeconds;
        if (json) WriteJson(stdout, report, map, seconds);
        else WriteText(stdout, report, map, seconds);
        return report.HasFaults ? Cli.Faults : Cli.Clean;
    }

    private static string InSource(WalkReport.Place p) => p.Source is { } s ? $" (source {s})" : "";

    private static string Count(System.Numerics.BigInteger n) => n.ToString("N0", CultureInfo.InvariantCulture);

    // a plot by its name in the source, else its first words
    private static string Named(StoryTreeMap map, string uuid, WalkReport r) =>
        map.SourceNames.GetValueOrDefault(uuid) ?? $"「{r.Texts.GetValueOrDefault(uuid, uuid)}」";

    private static void WriteText(TextWriter o, WalkReport r, StoryTreeMap map, double seconds)
    {
        o.WriteLine($"walked {r.States:N0} reading states in {seconds:0.00} s{(r.Complete ? "" : $" and stopped at --max-states: the figures below cover only what was reached")}");
        o.WriteLine($"plots: {r.ReachedPlots} of {r.TotalPlots} reached{(r.Complete ? "" : " before the walk stopped")}");
        // a walk that stopped early lists only a few: the others may lie beyond its limit
        var listed = r.Complete ? r.Unreached.Count : Math.Min(10, r.Unreached.Count);
        foreach (var p in r.Unreached.Take(listed))
            o.WriteLine($"  {(r.Complete ? "never reached" : "not reached yet")}: {map.TreeFile}:{p.Line}:{p.Column}:{InSource(p)} plot {map.SourceNames.GetValueOrDefault(p.Uuid, p.Uuid)} 「{p.Text}」");
        if (listed < r.Unreached.Count) o.WriteLine($"  … and {r.Unreached.Count - listed:N0} more (--json lists them all; a larger --max-states walks further)");
        o.WriteLine($"endings: {r.Endings.Count} reached");
        foreach (var e in r.Endings)
        {
            var choices = e.Shortest.Count == 0 ? "no choice" : string.Join(" → ", e.Shortest.Select(s => s.Name));
            var loops = e.Loops == 0 ? "" : $" (a loop on the way counts once: a reader may go round it as often as they like)";
            o.WriteLine($"  ending {e.Number} 「{e.Text}」: {Count(e.Sequences)} choice sequence{(e.Sequences == 1 ? "" : "s")}{loops}; shortest {e.ShortestPlots} plots: {choices}");
        }
        o.WriteLine($"dead ends: {(r.DeadEnds.Count == 0 ? "none" : r.DeadEnds.Count.ToString(CultureInfo.InvariantCulture))}");
        foreach (var d in r.DeadEnds)
            o.WriteLine($"  {map.TreeFile}:{d.Line}:{d.Column}:{InSource(d)} plot {map.SourceNames.GetValueOrDefault(d.Uuid, d.Uuid)} 「{d.Text}」 {(d.Kind == "stops" ? "shows no button that can be tapped" : "has no next plot: the game shows it again")}");
        o.WriteLine($"loops a reader cannot leave: {(r.Loops.Count == 0 ? "none" : r.Loops.Count.ToString(CultureInfo.InvariantCulture))}");
        foreach (var loop in r.Loops)
        {
            var first = map.Find(loop[0]);
            var source = map.SourcePlaces.GetValueOrDefault(loop[0]) is { } at ? $" (source {at})" : "";
            o.WriteLine($"  {map.TreeFile}:{first?.Line}:{first?.Column}:{source} {string.Join(" → ", loop.Select(p => map.SourceNames.GetValueOrDefault(p, p)))}");
        }
        o.WriteLine($"loops a reader can go round and leave: {(r.OpenLoops.Count == 0 ? "none" : r.OpenLoops.Count.ToString(CultureInfo.InvariantCulture))}");
        foreach (var loop in r.OpenLoops)
        {
            var first = map.Find(loop[0]);
            var place = first == null ? "" : $"{map.TreeFile}:{first.Line}:{first.Column}:";
            var source = map.SourcePlaces.GetValueOrDefault(loop[0]) is { } at ? $" (source {at})" : "";
            o.WriteLine($"  {place}{source} {string.Join(" → ", loop.Select(p => Named(map, p, r)))} → again");
        }
        if (r.ShortestPlots is { } shortest)
        {
            var l = r.LongestPlots ?? shortest;
            var plots = l == shortest ? $"{l}" : $"{shortest} to {l}";
            var lc = r.LongestCharacters ?? r.ShortestCharacters!.Value;
            var chars = lc == r.ShortestCharacters ? $"{lc:N0}" : $"{r.ShortestCharacters:N0} to {lc:N0}";
            var minutes = MinutesText(Minutes(r.ShortestCharacters!.Value), Minutes(lc));
            var rounds = r.LoopsOnTheWay ? ", each round of a loop more" : "";
            o.WriteLine($"a reading: {plots} plots, {chars} characters, about {minutes} at {WalkReport.CharactersPerMinute} characters a minute{rounds}");
            if (r.Readings is { } readings)
                o.WriteLine($"whole readings: {readings:N0} choice sequences from the first plot to the title menu or a final ending{(r.LoopsOnTheWay ? ", a loop on the way counted once" : "")}");
        }
        else
        {
            o.WriteLine("a reading: no route reaches the title menu or a final ending");
        }
    }

    private static string MinutesText(int fewest, int? most) => most is not { } m || m == fewest
        ? $"{fewest} minute{(fewest == 1 ? "" : "s")}"
        : $"{fewest} to {m} minutes";

    internal static int Minutes(int characters) => (int)Math.Max(1, Math.Round(characters / (double)WalkReport.CharactersPerMinute));

    private static readonly JsonWriterOptions Pretty = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void WriteJson(TextWriter o, WalkReport r, StoryTreeMap map, double seconds)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Pretty))
        {
            w.WriteStartObject();
            w.WriteBoolean("complete", r.Complete);
            w.WriteNumber("states", r.States);
            w.WriteNumber("seconds", Math.Round(seconds, 3));
            w.WriteString("treeFile", map.TreeFile);
            w.WriteStartObject("plots");
            w.WriteNumber("total", r.TotalPlots);
            w.WriteNumber("reached", r.ReachedPlots);
            w.WriteEndObject();
            Places(w, "unreached", r.Unreached);
            Places(w, "deadEnds", r.DeadEnds);
            w.WriteStartArray("loops");
            foreach (var loop in r.Loops)
            {
                w.WriteStartObject();
                w.WriteStartArray("plots");
                foreach (var p in loop) w.WriteStringValue(p);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("openLoops");
            foreach (var loop in r.OpenLoops)
            {
                w.WriteStartObject();
                w.WriteStartArray("plots");
                foreach (var p in loop) w.WriteStringValue(p);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("endings");
            foreach (var e in r.Endings)
            {
                w.WriteStartObject();
                w.WriteString("uuid", e.Uuid);
                w.WriteNumber("number", e.Number);
                w.WriteString("text", e.Text);
                w.WritePropertyName("sequences");
                w.WriteRawValue(e.Sequences.ToString(CultureInfo.InvariantCulture));
                w.WriteNumber("loops", e.Loops);
                w.WriteStartArray("shortest");
                foreach (var s in e.Shortest)
                {
                    w.WriteStartObject();
                    w.WriteString("plot", s.Plot);
                    w.WriteNumber("option", s.Option);
                    w.WriteString("name", s.Name);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteNumber("shortestPlots", e.ShortestPlots);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("reading");
            Number(w, "shortestPlots", r.ShortestPlots);
            Number(w, "longestPlots", r.LongestPlots);
            Number(w, "shortestCharacters", r.ShortestCharacters);
            Number(w, "longestCharacters", r.LongestCharacters);
            Number(w, "shortestMinutes", r.ShortestCharacters is { } a ? Minutes(a) : null);
            Number(w, "longestMinutes", r.LongestCharacters is { } b ? Minutes(b) : null);
            w.WriteBoolean("loopsOnTheWay", r.LoopsOnTheWay);
            w.WritePropertyName("readings");
            if (r.Readings is { } readings) w.WriteRawValue(readings.ToString(CultureInfo.InvariantCulture));
            else w.WriteNullValue();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        o.WriteLine(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    private static void Number(Utf8JsonWriter w, string name, int? value)
    {
        if (value is { } v) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    private static void Places(Utf8JsonWriter w, string name, List<WalkReport.Place> places)
    {
        w.WriteStartArray(name);
        foreach (var p in places)
        {
            w.WriteStartObject();
            w.WriteString("uuid", p.Uuid);
            w.WriteNumber("line", p.Line);
            w.WriteNumber("column", p.Column);
            w.WriteString("text", p.Text);
            if (p.Kind.Length > 0) w.WriteString("kind", p.Kind);
            if (p.Source != null) w.WriteString("source", p.Source);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

using System.Text.RegularExpressions;
using Lantern.Engine;
using Lantern.Game;
using Lantern.Game.Common;
using Utilites;

namespace Lantern.StoryKit.Lsp;

/// <summary>
/// What <c>check</c> finds in the documents a source makes, at the source's lines: the routes
/// (dead ends, circles without a choice, jumps to empty chapters), the room on the screen,
/// and the pictures and sounds the source names that the story folder lacks (found, not read).
/// The documents are made in a folder of their own and read with the game's stores, as check
/// reads a story folder; those stores are one per process, so one of these runs at a time.
/// </summary>
public static partial class RouteFindings
{
    private static readonly object OneAtATime = new();

    public static Dictionary<string, List<Diagnostic>> Of(SourceAnalysis a)
    {
        var byFile = new Dictionary<string, List<Diagnostic>>(StringComparer.Ordinal);
        void Add(string file, Diagnostic d)
        {
            if (!byFile.TryGetValue(file, out var list)) byFile[file] = list = new List<Diagnostic>();
            if (!list.Contains(d)) list.Add(d);
        }
        foreach (var (file, d) in MissingFiles(a)) Add(file, d);

        var (source, compiled) = a.Documents();
        if (!compiled.Ok) return byFile;
        var names = Names(a, source);
        var folder = Directory.CreateTempSubdirectory("storykit-lsp-");
        try
        {
            var elements = Directory.CreateDirectory(Path.Combine(folder.FullName, "elements"));
            File.WriteAllText(Path.Combine(elements.FullName, "trees.json"), compiled.Tree);
            File.WriteAllText(Path.Combine(elements.FullName, "chapters_fix.json"), compiled.Chapters);
            List<Finding> findings;
            lock (OneAtATime)
            {
                // the server's process reads no story of its own: the stores are this check's alone
                Platform.Current.Resources = new ResourceStore(folder.FullName);
                GameState.Reset();
                try
                {
                    findings = new StoryChecker(folder.FullName, documentsOnly: true).Run();
                    findings.AddRange(CheckCommand.Routes(folder.FullName));
                    findings.AddRange(Unreached(folder.FullName));
                }
                finally
                {
                    GameState.Reset();
                }
            }
            var owners = new Dictionary<string, Func<long, string?>>
            {
                ["trees.json"] = Owners(compiled.Tree),
                ["chapters_fix.json"] = Owners(compiled.Chapters),
            };
            // what the build said already (a text too long for the box, say) is not said twice
            static string Gist(string message) => message.Split(':')[0];
            var said = a.Errors.Concat(a.Warnings).Select(e => Gist(e.Message)).ToHashSet(StringComparer.Ordinal);
            foreach (var f in findings)
            {
                var owner = f.Line is { } line && owners.TryGetValue(Path.GetFileName(f.File), out var find) ? find(line) : null;
                var at = owner != null && names.TryGetValue(owner, out var thing) ? thing.At : (SourcePlace?)null;
                var place = at ?? new SourcePlace(a.Root, 1, 1);
                var message = UuidRule().Replace(f.Message, m => names.TryGetValue(m.Value, out var n) ? n.Name : m.Value == Global.plotMenu ? "the menu plot" : m.Value);
                if (said.Contains(Gist(message))) continue;
                Add(a.FileOf(place), new Diagnostic(a.RangeOf(place), f.IsError ? LspWire.Error : LspWire.Warning, message, "storykit check"));
            }
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return byFile;
    }

    /// <summary>How far the walk for plots never reached goes; a walk stopped there proves nothing and reports none.</summary>
    public const int WalkLimit = 20_000;

    // plots that no reading reaches, from a walk of every reading state, when the walk is complete
    private static IEnumerable<Finding> Unreached(string dir)
    {
        (Walk.WalkReport Report, Walk.StoryTreeMap Map)? walked;
        try
        {
            walked = WalkCommand.Explore(dir, WalkLimit, _ => { });
        }
        catch (StoryDocumentException)
        {
            yield break;
        }
        if (walked is not { Report.Complete: true } w) yield break;
        foreach (var p in w.Report.Unreached)
            yield return new Finding(false, w.Map.TreeFile, p.Line, p.Column, $"plot {p.Uuid} is never reached: no reading of the story leads to it");
    }

    // identifiers back to the names the source gives them, and where
    private static Dictionary<string, (string Name, SourcePlace At)> Names(SourceAnalysis a, StorySource compiled)
    {
        var names = new Dictionary<string, (string, SourcePlace)>(StringComparer.Ordinal);
        // the compile's copies stand where the author wrote what they copy
        var map = new StorySourceMap(compiled);
        foreach (var p in compiled.AllPlots())
            if (p.Uuid != null && map.Find(p.Uuid) is { } e) names.TryAdd(p.Uuid, (e.Name, e.Place));
        IEnumerable<SourceBlock> Blocks(SourceBlock b) =>
            new[] { b }.Concat(b.Plots.SelectMany(p => p.Options.Concat(p.Conditions)).SelectMany(Blocks)).Concat(b.Subs.SelectMany(Blocks));
        foreach (var b in compiled.Chapters.SelectMany(Blocks))
            if (b.Uuid != null) names.TryAdd(b.Uuid, (b.Name, b.Place));
        foreach (var v in a.Source.Variables)
            names.TryAdd(a.VariableIdentifier(v.Key), (v.Key, v.At));
        return names;
    }

    // the identifier of the innermost object around each line of a document laid out one member a line
    private static Func<long, string?> Owners(string json)
    {
        var lines = json.Split('\n');
        var owner = new string?[lines.Length + 1];
        var stack = new Stack<string?>();
        for (var i = 0; i < lines.Length; i++)
        {
            var t = lines[i].Trim();
            if (t.StartsWith('}') || t.StartsWith(']')) { if (stack.Count > 0) stack.Pop(); }
            var m = UuidMember().Match(t);
            if (m.Success && stack.Count > 0)
            {
                stack.Pop();
                stack.Push(m.Groups[1].Value);
            }
            owner[i + 1] = stack.FirstOrDefault(s => s != null);
            if (t.EndsWith('{') || t.EndsWith('[')) stack.Push(null);
        }
        // an object's opening line belongs to it: its identifier is the next line
        for (var i = 0; i + 1 < lines.Length; i++)
            if (lines[i].TrimEnd().EndsWith('{') && UuidMember().Match(lines[i + 1].Trim()) is { Success: true } m) owner[i + 1] = m.Groups[1].Value;
        return line => line >= 1 && line < owner.Length ? owner[line] : null;
    }

    // a file the game would not find: pictures, music and sounds by the game's own resolution
    private static IEnumerable<(string File, Diagnostic Diagnostic)> MissingFiles(SourceAnalysis a)
    {
        if (!Directory.Exists(a.StoryFolder)) yield break;
        var store = new ResourceStore(a.StoryFolder);
        foreach (var s in a.Source.Symbols)
        {
            var (path, extensions, what) = s.Kind switch
            {
                SymbolKind.Background => ("backgrounds/" + s.Name + (Path.HasExtension(s.Name) ? "" : ".jpg"), ResourceStore.PictureExtensions, "background picture"),
                SymbolKind.Picture => (s.Name, ResourceStore.PictureExtensions, "picture"),
                SymbolKind.Music => (s.Name, ResourceStore.AudioExtensions, "music"),
                SymbolKind.Sound => (s.Name, ResourceStore.AudioExtensions, "sound"),
                _ => ("", Array.Empty<string>(), ""),
            };
            if (path.Length == 0 || s.Name.Contains("inherit", StringComparison.Ordinal)) continue;
            // the game drops the last four characters as the extension
            if (path.Length <= 4 || store.Resolve(path[..^4], extensions) == null)
                yield return (a.FileOf(s.At), new Diagnostic(a.RangeOf(s), LspWire.Error, $"the {what} {path} is not in the story folder {a.StoryFolder}", "storykit check"));
        }
    }

    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex UuidRule();

    [GeneratedRegex("^\"uuid\": ?\"?([^\",]+)\"?,?$")]
    private static partial Regex UuidMember();
}

using Lantern.Game.Authoring;
using Lantern.Game.Publishing;
using System.Text.RegularExpressions;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>check</c> in the author's terms when the folder is built from a story source: a finding
/// about the documents is told at the source line that causes it, with the plot's name in place
/// of identifiers, and a cause that many plots share (a misspelt background they keep) once.
/// Documents that are not what the source builds are themselves a finding, so a failed or
/// forgotten build never passes as a clean check.
/// </summary>
internal static partial class SourceFindings
{
    private const int PlotsNamed = 5;

    /// <summary>The findings in the source's terms, or as they are for a folder without a source.</summary>
    public static List<Finding> Translate(string dir, List<Finding> findings)
    {
        var entry = StoryEntry.Of(dir);
        // an unfit "source" is story.json's own finding already
        if (entry.Problem != null && !entry.Problem.StartsWith(StoryInfo.FileName + ":", StringComparison.Ordinal))
            return findings.Append(new Finding(false, dir, null, null, entry.Problem + "; check reads the documents as they are")).ToList();
        if (entry.Path is not { } sourcePath) return findings;

        var shown = Shown(dir, sourcePath);
        var source = StorySource.Read(sourcePath);
        var built = StoryCompiler.Compile(source);
        if (!built.Ok)
        {
            var first = built.Errors[0];
            var more = built.Errors.Count > 1 ? $" (and {StoryChecker.Plural(built.Errors.Count - 1, "more error")}: storykit build lists them)" : "";
            return findings.Append(new Finding(true, Shown(dir, first.Place.File), first.Place.Line, first.Place.Column,
                $"the source does not build, so the story documents are older than it: {first.Message}{more}")).ToList();
        }
        if (!SameAsBuilt(dir, built))
        {
            var never = !File.Exists(Path.Combine(dir, "elements", "trees.json")) && !File.Exists(Path.Combine(dir, "elements", "chapters_fix.json"));
            var what = never ? "the story documents have not been built from the source yet" : "the story documents are older than the source (they are not what it builds)";
            return findings.Append(new Finding(true, shown, null, null,
                $"{what}: run storykit build {shown}; the findings above are about the documents as they are")).ToList();
        }

        var map = new StorySourceMap(source, StoryEntry.FilesOf(sourcePath));
        var documents = new Dictionary<string, PositionedJson?>(StringComparer.Ordinal);
        var told = new List<(Finding Finding, string? Plot, string? Cause)>();
        foreach (var finding in findings)
        {
            if (finding.Path is not { } path || !IsDocument(finding.File))
            {
                told.Add((finding, null, null));
                continue;
            }
            if (!documents.TryGetValue(finding.File, out var document)) documents[finding.File] = document = Read(finding.File);
            told.Add(Place(dir, map, document, finding, path));
        }

        // the dialog box draws its text in its own colour: a colour holds only on black
        foreach (var plot in source.AllPlots())
            if (plot.Color != null && plot.Background.Length > 0 && plot.Uuid != null && map.LineOf(plot.Uuid, "color") is { } colour)
                told.Add((new Finding(false, Shown(dir, colour.File), colour.Line, colour.Column,
                    $"its text colour {plot.Color} is not shown: the plot has a background, so its line stands in the dialog box, which draws every line in its own colour; a colour shows only on a plot on black (bg -)"), plot.Name, null));

        // one line a cause: the same message at the same source line, whichever plots share it
        var result = new List<Finding>();
        foreach (var group in told.GroupBy(t => (t.Finding.IsError, t.Finding.File, t.Finding.Line, t.Finding.Column, t.Finding.Message)))
        {
            var plots = group.Select(t => t.Plot).OfType<string>().Distinct(StringComparer.Ordinal).ToList();
            var f = group.First().Finding;
            if (plots.Count == 0)
            {
                result.Add(f);
                continue;
            }
            if (group.First().Cause is { } cause)
            {
                // a declaration's fault reaches every plot that shows its picture
                var shownIn = string.Join(", ", plots.Take(PlotsNamed)) + (plots.Count > PlotsNamed ? ", …" : "");
                result.Add(f with { Message = $"{cause}: {f.Message}; it is shown in {StoryChecker.Plural(plots.Count, "plot")}: {shownIn}" });
                continue;
            }
            var named = f.Message.Contains($"plot {plots[0]}", StringComparison.Ordinal) || f.Message.Contains($"plots {plots[0]}", StringComparison.Ordinal);
            var message = named ? f.Message : $"plot {plots[0]}: {f.Message}";
            if (plots.Count > 1)
            {
                var others = string.Join(", ", plots.Skip(1).Take(PlotsNamed));
                message += $" (the same for {StoryChecker.Plural(plots.Count - 1, "more plot")}: {others}{(plots.Count - 1 > PlotsNamed ? ", …" : "")})";
            }
            result.Add(f with { Message = message });
        }
        return result;
    }

    // the documents on disk are exactly what the source builds
    private static bool SameAsBuilt(string dir, CompiledStory built)
    {
        foreach (var (name, text) in new[] { ("trees.json", built.Tree), ("chapters_fix.json", built.Chapters) })
        {
            var path = Path.Combine(dir, "elements", name);
            try
            {
                if (!File.Exists(path) || File.ReadAllText(path) != text) return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsDocument(string file)
    {
        var name = Path.GetFileName(file);
        return (name is "trees.json" or "chapters_fix.json") && Path.GetFileName(Path.GetDirectoryName(file)) == "elements";
    }

    // the finding at the source line of its plot's setting, with names for identifiers
    private static (Finding, string?, string?) Place(string dir, StorySourceMap map, PositionedJson? document, Finding finding, string path)
    {
        var (uuid, rest) = PlotOf(document, path);
        SourcePlace? at = null;
        string? plotName = null;
        string? cause = null;
        if (uuid != null && map.Plot(uuid) is { } plot)
        {
            plotName = plot.Name;
            at = OptionOrBranch(plot, rest) ?? map.LineOf(uuid, WordOf(rest));
            // a character's or prop's picture is named once, where it is declared
            var node = document?.At(path);
            if (WordOf(rest) is "cast" or "prop" && (node?.Kind == PNode.Kinds.String ? node : node?.Member("file")) is { Kind: PNode.Kinds.String } file
                && map.Declaring(file.Text) is { } declared)
                (cause, at) = declared;
        }
        else if (IdentifierAt(document, path) is { } id && map.Find(id) is { } entry)
        {
            at = entry.Place;
        }
        var message = Names(map, finding.Message);
        if (at is not { } place) return (finding with { Message = message }, plotName, null);
        return (finding with { File = Shown(dir, place.File), Line = place.Line, Column = place.Column, Message = message, Path = null }, plotName, cause);
    }

    // the innermost plot object on the path: its identifier and what lies below it
    private static (string? Uuid, string Below) PlotOf(PositionedJson? document, string path)
    {
        if (document == null) return (null, "");
        var starts = new List<int>();
        for (var i = path.IndexOf(".plots[", StringComparison.Ordinal); i >= 0; i = path.IndexOf(".plots[", i + 1, StringComparison.Ordinal)) starts.Add(i);
        for (var k = starts.Count - 1; k >= 0; k--)
        {
            var close = path.IndexOf(']', starts[k]);
            if (close < 0) continue;
            if (document.At(path[..(close + 1)])?.Member("uuid") is { Kind: PNode.Kinds.String or PNode.Kinds.Number } id)
                return (id.Text, path[(close + 1)..].TrimStart('.'));
        }
        return (null, "");
    }

    // a chapter, or a story variable of the chapters document, named on the path
    private static string? IdentifierAt(PositionedJson? document, string path)
    {
        for (var p = path; p.Length > 1; p = Parent(p))
            if (document?.At(p)?.Member("uuid") is { Kind: PNode.Kinds.String } id) return id.Text;
        return null;
    }

    private static string Parent(string path)
    {
        var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? "$" : path[..cut];
    }

    private static PositionedJson? Read(string file)
    {
        try
        {
            return new PositionedJson(File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    // the choice or branch a finding beneath "options[i]" or "condition_options[i]" is about
    private static SourcePlace? OptionOrBranch(SourcePlot plot, string rest)
    {
        var m = Indexed().Match(rest);
        if (!m.Success) return null;
        var i = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        var blocks = m.Groups[1].Value == "options" ? plot.Options : plot.Conditions;
        return i < blocks.Count ? blocks[i].Place : null;
    }

    [GeneratedRegex(@"^(options|condition_options)\[(\d+)\]")]
    private static partial Regex Indexed();

    // the source word that sets the member a finding is about
    private static string WordOf(string rest)
    {
        var first = rest.Split('.', '[')[0];
        return first switch
        {
            "background" => "bg",
            "music" => "music",
            "sound" => "sound",
            "characters" => "cast",
            "props" => "prop",
            "values" => "add",
            "jump" => "jump",
            "speaking" when rest.EndsWith(".color", StringComparison.Ordinal) => "color",
            "speaking" or "dialogtitle" => ">",
            _ => "",
        };
    }

    [GeneratedRegex("[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Uuid();

    // identifiers in a message become the names the author gave them
    private static string Names(StorySourceMap map, string message)
    {
        message = message.Replace($"the menu plot {Global.plotMenu}",
            map.Find(Global.plotMenu) is { } menu ? $"the menu plot {menu.Name}" : "a plot written \"as menu\"", StringComparison.Ordinal);
        return Uuid().Replace(message, m => map.Find(m.Value)?.Name ?? m.Value);
    }

    private static string Shown(string dir, string file)
    {
        var full = Path.GetFullPath(file);
        var root = Path.GetFullPath(dir);
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? Path.Combine(dir, Path.GetRelativePath(root, full)).Replace('\\', '/')
            : file;
    }
}

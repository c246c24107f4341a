using System.Text.RegularExpressions;

namespace Lantern.StoryKit.Lsp;

/// <summary>
/// Renames a plot, chapter or variable everywhere it is written. A plot's identifier is made from
/// its name and saves stand on it, so a renamed plot keeps its identifier written out
/// (<c>plot NEW uuid=OLD</c>); a variable's cannot be kept, and the rename says so.
/// </summary>
public static partial class Renaming
{
    public sealed record Outcome(Dictionary<string, List<TextEdit>> Edits, string? Warning);

    public static bool CanRename(SourceSymbol s) =>
        s.Kind is SymbolKind.Plot or SymbolKind.Chapter or SymbolKind.JumpTarget or SymbolKind.Variable;

    /// <summary>The edits by file, or an error text when the name cannot be renamed so.</summary>
    public static (Outcome? Outcome, string? Error) Rename(SourceAnalysis a, SourceSymbol symbol, string newName)
    {
        if (!CanRename(symbol)) return (null, "only a plot, a chapter or a variable can be renamed");
        if (!NameRule().IsMatch(newName)) return (null, $"\"{newName}\" is not a name: use letters, digits, _ and -");
        var declaration = a.DeclarationOf(symbol);
        if (declaration == null) return (null, $"{symbol.Name} is not declared in this story");
        // plots, chapters and variables share one space of names
        static bool Shared(SourceAnalysis.NameGroup g) => g is SourceAnalysis.NameGroup.Story or SourceAnalysis.NameGroup.Variable;
        if (newName != symbol.Name && a.Source.Symbols.Any(s => s.Declares && s.Name == newName && Shared(SourceAnalysis.GroupOf(s.Kind))))
            return (null, $"the name {newName} is taken: every name gives one identifier");

        var edits = new Dictionary<string, List<TextEdit>>(StringComparer.Ordinal);
        foreach (var s in a.ReferencesOf(declaration))
        {
            var file = a.FileOf(s.At);
            if (!edits.TryGetValue(file, out var list)) edits[file] = list = new List<TextEdit>();
            list.Add(new TextEdit(a.RangeOf(s), newName));
        }
        var warnings = new List<string>();
        if (declaration.Kind == SymbolKind.Plot && a.PlotNamed(declaration.Name) is { } plot)
        {
            if (plot.FixedAt == null && plot.Uuid != null)
            {
                // the identifier stays as it was, written out after the new name
                var at = a.RangeOf(declaration);
                edits[a.FileOf(declaration.At)].Add(new TextEdit(new Range(at.End, at.End), $" uuid={plot.Uuid}"));
            }
            // the plots of its further lines are named after it, and so are their identifiers
            if (a.FurtherLinesOf(plot).Select(p => p.Name).ToList() is { Count: > 0 } lines)
                warnings.Add($"the further lines of plot {declaration.Name} ({string.Join(", ", lines.Take(3))}{(lines.Count > 3 ? ", …" : "")}) get new identifiers: saves made on them no longer find their place");
            if (a.Source.Symbols.Any(s => s.Kind == SymbolKind.JumpTarget && s.Name == declaration.Name && IsVisitCount(a, s)))
                warnings.Add($"the visits of plot {declaration.Name} are counted in a story variable named after it: saves made before hold the count under the old name");
        }
        else if (declaration.Kind == SymbolKind.Variable)
        {
            warnings.Add($"variable {declaration.Name} gets a new identifier, made from its new name: saves made before hold its value under the old one, and after loading one the story reads it as 0");
        }
        else if (declaration.Kind == SymbolKind.Chapter && a.BlockNamed(declaration.Name) is { } block &&
                 block.Plots.FirstOrDefault() is { } first && first.Name == block.Name + ".1")
        {
            warnings.Add($"the first plot of {block.Word} {block.Name} has no \"plot\" line: it is named {first.Name}, and with the new name it gets a new identifier; give it a plot line to keep it");
        }
        return (new Outcome(edits, warnings.Count > 0 ? string.Join("; ", warnings) : null), null);
    }

    // visited(PLOT) and seen(PLOT) name a plot in a condition
    private static bool IsVisitCount(SourceAnalysis a, SourceSymbol s)
    {
        var line = a.LinesOf(a.FileOf(s.At)).ElementAtOrDefault(s.At.Line - 1) ?? "";
        var before = line[..Math.Min(line.Length, Math.Max(0, s.At.Column - 1))].TrimEnd();
        return before.EndsWith("visited(", StringComparison.Ordinal) || before.EndsWith("seen(", StringComparison.Ordinal) ||
               before.EndsWith('(') && (before[..^1].TrimEnd().EndsWith("visited", StringComparison.Ordinal) || before[..^1].TrimEnd().EndsWith("seen", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^[\p{L}\p{N}_][\p{L}\p{N}_\-]*$")]
    private static partial Regex NameRule();
}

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
        string? warning = null;
        if (declaration.Kind == SymbolKind.Plot && a.PlotNamed(declaration.Name) is { } plot && plot.FixedAt == null && plot.Uuid != null)
        {
            // the identifier stays as it was, written out after the new name
            var at = a.RangeOf(declaration);
            edits[a.FileOf(declaration.At)].Add(new TextEdit(new Range(at.End, at.End), $" uuid={plot.Uuid}"));
        }
        else if (declaration.Kind == SymbolKind.Variable)
        {
            warning = $"variable {declaration.Name} gets a new identifier, made from its new name: saves made before hold its value under the old one, and after loading one the story reads it as 0";
        }
        return (new Outcome(edits, warning), null);
    }

    [GeneratedRegex(@"^[\p{L}\p{N}_][\p{L}\p{N}_\-]*$")]
    private static partial Regex NameRule();
}

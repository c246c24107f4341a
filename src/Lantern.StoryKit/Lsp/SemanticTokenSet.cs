
namespace Lantern.StoryKit.Lsp;

/// <summary>The names of a file as semantic tokens: what each stands for, as the compiler resolved it.</summary>
public static class SemanticTokenSet
{
    public static readonly string[] Types = { "namespace", "function", "variable", "class", "enumMember", "property", "string", "event" };
    public static readonly string[] Modifiers = { "declaration" };

    public static SemanticTokens For(SourceAnalysis a, string file)
    {
        var tokens = a.SymbolsIn(file)
            .Select(s => (Symbol: s, Type: TypeOf(a, s)))
            .Where(t => t.Type >= 0)
            .OrderBy(t => t.Symbol.At.Line).ThenBy(t => t.Symbol.At.Column)
            .ToList();
        var data = new List<int>(tokens.Count * 5);
        int line = 0, column = 0, lastEnd = -1, lastLine = -1;
        foreach (var (s, type) in tokens)
        {
            var l = s.At.Line - 1;
            var c = s.At.Column - 1;
            if (l == lastLine && c < lastEnd) continue; // tokens never overlap
            data.Add(l - line);
            data.Add(l == line ? c - column : c);
            data.Add(s.Name.Length);
            data.Add(type);
            data.Add(s.Declares ? 1 : 0);
            (line, column, lastLine, lastEnd) = (l, c, l, c + s.Name.Length);
        }
        return new SemanticTokens(data.ToArray());
    }

    private static int TypeOf(SourceAnalysis a, SourceSymbol s) => s.Kind switch
    {
        SymbolKind.Chapter => 0,
        SymbolKind.Plot => 1,
        SymbolKind.JumpTarget => a.DeclarationOf(s) is { } d ? TypeOf(a, d) : -1,
        SymbolKind.Variable => 2,
        SymbolKind.Character => 3,
        SymbolKind.Slot => 4,
        SymbolKind.Prop => 5,
        SymbolKind.Include or SymbolKind.Background or SymbolKind.Picture or SymbolKind.Music or SymbolKind.Sound => 6,
        SymbolKind.Condition => 7,
        _ => -1,
    };
}

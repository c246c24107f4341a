
namespace Lantern.StoryKit.Lsp;

/// <summary>The outline of a file (chapters, plots, choices, branches) and the ranges an editor folds.</summary>
public static class Outline
{
    public static List<DocumentSymbol> Symbols(SourceAnalysis a, string file)
    {
        var result = new List<DocumentSymbol>();
        foreach (var v in a.Source.Variables.Where(v => a.FileOf(v.At) == file))
        {
            var at = a.RangeOf(v.At, v.Key.Length);
            result.Add(new DocumentSymbol(v.Key, $"{v.Name} = {v.Initial}", LspWire.SymbolVariable, at, at, null));
        }
        foreach (var chapter in a.Source.Chapters.Concat(a.Source.Scenes).Where(SourceAnalysis.IsWritten)) Block(a, file, chapter, result);
        return result;
    }

    private static void Block(SourceAnalysis a, string file, SourceBlock block, List<DocumentSymbol> into)
    {
        var children = new List<DocumentSymbol>();
        foreach (var plot in block.Plots.Where(SourceAnalysis.IsWritten))
        {
            var inner = new List<DocumentSymbol>();
            // the choices and branches after a plot's further text lines are the plot's
            foreach (var o in a.OffersOf(plot)) Block(a, file, o, inner);
            if (a.FileOf(plot.Place) != file)
            {
                children.AddRange(inner);
                continue;
            }
            var (from, to) = a.PlotExtent(plot);
            var name = a.RangeOf(plot.Place, plot.Name.Length);
            var words = (plot.Speaker.Length > 0 ? plot.Speaker + "：" : "") + Words(plot.Text);
            children.Add(new DocumentSymbol(plot.Name, words, LspWire.SymbolFunction, Lines(a, file, from, to), name, inner.Count > 0 ? inner : null));
        }
        foreach (var sub in block.Subs.Where(SourceAnalysis.IsWritten)) Block(a, file, sub, children);
        if (a.FileOf(block.Place) != file)
        {
            into.AddRange(children);
            return;
        }
        var (start, end) = a.BlockExtent(block) ?? (block.Place.Line - 1, block.Place.Line - 1);
        var kind = block.Kind switch
        {
            BlockKind.Chapter or BlockKind.Sub or BlockKind.Scene => LspWire.SymbolNamespace,
            BlockKind.If => LspWire.SymbolEvent,
            _ => LspWire.SymbolEnumMember,
        };
        var selection = a.RangeOf(block.Place);
        var line = a.LinesOf(file).ElementAtOrDefault(block.Place.Line - 1) ?? "";
        // the block's name stands after its keyword
        var nameAt = line.IndexOf(" " + block.Name, StringComparison.Ordinal);
        if (nameAt >= 0) selection = Range.At(block.Place.Line - 1, nameAt + 1, block.Name.Length);
        var detail = block.Kind == BlockKind.If && block.Test is { } t ? $"if {t.Variable} {t.Op} {t.Value}" : $"{block.Word} {block.Title}";
        into.Add(new DocumentSymbol(block.Name, detail, kind, Lines(a, file, start, end), selection, children.Count > 0 ? children : null));
    }

    public static List<FoldingRange> Folding(SourceAnalysis a, string file)
    {
        var ranges = new List<FoldingRange>();
        foreach (var block in a.AllBlocks())
            if (a.FileOf(block.Place) == file && a.BlockExtent(block) is var (from, to) && to > from) ranges.Add(new FoldingRange(from, to));
        foreach (var plot in a.Plots())
            if (a.FileOf(plot.Place) == file && a.PlotExtent(plot) is var (from, to) && to > from) ranges.Add(new FoldingRange(from, to));
        return ranges.OrderBy(r => r.StartLine).ToList();
    }

    private static Range Lines(SourceAnalysis a, string file, int from, int to)
    {
        var lines = a.LinesOf(file);
        return new Range(new Position(from, 0), new Position(to, to < lines.Length ? lines[to].Length : 0));
    }

    internal static string Words(string? text, int count = 24)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var runes = text.EnumerateRunes().ToList();
        return runes.Count <= count ? text : string.Concat(runes.Take(count)) + "…";
    }
}

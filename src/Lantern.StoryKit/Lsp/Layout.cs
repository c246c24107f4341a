
namespace Lantern.StoryKit.Lsp;

/// <summary>
/// Formatting by the layout the sample stories keep: declarations and chapters at the margin, a
/// chapter's plots at its own depth, a plot's lines two spaces in, the choices and branches of a
/// plot at the depth of its lines with their plots two further, a subchapter or scene two in from
/// the plots around it, a block's first plot written without its "plot" line at the depth that
/// line would have, every "end" under its block's first word; a comment goes with the line after
/// it; white space at the ends of lines goes. Only a file that reads without a fault is laid out.
/// </summary>
public static class Layout
{
    private const int Step = 2;

    public static List<TextEdit> Format(SourceAnalysis a, string file)
    {
        if (a.Source.Errors.Any(e => a.FileOf(e.Place) == file)) return new List<TextEdit>();
        var lines = a.LinesOf(file);
        // depth of each structural line, and the depth of the lines that follow it
        var depth = new Dictionary<int, (int Own, int After)>();
        foreach (var chapter in a.Source.Chapters.Where(SourceAnalysis.IsWritten)) Block(a, file, chapter, 0, 0, depth);
        // a scene's plots stand inside it, as a subchapter's do
        foreach (var scene in a.Source.Scenes.Where(SourceAnalysis.IsWritten)) Block(a, file, scene, 0, Step, depth);

        var want = new int?[lines.Length];
        var content = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (depth.TryGetValue(i, out var d))
            {
                want[i] = d.Own;
                content = d.After;
            }
            else if (lines[i].Trim().Length > 0 && lines[i].TrimStart()[0] != '#') want[i] = content;
        }
        // comments take the depth of the line below them
        int? below = 0;
        for (var i = lines.Length - 1; i >= 0; i--)
        {
            var t = lines[i].TrimStart();
            if (t.Length > 0 && t[0] == '#') want[i] = below ?? 0;
            else if (t.Length > 0) below = want[i];
        }

        var edits = new List<TextEdit>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var body = line.Trim();
            var laid = body.Length == 0 ? "" : new string(' ', want[i] ?? 0) + body;
            if (laid != line) edits.Add(new TextEdit(Range.At(i, 0, line.Length), laid));
        }
        return edits;
    }

    private static bool Opens(SourceAnalysis a, string file, SourcePlot plot)
    {
        var line = a.LinesOf(file).ElementAtOrDefault(plot.Place.Line - 1)?.TrimStart() ?? "";
        return line.StartsWith("plot", StringComparison.Ordinal) && (line.Length == 4 || char.IsWhiteSpace(line[4]));
    }

    // a block at depth own whose plots stand at plotDepth
    private static void Block(SourceAnalysis a, string file, SourceBlock block, int own, int plotDepth, Dictionary<int, (int, int)> depth)
    {
        if (a.FileOf(block.Place) == file) depth[block.Place.Line - 1] = (own, plotDepth);
        // a plot's further text lines are its own lines, not plots that stand where they are; the
        // choices after them are the plot's
        foreach (var plot in block.Plots.Where(p => !p.Placeholder && SourceAnalysis.Written(p.Name)))
        {
            // a block's first plot may go without a "plot" line: its lines stand where that line would
            if (SourceAnalysis.IsWritten(plot) && a.FileOf(plot.Place) == file)
                depth[plot.Place.Line - 1] = (plotDepth, Opens(a, file, plot) ? plotDepth + Step : plotDepth);
            foreach (var o in plot.Options.Concat(plot.Conditions).Where(SourceAnalysis.IsWritten))
                Block(a, file, o, plotDepth + Step, plotDepth + 2 * Step, depth);
        }
        foreach (var sub in block.Subs.Where(SourceAnalysis.IsWritten)) Block(a, file, sub, plotDepth + Step, plotDepth + 2 * Step, depth);
        if (block.End is { } end && a.FileOf(end) == file)
        {
            // after an option's end come its plot's other options; after a chapter's, the margin
            var after = block.Kind == BlockKind.Chapter ? 0 : own;
            depth[end.Line - 1] = (own, after);
        }
    }
}

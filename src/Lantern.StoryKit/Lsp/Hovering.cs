using System.Buffers.Binary;

namespace Lantern.StoryKit.Lsp;

/// <summary>What the editor shows over a name: a plot's speaker and text, a variable's start, a picture's size.</summary>
public static class Hovering
{
    public static Hover? At(SourceAnalysis a, string file, Position p)
    {
        if (a.SymbolAt(file, p.Line, p.Character) is not { } symbol) return null;
        var text = Describe(a, symbol);
        return text == null ? null : new Hover(new MarkupContent("markdown", text), a.RangeOf(symbol));
    }

    private static string? Describe(SourceAnalysis a, SourceSymbol s)
    {
        switch (s.Kind)
        {
            case SymbolKind.Condition:
                // a branch's name is its own: found by its line, not among the plots and chapters
                var branch = a.AllBlocks().FirstOrDefault(b => b.Kind == BlockKind.If && b.Place.File == s.At.File && b.Place.Line == s.At.Line);
                return branch?.Test is { } test ? $"if `{test.Variable} {test.Op} {test.Value}` → `{branch.Name}` ({branch.Plots.Count} plots)" : null;
            case SymbolKind.Plot or SymbolKind.Chapter or SymbolKind.JumpTarget:
                if (a.PlotNamed(s.Name) is { } plot)
                {
                    var who = plot.Speaker.Length > 0 ? $"**{plot.Speaker}**：" : "";
                    var more = a.FurtherLinesOf(plot).Count();
                    return $"plot `{plot.Name}`\n\n{who}{plot.Text}" + (more > 0 ? $"\n\n(and {more} more lines)" : "");
                }
                if (a.BlockNamed(s.Name) is { Kind: not BlockKind.If } block)
                    return $"{block.Word} `{block.Name}`: {block.Title} ({block.Plots.Count} plots)";
                return s.Kind == SymbolKind.JumpTarget ? $"`{s.Name}` is no plot or chapter of this story" : null;
            case SymbolKind.Variable:
                return a.VariableNamed(s.Name) is { } v ? $"var `{v.Key}` {v.Name}, starts at {v.Initial}" : $"`{s.Name}` is not declared with \"var\"";
            case SymbolKind.Character or SymbolKind.Prop:
                if (a.DeclarationOf(s) is not { } declared) return $"`{s.Name}` is not declared";
                var picture = a.Source.Symbols.FirstOrDefault(x => x.Kind == SymbolKind.Picture && x.At.File == declared.At.File && x.At.Line == declared.At.Line);
                return $"{(s.Kind == SymbolKind.Character ? "char" : "propdef")} `{s.Name}`" + (picture != null ? "\n\n" + Picture(a, picture) : "");
            case SymbolKind.Slot:
                return $"slot `{s.Name}`";
            case SymbolKind.Background or SymbolKind.Picture:
                return Picture(a, s);
            case SymbolKind.Music or SymbolKind.Sound:
                return a.FileFor(s) is { } sound ? $"`{s.Name}`, {new FileInfo(sound).Length / 1024} KB" : $"`{s.Name}` is not in the story folder";
            case SymbolKind.Include:
                return s.Target is { } target ? $"`{target}`" : null;
        }
        return null;
    }

    private static string Picture(SourceAnalysis a, SourceSymbol s)
    {
        if (a.FileFor(s) is not { } file) return $"`{s.Name}` is not in the story folder";
        return SizeOf(file) is var (w, h) ? $"`{Path.GetRelativePath(a.StoryFolder, file)}`: {w} × {h} pixels" : $"`{Path.GetRelativePath(a.StoryFolder, file)}`";
    }

    /// <summary>A PNG's or JPEG's size from its header, or null when the file is neither.</summary>
    public static (int Width, int Height)? SizeOf(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            var head = new byte[Math.Min(stream.Length, 1 << 20)];
            stream.ReadExactly(head);
            ReadOnlySpan<byte> b = head;
            if (b.Length >= 24 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }))
                return (BinaryPrimitives.ReadInt32BigEndian(b[16..]), BinaryPrimitives.ReadInt32BigEndian(b[20..]));
            if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return null;
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return null;
                var marker = b[i + 1];
                var length = BinaryPrimitives.ReadUInt16BigEndian(b[(i + 2)..]);
                // start-of-frame markers carry the size; DHT, JPG and DAC share the range
                if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
                    return (BinaryPrimitives.ReadUInt16BigEndian(b[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(b[(i + 5)..]));
                i += 2 + length;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return null;
    }
}

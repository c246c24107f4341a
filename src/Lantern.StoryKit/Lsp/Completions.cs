
namespace Lantern.StoryKit.Lsp;

/// <summary>
/// What may stand at the cursor: a line's first word, the plots and chapters after "jump",
/// variables after "add" and "if", characters and slots in "cast", props in "prop", and the
/// pictures, music and sounds of the story folder where a file is named.
/// </summary>
public static class Completions
{
    public static readonly string[] PlotWords = { "bg", "music", "sound", "cast", "prop", "color", "add", "set", "jump", "call", "tag" };
    public static readonly string[] LineWords =
        { "chapter", "sub", "scene", "plot", "option", "mapoption", "once", "when", "if", "end", "include", "idspace", "var", "char", "slot", "propdef", "speaker" };
    private static readonly string[] ConditionWords = { "and", "or", "not", "visited(", "seen(" };

    public static CompletionList At(SourceAnalysis a, string lineText, int character)
    {
        var before = lineText[..Math.Min(character, lineText.Length)];
        // a plot's line may carry several commands parted by " ; ": the one at the cursor counts
        var semicolon = before.LastIndexOf(" ; ", StringComparison.Ordinal);
        if (semicolon >= 0) before = before[(semicolon + 3)..];
        // inside visited( or seen( a plot's name stands
        var open = before.LastIndexOf('(');
        if (open >= 0 && before.IndexOf(')', open) < 0 && (before[..open].EndsWith("visited", StringComparison.Ordinal) || before[..open].EndsWith("seen", StringComparison.Ordinal)))
            return List(Names(a, SourceAnalysis.NameGroup.Story, SymbolKind.Plot));
        var words = before.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).ToList();
        var atWordStart = before.Length == 0 || char.IsWhiteSpace(before[^1]);
        var current = atWordStart ? "" : words[^1];
        var index = atWordStart ? words.Count : words.Count - 1;
        // nothing is offered in a comment or a text
        if (words.Count > 0 && words[0].StartsWith('#') || words.Contains(">")) return Empty;
        if (index == 0)
            return List(PlotWords.Concat(LineWords).Select(w => new CompletionItem(w, LspWire.CompletionKeyword)));
        var first = words[0];
        var items = (first, index) switch
        {
            ("jump", 1) => Names(a, SourceAnalysis.NameGroup.Story, SymbolKind.Plot, SymbolKind.Chapter),
            ("call", 1) => Scenes(a),
            ("add", 1) or ("set", 1) => Variables(a),
            // a condition: variables, its words, and after a variable its comparisons
            ("if", _) or ("when", _) when IsVariable(a, words[^1]) && atWordStart =>
                new[] { "==", "!=", ">=", "<=", ">", "<" }.Select(o => new CompletionItem(o, LspWire.CompletionKeyword)),
            ("if", _) or ("when", _) => Variables(a).Concat(ConditionWords.Select(w => new CompletionItem(w, LspWire.CompletionKeyword))),
            ("cast", _) => Cast(a, current),
            ("prop", _) => Names(a, SourceAnalysis.NameGroup.Prop),
            ("bg", 1) => Files(a, "backgrounds", ResourceKind.Picture, keepFolder: false),
            ("music", 1) => Files(a, "music", ResourceKind.Audio, keepFolder: true),
            ("sound", 1) => Files(a, "sounds", ResourceKind.Audio, keepFolder: true),
            ("char", 2) => Files(a, "characters", ResourceKind.Picture, keepFolder: true),
            ("propdef", 2) => Files(a, "props", ResourceKind.Picture, keepFolder: true),
            ("mapoption", 3) => Files(a, "map", ResourceKind.Picture, keepFolder: true),
            ("include", 1) => Includes(a),
            _ => Enumerable.Empty<CompletionItem>(),
        };
        return List(items);
    }

    private static readonly CompletionList Empty = new(false, Array.Empty<CompletionItem>());

    private static CompletionList List(IEnumerable<CompletionItem> items) => new(false, items.DistinctBy(i => i.Label).ToList());

    private static IEnumerable<CompletionItem> Names(SourceAnalysis a, SourceAnalysis.NameGroup group, params SymbolKind[] kinds) =>
        a.Declared(group).Where(s => kinds.Length == 0 || kinds.Contains(s.Kind)).Select(s => new CompletionItem(s.Name,
            s.Kind switch
            {
                SymbolKind.Plot => LspWire.CompletionFunction,
                SymbolKind.Chapter => LspWire.CompletionModule,
                SymbolKind.Prop => LspWire.CompletionProperty,
                SymbolKind.Slot => LspWire.CompletionEnumMember,
                _ => LspWire.CompletionClass,
            }, Detail(a, s)));

    private static string? Detail(SourceAnalysis a, SourceSymbol s) => s.Kind switch
    {
        SymbolKind.Plot => a.PlotNamed(s.Name) is { } p ? (p.Speaker.Length > 0 ? p.Speaker + "：" : "") + Outline.Words(p.Text) : null,
        SymbolKind.Chapter => a.BlockNamed(s.Name) is { } b ? $"{b.Word} {b.Title}" : null,
        _ => null,
    };

    private static bool IsVariable(SourceAnalysis a, string word) => a.VariableNamed(word) != null;

    private static IEnumerable<CompletionItem> Scenes(SourceAnalysis a) =>
        a.Source.Scenes.Where(SourceAnalysis.IsWritten).Select(s => new CompletionItem(s.Name, LspWire.CompletionModule, $"scene {s.Title}"));

    private static IEnumerable<CompletionItem> Variables(SourceAnalysis a) =>
        a.Source.Variables.Select(v => new CompletionItem(v.Key, LspWire.CompletionVariable, $"{v.Name}, starts at {v.Initial}"));

    // NAME@SLOT!<FROM/MS: a character before "@", a slot after "@" or "<"
    private static IEnumerable<CompletionItem> Cast(SourceAnalysis a, string current)
    {
        var cut = current.LastIndexOfAny(new[] { '@', '<' });
        if (cut < 0) return Names(a, SourceAnalysis.NameGroup.Character);
        return a.Declared(SourceAnalysis.NameGroup.Slot).Select(s => new CompletionItem(s.Name, LspWire.CompletionEnumMember, "slot"));
    }

    private enum ResourceKind { Picture, Audio }

    private static IEnumerable<CompletionItem> Files(SourceAnalysis a, string folder, ResourceKind kind, bool keepFolder)
    {
        var dir = Path.Combine(a.StoryFolder, folder);
        if (!Directory.Exists(dir)) return Enumerable.Empty<CompletionItem>();
        var extensions = kind == ResourceKind.Picture ? Lantern.Engine.ResourceStore.PictureExtensions : Lantern.Engine.ResourceStore.AudioExtensions;
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Select(f => Path.GetRelativePath(keepFolder ? a.StoryFolder : dir, f).Replace('\\', '/'))
            // "bg workshop" names backgrounds/workshop.jpg
            .Select(f => !keepFolder && f.EndsWith(".jpg", StringComparison.Ordinal) ? f[..^4] : f)
            .Order(StringComparer.Ordinal)
            .Select(f => new CompletionItem(f, LspWire.CompletionFile));
    }

    private static IEnumerable<CompletionItem> Includes(SourceAnalysis a) =>
        Directory.EnumerateFiles(Path.GetDirectoryName(a.Root)!, "*.story")
            .Where(f => f != a.Root)
            .Select(f => new CompletionItem(Path.GetFileName(f), LspWire.CompletionFile));
}

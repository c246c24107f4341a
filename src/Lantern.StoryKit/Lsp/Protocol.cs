using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lantern.StoryKit.Lsp;

// The part of the Language Server Protocol that the server speaks, as plain records; members are
// written in camel case and left out when null (LspServer's serializer options).

public sealed record Position(int Line, int Character);

public sealed record Range(Position Start, Position End)
{
    public static Range At(int line, int character, int length) => new(new Position(line, character), new Position(line, character + length));

    public bool Contains(Position p) =>
        (p.Line > Start.Line || (p.Line == Start.Line && p.Character >= Start.Character)) &&
        (p.Line < End.Line || (p.Line == End.Line && p.Character <= End.Character));
}

public sealed record Location(string Uri, Range Range);

public sealed record TextDocumentIdentifier(string Uri);

public sealed record VersionedTextDocumentIdentifier(string Uri, int? Version);

public sealed record TextDocumentItem(string Uri, string LanguageId, int Version, string Text);

public sealed record TextDocumentContentChangeEvent(Range? Range, string Text);

public sealed record DidOpenTextDocumentParams(TextDocumentItem TextDocument);

public sealed record DidChangeTextDocumentParams(VersionedTextDocumentIdentifier TextDocument, TextDocumentContentChangeEvent[] ContentChanges);

public sealed record DidCloseTextDocumentParams(TextDocumentIdentifier TextDocument);

public sealed record DidSaveTextDocumentParams(TextDocumentIdentifier TextDocument);

public sealed record TextDocumentPositionParams(TextDocumentIdentifier TextDocument, Position Position);

public sealed record ReferenceParams(TextDocumentIdentifier TextDocument, Position Position, ReferenceContext? Context);

public sealed record ReferenceContext(bool IncludeDeclaration);

public sealed record RenameParams(TextDocumentIdentifier TextDocument, Position Position, string NewName);

public sealed record DocumentParams(TextDocumentIdentifier TextDocument);

public sealed record FormattingParams(TextDocumentIdentifier TextDocument, JsonElement? Options);

public sealed record ExecuteCommandParams(string Command, JsonElement[]? Arguments);

public sealed record Diagnostic(Range Range, int Severity, string Message, string Source = "storykit", string? Code = null);

public sealed record PublishDiagnosticsParams(string Uri, IReadOnlyList<Diagnostic> Diagnostics, int? Version = null);

public sealed record TextEdit(Range Range, string NewText);

public sealed record WorkspaceEdit(Dictionary<string, List<TextEdit>> Changes);

public sealed record PrepareRenameResult(Range Range, string Placeholder);

public sealed record MarkupContent(string Kind, string Value);

public sealed record Hover(MarkupContent Contents, Range? Range);

public sealed record CompletionItem(string Label, int Kind, string? Detail = null, string? InsertText = null, string? SortText = null);

public sealed record CompletionList(bool IsIncomplete, IReadOnlyList<CompletionItem> Items);

public sealed record DocumentSymbol(string Name, string? Detail, int Kind, Range Range, Range SelectionRange, List<DocumentSymbol>? Children);

public sealed record FoldingRange(int StartLine, int EndLine, string? Kind = null);

public sealed record SemanticTokens(int[] Data);

public sealed record ShowMessageParams(int Type, string Message);

public sealed record ShowDocumentParams(string Uri, bool? External = null, bool? TakeFocus = null, Range? Selection = null);

/// <summary>The numbers the protocol gives its enumerations.</summary>
public static class LspWire
{
    public const int Error = 1, Warning = 2, Information = 3, Hint = 4;

    // CompletionItemKind
    public const int CompletionKeyword = 14, CompletionVariable = 6, CompletionClass = 7, CompletionFile = 17,
        CompletionReference = 18, CompletionFunction = 3, CompletionModule = 9, CompletionEnumMember = 20, CompletionProperty = 10;

    // SymbolKind
    public const int SymbolNamespace = 3, SymbolFunction = 12, SymbolVariable = 13, SymbolEvent = 24, SymbolEnumMember = 22, SymbolClass = 5;

    // MessageType
    public const int MessageError = 1, MessageWarning = 2, MessageInfo = 3;

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}

using System.Text.Json;
using Microsoft.VisualStudio.Threading;
using StreamJsonRpc;

namespace Lantern.StoryKit.Lsp;

/// <summary>
/// The language server: the protocol's requests and notifications over a JSON-RPC connection
/// (StreamJsonRpc, with the protocol's Content-Length headers), answered from the workspace's
/// analyses. Messages are handled one at a time in the order they came; the analyses that
/// diagnostics need run off that queue, so typing never waits for them.
/// </summary>
public sealed class LspServer : IDisposable
{
    public const string PlayFromHere = "storykit.playFromHere";
    public const string PlayingPlot = "storykit.playingPlot";

    private readonly StoryWorkspace _workspace = new();
    private readonly DiagnosticsPublisher _diagnostics;
    private readonly PlaySessions _play;
    private JsonRpc _rpc = null!;
    private bool _shutdown;

    private LspServer(TimeSpan typingDelay, TimeSpan pauseDelay)
    {
        _diagnostics = new DiagnosticsPublisher(_workspace, Publish, typingDelay, pauseDelay);
        _play = new PlaySessions(_workspace, Reveal);
    }

    /// <summary>Serves one editor over the two streams until it says exit or closes them.</summary>
    public static async Task<int> RunAsync(Stream input, Stream output, string? storyFolder = null,
        TimeSpan? typingDelay = null, TimeSpan? pauseDelay = null)
    {
        using var server = new LspServer(typingDelay ?? TimeSpan.FromMilliseconds(25), pauseDelay ?? TimeSpan.FromMilliseconds(700));
        server._workspace.StoryFolder = storyFolder;
        var formatter = new SystemTextJsonFormatter { JsonSerializerOptions = LspWire.Json };
        var handler = new HeaderDelimitedMessageHandler(output, input, formatter);
        using var rpc = new JsonRpc(handler);
        server._rpc = rpc;
        rpc.SynchronizationContext = new NonConcurrentSynchronizationContext(sticky: false);
        rpc.AddLocalRpcTarget(server, new JsonRpcTargetOptions { UseSingleObjectParameterDeserialization = true });
        rpc.StartListening();
        try
        {
            await rpc.Completion;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
        {
            // the editor went away
        }
        return server._shutdown ? 0 : 1;
    }

    public void Dispose()
    {
        _diagnostics.Dispose();
        _play.Dispose();
    }

    private void Publish(PublishDiagnosticsParams p) => Notify("textDocument/publishDiagnostics", p);

    private void Notify(string method, object p)
    {
        try
        {
            _ = _rpc.NotifyWithParameterObjectAsync(method, p);
        }
        catch (Exception e) when (e is ObjectDisposedException or ConnectionLostException)
        {
        }
    }

    // ---- lifecycle ----

    [JsonRpcMethod("initialize")]
    public object Initialize(JsonElement p)
    {
        if (p.TryGetProperty("rootUri", out var root) && root.ValueKind == JsonValueKind.String)
            _workspace.Folder = StoryWorkspace.PathOf(root.GetString()!);
        if (p.TryGetProperty("initializationOptions", out var options) && options.ValueKind == JsonValueKind.Object &&
            options.TryGetProperty("storyFolder", out var folder) && folder.ValueKind == JsonValueKind.String && folder.GetString() is { Length: > 0 } f)
            _workspace.StoryFolder = Path.GetFullPath(Path.Combine(_workspace.Folder ?? Directory.GetCurrentDirectory(), f));
        return new
        {
            capabilities = new
            {
                textDocumentSync = new { openClose = true, change = 2, save = new { includeText = false } },
                definitionProvider = true,
                referencesProvider = true,
                renameProvider = new { prepareProvider = true },
                completionProvider = new { triggerCharacters = new[] { " ", "@", "<" } },
                hoverProvider = true,
                documentSymbolProvider = true,
                foldingRangeProvider = true,
                documentFormattingProvider = true,
                semanticTokensProvider = new
                {
                    legend = new { tokenTypes = SemanticTokenSet.Types, tokenModifiers = SemanticTokenSet.Modifiers },
                    full = true,
                },
                executeCommandProvider = new { commands = new[] { PlayFromHere, PlayingPlot } },
            },
            serverInfo = new { name = "storykit", version = typeof(LspServer).Assembly.GetName().Version?.ToString() },
        };
    }

    [JsonRpcMethod("initialized")]
    public void Initialized(JsonElement _)
    {
    }

    [JsonRpcMethod("shutdown")]
    public object? Shutdown()
    {
        _shutdown = true;
        _diagnostics.Dispose();
        return null;
    }

    [JsonRpcMethod("exit")]
    public void Exit()
    {
        // the protocol's exit: 0 after a shutdown, 1 without one
        Dispose();
        Console.Out.Flush();
        Environment.Exit(_shutdown ? 0 : 1);
    }

    // ---- documents ----

    [JsonRpcMethod("textDocument/didOpen")]
    public void DidOpen(DidOpenTextDocumentParams p)
    {
        _workspace.Open(p.TextDocument.Uri, p.TextDocument.Text, p.TextDocument.Version);
        _diagnostics.Changed(StoryWorkspace.PathOf(p.TextDocument.Uri));
    }

    [JsonRpcMethod("textDocument/didChange")]
    public void DidChange(DidChangeTextDocumentParams p)
    {
        _workspace.Change(p.TextDocument.Uri, p.ContentChanges, p.TextDocument.Version);
        _diagnostics.Changed(StoryWorkspace.PathOf(p.TextDocument.Uri));
    }

    [JsonRpcMethod("textDocument/didSave")]
    public void DidSave(DidSaveTextDocumentParams p)
    {
        var path = StoryWorkspace.PathOf(p.TextDocument.Uri);
        _workspace.Changed(path);
        _diagnostics.Changed(path);
    }

    [JsonRpcMethod("textDocument/didClose")]
    public void DidClose(DidCloseTextDocumentParams p)
    {
        _workspace.Close(p.TextDocument.Uri);
        _diagnostics.Changed(StoryWorkspace.PathOf(p.TextDocument.Uri));
    }

    [JsonRpcMethod("workspace/didChangeWatchedFiles")]
    public void DidChangeWatchedFiles(JsonElement p)
    {
        if (!p.TryGetProperty("changes", out var changes)) return;
        foreach (var change in changes.EnumerateArray())
        {
            var path = StoryWorkspace.PathOf(change.GetProperty("uri").GetString()!);
            _workspace.Changed(path);
            _diagnostics.Changed(path);
        }
    }

    // ---- questions ----

    private (SourceAnalysis Analysis, string File) At(TextDocumentIdentifier document)
    {
        var file = StoryWorkspace.PathOf(document.Uri);
        return (_workspace.AnalysisOf(file), file);
    }

    private Location LocationOf(SourceAnalysis a, SourceSymbol s) =>
        new(_workspace.UriOf(a.FileOf(s.At)), a.RangeOf(s));

    // the questions are answered on the pool: the queue of messages goes on meanwhile, and a
    // change that comes after a question still reaches the workspace before any later one
    private static Task<T> Off<T>(Func<T> answer) => Task.Run(answer);

    [JsonRpcMethod("textDocument/definition")]
    public Task<Location[]> Definition(TextDocumentPositionParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        if (a.SymbolAt(file, p.Position.Line, p.Position.Character) is not { } symbol) return Array.Empty<Location>();
        if (a.FileFor(symbol) is { } target) return new[] { new Location(_workspace.UriOf(target), Range.At(0, 0, 0)) };
        return a.DeclarationOf(symbol) is { } d ? new[] { LocationOf(a, d) } : Array.Empty<Location>();
    });

    [JsonRpcMethod("textDocument/references")]
    public Task<Location[]> References(ReferenceParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        if (a.SymbolAt(file, p.Position.Line, p.Position.Character) is not { } symbol) return Array.Empty<Location>();
        var withDeclaration = p.Context?.IncludeDeclaration ?? true;
        return a.ReferencesOf(a.DeclarationOf(symbol) ?? symbol)
            .Where(s => withDeclaration || !s.Declares)
            .Select(s => LocationOf(a, s)).ToArray();
    });

    [JsonRpcMethod("textDocument/prepareRename")]
    public Task<PrepareRenameResult?> PrepareRename(TextDocumentPositionParams p) => Off<PrepareRenameResult?>(() =>
    {
        var (a, file) = At(p.TextDocument);
        if (a.SymbolAt(file, p.Position.Line, p.Position.Character) is not { } symbol || !Renaming.CanRename(symbol))
            throw new LocalRpcException("only a plot, a chapter or a variable can be renamed") { ErrorCode = -32602 };
        return new PrepareRenameResult(a.RangeOf(symbol), symbol.Name);
    });

    [JsonRpcMethod("textDocument/rename")]
    public Task<WorkspaceEdit> Rename(RenameParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        if (a.SymbolAt(file, p.Position.Line, p.Position.Character) is not { } symbol)
            throw new LocalRpcException("no name stands here") { ErrorCode = -32602 };
        var (outcome, error) = Renaming.Rename(a, symbol, p.NewName);
        if (outcome == null) throw new LocalRpcException(error!) { ErrorCode = -32602 };
        if (outcome.Warning != null) Notify("window/showMessage", new ShowMessageParams(LspWire.MessageWarning, outcome.Warning));
        return new WorkspaceEdit(outcome.Edits.ToDictionary(e => _workspace.UriOf(e.Key), e => e.Value));
    });

    [JsonRpcMethod("textDocument/completion")]
    public Task<CompletionList> Completion(TextDocumentPositionParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        var text = _workspace.OpenText(file);
        var lines = text != null ? text.Split('\n') : a.LinesOf(file);
        var line = p.Position.Line < lines.Length ? lines[p.Position.Line].TrimEnd('\r') : "";
        return Completions.At(a, line, p.Position.Character);
    });

    [JsonRpcMethod("textDocument/hover")]
    public Task<Hover?> Hover(TextDocumentPositionParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        return Hovering.At(a, file, p.Position);
    });

    [JsonRpcMethod("textDocument/documentSymbol")]
    public Task<List<DocumentSymbol>> DocumentSymbols(DocumentParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        return Outline.Symbols(a, file);
    });

    [JsonRpcMethod("textDocument/foldingRange")]
    public Task<List<FoldingRange>> Folding(DocumentParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        return Outline.Folding(a, file);
    });

    [JsonRpcMethod("textDocument/formatting")]
    public Task<List<TextEdit>> Formatting(FormattingParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        return Layout.Format(a, file);
    });

    [JsonRpcMethod("textDocument/semanticTokens/full")]
    public Task<SemanticTokens> SemanticTokens(DocumentParams p) => Off(() =>
    {
        var (a, file) = At(p.TextDocument);
        return SemanticTokenSet.For(a, file);
    });

    [JsonRpcMethod("workspace/executeCommand")]
    public object? ExecuteCommand(ExecuteCommandParams p)
    {
        var args = p.Arguments ?? Array.Empty<JsonElement>();
        switch (p.Command)
        {
            case PlayFromHere:
                if (args.Length < 2) throw new LocalRpcException($"{PlayFromHere} takes the document's uri and a line") { ErrorCode = -32602 };
                var path = StoryWorkspace.PathOf(args[0].GetString()!);
                var variables = args.Length > 2 && args[2].ValueKind == JsonValueKind.Object
                    ? args[2].EnumerateObject().ToDictionary(v => v.Name, v => v.Value.ToString())
                    : new Dictionary<string, string>();
                return _play.Start(_workspace.AnalysisOf(path), path, args[1].GetInt32(), variables);
            case PlayingPlot:
                return _play.Playing();
        }
        throw new LocalRpcException($"unknown command {p.Command}") { ErrorCode = -32601 };
    }

    // the window shows another plot: the editor brings its line into view
    private void Reveal(Location location)
    {
        try
        {
            _ = _rpc.InvokeWithParameterObjectAsync<JsonElement>("window/showDocument",
                new ShowDocumentParams(location.Uri, TakeFocus: false, Selection: location.Range));
        }
        catch (Exception e) when (e is ObjectDisposedException or ConnectionLostException)
        {
        }
    }
}

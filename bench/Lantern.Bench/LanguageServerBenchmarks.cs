using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.StoryKit.Lsp;
using Lantern.TestSupport;
using Nerdbank.Streams;
using StreamJsonRpc;
using System.Text.Json;

namespace Lantern.Bench;

/// <summary>
/// A keystroke to its diagnostics: the language server (in this process, over a connected pair
/// of streams with the protocol's framing) gets a change of one character in a jump, alternately
/// breaking and mending it, and the time runs until it has published the file's diagnostics that
/// say so; its wait for more typing is included. On the sample story's source and on a generated
/// source of 10,000 plots. Beside it: a definition asked right after a key, the analysis alone, and
/// the work of the pause (check's findings and the routes) that runs beside the typing.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30)]
[MedianColumn, MaxColumn]
public class LanguageServerBenchmarks
{
    [Params("sample", "10000 plots")]
    public string Story = "sample";

    private string _dir = null!;
    private string _uri = null!;
    private JsonRpc _client = null!;
    private Task _server = null!;
    private int _version = 1;
    private int _line;
    private int _end;
    private bool _broken;
    private readonly SemaphoreSlim _published = new(0);
    private volatile int _wantErrors = -1;

    [GlobalSetup]
    public void Setup()
    {
        var text = Story == "sample"
            ? File.ReadAllText(Path.Combine(RepositoryRoot.Require(), "tools", "story", "lantern.story"))
            : GeneratedSource.Text(10_000);
        _dir = BenchContent.TempFolder();
        var path = Path.Combine(_dir, "story.story");
        File.WriteAllText(path, text);
        _uri = new Uri(path).AbsoluteUri;
        var lines = text.Split('\n');
        // a jump in the middle of the source
        _line = Enumerable.Range(lines.Length / 2, lines.Length / 2).First(i => lines[i].TrimStart().StartsWith("jump ", StringComparison.Ordinal));
        _end = lines[_line].TrimEnd('\r').Length;

        var (serverSide, clientSide) = FullDuplexStream.CreatePair();
        _server = Task.Run(() => LspServer.RunAsync(serverSide, serverSide));
        var formatter = new SystemTextJsonFormatter { JsonSerializerOptions = LspWire.Json };
        _client = new JsonRpc(new HeaderDelimitedMessageHandler(clientSide, clientSide, formatter));
        _client.AddLocalRpcTarget(new Listener(this));
        _client.StartListening();
        _client.InvokeWithParameterObjectAsync<JsonElement>("initialize", new { processId = Environment.ProcessId, rootUri = new Uri(_dir).AbsoluteUri, capabilities = new { } }).GetAwaiter().GetResult();
        _wantErrors = 0;
        _client.NotifyWithParameterObjectAsync("textDocument/didOpen", new { textDocument = new { uri = _uri, languageId = "story", version = 1, text } }).GetAwaiter().GetResult();
        if (!_published.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the source's first diagnostics did not come");
        Console.WriteLine($"// {Story}: {lines.Length} lines, typing on line {_line + 1}: {lines[_line].Trim()}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.InvokeAsync<object?>("shutdown").GetAwaiter().GetResult();
        _client.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One key typed (or taken back) at the end of a jump's target, until its diagnostics are in.</summary>
    [Benchmark]
    public void KeystrokeToDiagnostics()
    {
        _broken = !_broken;
        _wantErrors = _broken ? 1 : 0;
        var change = _broken
            ? new { range = Range(_end, _end), text = "x" }
            : new { range = Range(_end, _end + 1), text = "" };
        _client.NotifyWithParameterObjectAsync("textDocument/didChange", new
        {
            textDocument = new { uri = _uri, version = ++_version },
            contentChanges = new[] { change },
        }).GetAwaiter().GetResult();
        if (!_published.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("no diagnostics for the keystroke");
    }

    /// <summary>A key typed, then at once "go to definition" on the jump: the answer waits for the new text's analysis.</summary>
    [Benchmark]
    public JsonElement DefinitionAfterKeystroke()
    {
        KeystrokeToDiagnostics();
        return _client.InvokeWithParameterObjectAsync<JsonElement>("textDocument/definition", new
        {
            textDocument = new { uri = _uri },
            position = new { line = _line, character = _end - 2 },
        }).GetAwaiter().GetResult();
    }

    /// <summary>What the pause after typing costs: check's findings, the route checks and the walk, on the source's documents.</summary>
    [Benchmark]
    public int FindingsAfterThePause() => RouteFindings.Of(SourceAnalysis.Run(Path.Combine(_dir, "story.story"), _ => null)).Count;

    /// <summary>The analysis alone (parse and the build's checks), without the protocol or the wait.</summary>
    [Benchmark]
    public SourceAnalysis Analysis() => SourceAnalysis.Run(Path.Combine(_dir, "story.story"), _ => null);

    private void Published(JsonElement p)
    {
        if (p.GetProperty("uri").GetString() != _uri) return;
        var errors = p.GetProperty("diagnostics").EnumerateArray().Count(d => d.GetProperty("severity").GetInt32() == LspWire.Error);
        if (errors == _wantErrors) _published.Release();
    }

    private sealed class Listener(LanguageServerBenchmarks bench)
    {
        [JsonRpcMethod("textDocument/publishDiagnostics", UseSingleObjectParameterDeserialization = true)]
        public void PublishDiagnostics(JsonElement p) => bench.Published(p);
    }

    private object Range(int from, int to) => new { start = new { line = _line, character = from }, end = new { line = _line, character = to } };
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.StoryKit.Tests.Lsp;

/// <summary>
/// <c>storykit lsp</c> in a process of its own, spoken to as an editor does: messages with
/// Content-Length headers on its standard input, its answers and notifications read from its
/// standard output. Written by hand, so the tests hold the server to the wire format itself.
/// </summary>
internal sealed class LspProcess : IDisposable
{
    private readonly Process _process;
    private readonly Stream _input;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonNode?>> _pending = new();
    private readonly BlockingCollection<JsonObject> _notifications = new();
    private readonly StringBuilder _errors = new();
    private int _id;

    public LspProcess(string folder, params string[] args) : this(folder, new Dictionary<string, string>(), args)
    {
    }

    public LspProcess(string folder, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "storykit.dll"));
        start.ArgumentList.Add("lsp");
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        _process = Process.Start(start)!;
        _input = _process.StandardInput.BaseStream;
        _process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
        new Thread(ReadAll) { IsBackground = true }.Start();
    }

    public string Errors
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    public void Send(JsonObject message)
    {
        message["jsonrpc"] = "2.0";
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        var head = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
        lock (_input)
        {
            _input.Write(head);
            _input.Write(body);
            _input.Flush();
        }
    }

    public void Notify(string method, object parameters) =>
        Send(new JsonObject { ["method"] = method, ["params"] = JsonSerializer.SerializeToNode(parameters) });

    /// <summary>Sends a request and waits for its answer's result; an error answer throws.</summary>
    public JsonNode? Request(string method, object? parameters, int seconds = 30)
    {
        var id = Interlocked.Increment(ref _id);
        var answer = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        Send(new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters == null ? null : JsonSerializer.SerializeToNode(parameters) });
        if (Task.WhenAny(answer.Task, Task.Delay(TimeSpan.FromSeconds(seconds))).Result != answer.Task) throw new TimeoutException($"no answer to {method} in {seconds} s; the server said: {Errors}");
        return answer.Task.GetAwaiter().GetResult();
    }

    /// <summary>The next notification of this method that <paramref name="match"/> accepts; others are passed over.</summary>
    public JsonObject WaitFor(string method, Func<JsonObject, bool>? match = null, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (_notifications.TryTake(out var n, until - DateTime.UtcNow) && n["method"]?.GetValue<string>() == method && (match == null || match(n["params"]!.AsObject())))
                return n["params"]!.AsObject();
        }
        throw new TimeoutException($"no {method} in {seconds} s; the server said: {Errors}");
    }

    private void ReadAll()
    {
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            while (true)
            {
                var length = -1;
                string line;
                while ((line = ReadLine(stream)).Length > 0)
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                if (length < 0) return;
                var body = new byte[length];
                stream.ReadExactly(body);
                var message = JsonNode.Parse(body)!.AsObject();
                if (message["id"] is { } id && message["method"] == null)
                {
                    if (_pending.TryRemove(id.GetValue<int>(), out var answer))
                    {
                        if (message["error"] is { } error) answer.SetException(new InvalidOperationException(error["message"]?.GetValue<string>()));
                        else answer.SetResult(message["result"]);
                    }
                }
                else if (message["id"] is { } requestId)
                {
                    // a request of the server's own (showDocument): answered as an editor would
                    _notifications.Add(message);
                    Send(new JsonObject { ["id"] = requestId.DeepClone(), ["result"] = new JsonObject { ["success"] = true } });
                }
                else _notifications.Add(message);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ObjectDisposedException)
        {
        }
    }

    private static string ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        int b;
        while ((b = stream.ReadByte()) >= 0 && b != '\n') if (b != '\r') bytes.Add((byte)b);
        if (b < 0 && bytes.Count == 0) throw new EndOfStreamException();
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    /// <summary>Shutdown and exit, as an editor ends a session; the exit code of the server.</summary>
    public int Stop()
    {
        Request("shutdown", null);
        Send(new JsonObject { ["method"] = "exit" });
        if (!_process.WaitForExit(10_000)) throw new TimeoutException("the server did not exit");
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

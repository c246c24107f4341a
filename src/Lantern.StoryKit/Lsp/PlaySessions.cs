using System.Diagnostics;

namespace Lantern.StoryKit.Lsp;

/// <summary>
/// "Play from here": builds the source's documents into its story folder and starts the game
/// there at the plot under the cursor (<c>--at</c>, with <c>--set VARIABLE=N</c> for the variables
/// the author sets, <c>--watch</c>, so later saves show at once, and <c>--editor</c>). A window this
/// server started and that still runs is told on its standard input ("set", then "plot" lines)
/// to go to the next plot asked for. The game writes "plot ID" on its standard output for each
/// plot it shows; the editor is asked to reveal that plot's line.
/// </summary>
public sealed class PlaySessions : IDisposable
{
    /// <summary>What the game prints for each plot it shows, and reads to go to one.</summary>
    public const string PlotLine = "plot ";

    private readonly StoryWorkspace _workspace;
    private readonly Action<Location> _reveal;
    private readonly object _gate = new();
    private Process? _game;
    private SourceAnalysis? _playing;
    private string? _shown;

    public PlaySessions(StoryWorkspace workspace, Action<Location> reveal)
    {
        _workspace = workspace;
        _reveal = reveal;
    }

    /// <summary>The command that starts the game: LANTERN_GAME (a published executable), else the repository's project.</summary>
    public static (string File, List<string> Args) GameCommand(string from)
    {
        if (Environment.GetEnvironmentVariable("LANTERN_GAME") is { Length: > 0 } game) return (game, new List<string>());
        for (var dir = from; dir != null; dir = Path.GetDirectoryName(dir))
        {
            var project = Path.Combine(dir, "src", "Lantern.Desktop", "Lantern.Desktop.csproj");
            if (File.Exists(project)) return ("dotnet", new List<string> { "run", "--project", project, "--" });
        }
        throw new InvalidOperationException("the game is not found: set LANTERN_GAME to the game's executable");
    }

    public object Start(SourceAnalysis a, string file, int line, IReadOnlyDictionary<string, string> variables)
    {
        var plot = a.PlotAtLine(file, line) ?? throw new StreamJsonRpc.LocalRpcException("no plot stands on this line") { ErrorCode = -32602 };
        var set = Identified(a, variables);
        var (_, compiled) = a.Documents();
        if (!compiled.Ok) throw new StreamJsonRpc.LocalRpcException($"the story does not build: {compiled.Errors[0]}") { ErrorCode = -32603 };
        a.WriteDocuments(compiled);
        lock (_gate)
        {
            _playing = a;
            if (_game is { HasExited: false } running)
            {
                foreach (var (key, value) in set) running.StandardInput.WriteLine($"set {key}={value}");
                running.StandardInput.WriteLine(PlotLine + plot.Uuid);
                running.StandardInput.Flush();
                return new { plot = plot.Name, uuid = plot.Uuid, started = false };
            }
            var (exe, args) = GameCommand(a.StoryFolder);
            var info = new ProcessStartInfo(exe)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var arg in args.Concat(new[] { "--content", a.StoryFolder, "--watch", "--editor", "--at", plot.Uuid! })) info.ArgumentList.Add(arg);
            foreach (var (key, value) in set)
            {
                info.ArgumentList.Add("--set");
                info.ArgumentList.Add($"{key}={value}");
            }
            var game = Process.Start(info) ?? throw new StreamJsonRpc.LocalRpcException($"{exe} did not start") { ErrorCode = -32603 };
            game.OutputDataReceived += (_, e) => Shown(e.Data);
            game.BeginOutputReadLine();
            _game = game;
            return new { plot = plot.Name, uuid = plot.Uuid, started = true, pid = game.Id };
        }
    }

    // the game knows a variable by its identifier; the author names it by its key in the source
    private static Dictionary<string, int> Identified(SourceAnalysis a, IReadOnlyDictionary<string, string> variables)
    {
        var set = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, text) in variables)
        {
            if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var value))
                throw new StreamJsonRpc.LocalRpcException($"variable {key}: {text} is not a whole number") { ErrorCode = -32602 };
            set[a.VariableNamed(key) is { } v ? a.VariableIdentifier(v.Key) : key] = value;
        }
        return set;
    }

    /// <summary>The plot the window last said it shows, by name and place, or null.</summary>
    public object? Playing()
    {
        lock (_gate)
        {
            if (_shown == null || _playing == null) return null;
            var found = Locate(_playing, _shown);
            return new { plot = found?.Name, uuid = _shown, location = found?.Location };
        }
    }

    private void Shown(string? line)
    {
        if (line == null || !line.StartsWith(PlotLine, StringComparison.Ordinal)) return;
        Location? location;
        lock (_gate)
        {
            _shown = line[PlotLine.Length..].Trim();
            location = _playing != null && Locate(_playing, _shown) is var (_, l) ? l : null;
        }
        if (location != null) _reveal(location);
    }

    private (string Name, Location Location)? Locate(SourceAnalysis a, string uuid)
    {
        var plot = a.PlotWithIdentifier(uuid);
        if (plot == null) return null;
        return (plot.Name, new Location(_workspace.UriOf(a.FileOf(plot.Place)), a.RangeOf(plot.Place, plot.Name.Length)));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_game is { HasExited: false } game)
            {
                try
                {
                    game.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                }
            }
            _game?.Dispose();
            _game = null;
        }
    }
}

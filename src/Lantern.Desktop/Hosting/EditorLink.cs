using System.Globalization;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The window and the editor that started it (<c>storykit lsp</c>'s "play from here"): with
/// <c>--at</c> the reading opens at that plot, the title passed over, the story variables as
/// <c>--var</c> sets them; with <c>--editor</c> each plot shown is written as "plot ID" on standard
/// output, and each "plot ID" line on standard input (after "var ID=N" lines) goes to that plot.
/// </summary>
public sealed class EditorLink : IDisposable
{
    public const string PlotLine = "plot ";
    public const string VariableLine = "var ";

    private readonly Stage _stage;
    private readonly GMDirector _director;
    private readonly CancellationTokenSource _stop = new();

    private EditorLink(Stage stage, GMDirector director)
    {
        _stage = stage;
        _director = director;
    }

    /// <summary>"ID=N" as a variable and its value, or null.</summary>
    public static (string Key, int Value)? ParseVariable(string text)
    {
        var cut = text.IndexOf('=');
        if (cut <= 0 || !int.TryParse(text[(cut + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return null;
        return (text[..cut], n);
    }

    /// <summary>Links the game on the stage as the options say; null when they ask for nothing.</summary>
    public static EditorLink? Attach(Stage stage, GMDirector director, DesktopOptions options)
    {
        if (options.At == null && !options.Editor) return null;
        var link = new EditorLink(stage, director);
        if (options.Editor)
        {
            director.PlotShown += plot =>
            {
                Console.Out.WriteLine(PlotLine + plot.uuid);
                Console.Out.Flush();
            };
            new Thread(link.ReadRequests) { IsBackground = true, Name = "editor requests" }.Start();
        }
        if (options.At is { } at) stage.Tasks.Start(link.GoWhenReady(at, options.Variables), "opening at a plot");
        return link;
    }

    // the title menu reads the settings on its first frames; a reading started before would write defaults over them
    private IEnumerable<FrameWait?> GoWhenReady(string plot, IReadOnlyDictionary<string, int> variables)
    {
        while (!PlayerData.SettingsRead) yield return FrameWait.NextFrame;
        GoTo(plot, variables);
    }

    private void GoTo(string plot, IReadOnlyDictionary<string, int> variables)
    {
        if (!PlayerData.SettingsRead) return;
        if (StoryHelper.getPlotById(plot) == null)
        {
            Log.Warn($"the editor asked for plot {plot}, which the story does not have");
            return;
        }
        _director.menuUI?.SetActive(false);
        _director.Node.SetActive(true);
        PlayerData.initGameConditionValues();
        foreach (var (key, value) in variables) PlayerData.setConditionValue(key, value);
        PlayerData.plotUuid = plot;
        _director.StartGame();
    }

    private void ReadRequests()
    {
        var variables = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            while (!_stop.IsCancellationRequested && Console.In.ReadLine() is { } line)
            {
                if (line.StartsWith(VariableLine, StringComparison.Ordinal) && ParseVariable(line[VariableLine.Length..].Trim()) is var (key, value))
                    variables[key] = value;
                else if (line.StartsWith(PlotLine, StringComparison.Ordinal))
                {
                    var plot = line[PlotLine.Length..].Trim();
                    var these = new Dictionary<string, int>(variables);
                    variables.Clear();
                    _stage.Post(() => GoTo(plot, these));
                }
            }
        }
        catch (IOException)
        {
            // the editor went away: the window goes on
        }
    }

    public void Dispose() => _stop.Cancel();
}

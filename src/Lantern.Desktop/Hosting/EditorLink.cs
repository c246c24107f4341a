using Lantern.Engine;
using Lantern.Game;
using Lantern.Game.Authoring;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The window and the editor that started it (<c>--editor</c>, as <c>storykit lsp</c>'s "play from
/// here" starts it): each plot shown is written as "plot ID" on standard output, and each
/// "plot PLOT" line on standard input opens the story there as <c>--at</c> does, with the
/// "set VARIABLE=N" lines read before it as its <c>--set</c> values.
/// </summary>
public sealed class EditorLink : IDisposable
{
    public const string PlotLine = "plot ";
    public const string SetLine = "set ";

    private readonly Stage _stage;
    private readonly GMDirector _director;
    private volatile bool _stopped;

    private EditorLink(Stage stage, GMDirector director)
    {
        _stage = stage;
        _director = director;
    }

    public static EditorLink Attach(Stage stage, GMDirector director)
    {
        var link = new EditorLink(stage, director);
        director.PlotShown += plot =>
        {
            Console.Out.WriteLine(PlotLine + plot.uuid);
            Console.Out.Flush();
        };
        new Thread(link.ReadRequests) { IsBackground = true, Name = "editor requests" }.Start();
        return link;
    }

    private void ReadRequests()
    {
        var sets = new List<string>();
        try
        {
            while (!_stopped && Console.In.ReadLine() is { } line)
            {
                if (line.StartsWith(SetLine, StringComparison.Ordinal)) sets.Add(line[SetLine.Length..].Trim());
                else if (line.StartsWith(PlotLine, StringComparison.Ordinal))
                {
                    var at = line[PlotLine.Length..].Trim();
                    var these = sets.ToList();
                    sets.Clear();
                    _stage.Post(() => StoryWarp.Begin(_stage, _director, at, these));
                }
            }
        }
        catch (IOException)
        {
            // the editor went away: the window goes on
        }
    }

    public void Dispose() => _stopped = true;
}

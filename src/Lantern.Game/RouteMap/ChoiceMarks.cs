using Lantern.Engine;
using Utilites;

namespace Lantern.Game.RouteMap;

/// <summary>
/// Choices taken in any earlier reading are drawn dimmed with a small 已選過 beside them, so a
/// reader looking for another route sees at once which ways are known. A choice counts as taken
/// once the first plot of its option has been read.
/// </summary>
public sealed class ChoiceMarks
{
    public const string Mark = "已選過";
    public const float Dimmed = 0.55f;

    private readonly ReadingSession _session;

    public ChoiceMarks(ReadingSession session)
    {
        _session = session;
        session.Journal.PlotTaken += OnPlotTaken;
    }

    /// <summary>The options of a plot taken before, by index: read before this plot was shown again.</summary>
    public static bool[] TakenBefore(Plot plot)
    {
        var preferences = Preferences.Current;
        var taken = new bool[plot.options.Count];
        for (var i = 0; i < taken.Length; i++)
        {
            try
            {
                // the plot the option leads to, from the tree: the option's records would build
                // every plot of its chapter from the text only for the first one's identifier
                taken[i] = StoryHelper.OptionFirstPlotUuid(plot.uuid, i) is { } first && !StoryHelper.IsNone(first) && preferences.HasSeen(first);
            }
            catch (Exception e) when (e is FormatException or StoryDocumentException)
            {
                // an option whose plots do not read is never marked
            }
        }
        return taken;
    }

    private void OnPlotTaken(Plot plot)
    {
        if (plot.options.Count == 0 || _session.Director.Node.Stage is not { } stage) return;
        var taken = TakenBefore(plot);
        if (!taken.Any(t => t)) return;
        if (ReadingScene.Current(_session.Director) is not { } scene) return;
        stage.Tasks.Start(MarkWhenShown(scene, taken), "marking choices taken before");
    }

    // the buttons come once the line has typed out
    private static IEnumerable<FrameWait?> MarkWhenShown(Node scene, bool[] taken)
    {
        while (!scene.IsDestroyedInTree && scene.Stage != null)
        {
            var buttons = scene.GetBehaviour<IScene>()?.ButtonContainer?.Children
                .Where(b => !b.IsDestroyed && b.GetBehaviour<CustomData>() != null).ToList();
            if (buttons is { Count: > 0 })
            {
                foreach (var button in buttons)
                {
                    var index = button.GetBehaviour<CustomData>()!.Index;
                    if (index < 0 || index >= taken.Length || !taken[index]) continue;
                    button.Opacity = Dimmed;
                    button.AddChild(UI.ScreenParts.Label("taken-mark", Mark, 18, UI.ScreenParts.LanternLight, 80, 30, 32).At(200, -24));
                }
                yield break;
            }
            yield return FrameWait.ForAnyFrame(1);
        }
    }
}

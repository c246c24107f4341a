using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Accessibility;

/// <summary>
/// One line across the top of the screen for a few seconds (what to install for speech, say),
/// over everything and taking no taps, so whatever the reader was doing goes on beneath it.
/// </summary>
public static class Notice
{
    public const string NodeName = "notice";
    public const float Seconds = 5f;
    public const int Depth = 900;

    public static Node Show(Stage stage, string text)
    {
        // a second notice replaces the first
        foreach (var old in stage.Root.Children.Where(c => c.Name == NodeName && !c.IsDestroyed).ToList()) old.Destroy();
        // a line a row, the box grown downwards from the top of the screen
        var rows = text.Count(c => c == '\n') + 1;
        var height = 20 + 32 * rows;
        var node = new Node(NodeName).At(0, 346 - height / 2f).With(
            Box(NodeName + "-box", null, new Color4(0.05f, 0.05f, 0.07f, 0.92f), 1200, height, Depth),
            Label(NodeName + "-label", text, 24, Text, 1170, height - 4, Depth + 1));
        stage.Root.AddChild(node);
        stage.Tasks.Start(Fade(stage, node), "notice");
        return node;
    }

    private static IEnumerable<FrameWait?> Fade(Stage stage, Node node)
    {
        var until = stage.Time + Seconds;
        while (stage.Time < until && !node.IsDestroyedInTree) yield return FrameWait.NextFrame;
        if (!node.IsDestroyedInTree) node.Destroy();
    }
}

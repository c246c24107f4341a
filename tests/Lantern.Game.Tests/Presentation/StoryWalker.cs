using Utilites;

namespace Lantern.Game.Tests.Presentation;

/// <summary>
/// Reads a story through the real scenes, tap by tap, as a reader would: finishes the typing,
/// then taps on or picks a button. Each plot presented must be the one the next-plot rules give.
/// </summary>
internal static class StoryWalker
{
    public const string TitleMenu = "title menu";

    /// <summary>
    /// Reads until the story stops on an ending, or returns to the title menu. <paramref name="choose"/>
    /// gets the number of buttons shown and gives the one to tap.
    /// </summary>
    public static (string Ending, List<string> Path) ReadToTheEnd(GameFixture game, Func<int, int> choose, int limit = 50)
    {
        var path = new List<string>();
        for (var step = 0; step < limit; step++)
        {
            var id = game.CurrentPlot!;
            path.Add(id);
            if (!game.Director.Node.ActiveInHierarchy) return (TitleMenu, path);
            game.Host.Frame();

            var scene = game.Scene;
            var current = game.Current;
            if (current.Typing) game.TapScreen();
            Assert.False(current.Typing);
            // a map scene goes on only by a button, so one without any fails here rather than reading as an ending
            int? button = game.Buttons.Count > 0 || StoryRules.SceneKindOf(current.Plot) == SceneKind.Map
                ? choose(game.Buttons.Count)
                : null;

            // a button carries the position of its option, which a map with a button left out shifts
            int? option = button is { } b ? game.Buttons[b].GetBehaviour<CustomData>()!.Index : null;
            var next = StoryHelper.getNextPlot(id, option);
            if (button is { } tapped) game.TapButton(tapped);
            else game.TapScreen();

            if (game.CurrentPlot == id && !scene.IsDestroyedInTree)
            {
                // an ending that stops the story: nothing moves on any more
                game.TapScreen();
                Assert.Equal(id, game.CurrentPlot);
                return (id, path);
            }
            Assert.Equal(next?.uuid ?? id, game.CurrentPlot);
        }
        throw new Xunit.Sdk.XunitException($"the story did not end within {limit} plots: " + string.Join(" → ", path));
    }
}

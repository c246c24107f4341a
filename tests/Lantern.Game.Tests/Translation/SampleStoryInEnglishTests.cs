using System.Text.RegularExpressions;
using Lantern.Engine;
using Lantern.Game.Tests.Presentation;

namespace Lantern.Game.Tests.Translation;

/// <summary>
/// The bundled story in English, through its translation content/translations/en.po and the real
/// scenes: one reading to each of the six endings, choosing by the English buttons, and not a
/// Chinese character on the screen on the way.
/// </summary>
public sealed class SampleStoryInEnglishTests
{
    private static readonly Regex Chinese = new("[\\u3400-\\u9fff]");

    [Theory]
    [InlineData(0, "I'll tie the frame", "Six petals, steady", "Teahouse", "Ask him to come back", "Master's and mine")]
    [InlineData(1, "I'll tie the frame", "Eight petals, beautiful", "Ferry", "Walk away", "My own")]
    [InlineData(2, "Help Master rest first", "River Temple", "Ask why he left", "Lu Yuan's")]
    [InlineData(3, "I'll tie the frame", "Six petals, steady", "Ferry", "Ask him to come back", "Lu Yuan's", "Go with Lu Yuan")]
    [InlineData(4, "Help Master rest first", "Teahouse", "Ask why he left", "My own", "Stay at the shop")]
    [InlineData(5, "Help Master rest first", "Ferry", "Walk away", "Lu Yuan's")]
    public void Each_ending_is_read_in_English(int ending, params string[] buttons)
    {
        using var game = GameFixture.Bundled();
        Preferences.Change(p => p.Language = "en");
        var taken = 0;
        var path = new List<string>();
        for (var step = 0; step < 400; step++)
        {
            var id = game.CurrentPlot!;
            path.Add(id);
            if (!game.Director.Node.ActiveInHierarchy) break;
            game.Host.Frame();
            if (game.Current.Typing) game.TapScreen();
            game.Host.Frame();

            var shown = Labels(game.Scene).Select(l => game.Host.Stage.ShowText(l.Text)).Where(t => t.Length > 0).ToList();
            Assert.True(shown.All(t => !Chinese.IsMatch(t)), $"plot {id} shows Chinese: {string.Join(" | ", shown.Where(t => Chinese.IsMatch(t)))}");

            if (game.Buttons.Count > 0)
            {
                Assert.True(taken < buttons.Length, $"plot {id} offers a choice the reading does not make: {string.Join(" | ", shown)}");
                // a map's buttons are pictures: their place is named by its option, as self-voicing says it
                var plot = game.Current.Plot;
                var index = game.Buttons.ToList().FindIndex(b => Labels(b).Any(l => game.Host.Stage.ShowText(l.Text) == buttons[taken])
                    || game.Host.Stage.ShowText(plot.options[b.GetBehaviour<CustomData>()!.Index].name ?? "") == buttons[taken]);
                Assert.True(index >= 0, $"plot {id} has no button \"{buttons[taken]}\": {string.Join(" | ", shown)}");
                taken++;
                game.TapButton(index);
            }
            else
            {
                var scene = game.Scene;
                game.TapScreen();
                if (game.CurrentPlot == id && !scene.IsDestroyedInTree) break; // an ending that stops the story
            }
        }
        Assert.Equal(buttons.Length, taken);
        Assert.Contains(StoryRules.EndPlots[ending], path);
        Assert.Empty(game.Host.Errors);
    }

    private static IEnumerable<TextLabel> Labels(Node node) =>
        (node.Widget is TextLabel own ? new[] { own } : Array.Empty<TextLabel>())
            .Concat(node.Children.Where(c => !c.IsDestroyed && c.ActiveInHierarchy).SelectMany(Labels));
}

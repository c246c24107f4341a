
namespace Lantern.Game.Tests.Presentation;

/// <summary>The bundled story read through the real scenes, with its own pictures and clips.</summary>
public class BundledStoryTests(ITestOutputHelper output)
{
    private static readonly string[] Endings =
    {
        "a9290560-1640-4a06-b85d-acda4bd1241a", "5e1f49af-c408-4fc6-b02d-9a6e1ce536e5",
        "8829579c-f168-4b1f-86ba-24ec4a4f94d1", "eea1b683-85d5-4a02-9e1f-32afac4b03df",
        "fbefe1d5-d31e-4f54-8476-b750f189c224", "3175bdc1-450c-41ba-898e-bd0ba94b8609",
    };

    [Fact]
    public void EveryEndingOfTheBundledStoryIsReachedThroughTheScenesWithEveryFileItNames()
    {
        // depth first over the choices: each reading follows a plan, then takes the first button
        var plans = new Stack<List<int>>();
        plans.Push(new List<int>());
        var endingsSeen = new HashSet<string>();
        var readings = 0;
        while (plans.Count > 0 && readings < 400 && !Endings.All(endingsSeen.Contains))
        {
            var plan = plans.Pop();
            var taken = new List<(int Chosen, int Offered)>();
            using var game = GameFixture.Bundled();
            var (ending, path) = StoryWalker.ReadToTheEnd(game, n =>
            {
                var pick = taken.Count < plan.Count ? plan[taken.Count] : 0;
                taken.Add((pick, n));
                return pick;
            }, limit: 400);
            readings++;

            Assert.Empty(game.Host.Errors);
            Assert.DoesNotContain(game.Host.LogLines, l => l.Contains("not found") || l.Contains("cannot be") || l.Contains("skipped"));
            endingsSeen.UnionWith(path.Where(Endings.Contains));
            for (var i = taken.Count - 1; i >= plan.Count; i--)
            {
                for (var k = taken[i].Offered - 1; k >= 1; k--)
                    plans.Push(taken.Take(i).Select(t => t.Chosen).Append(k).ToList());
            }
        }

        output.WriteLine($"{readings} readings reached {endingsSeen.Count} endings");
        var present = Endings.Where(e => File.ReadAllText(Path.Combine(GameFixture.BundledContent(), "elements", "trees.json")).Contains(e));
        Assert.All(present, e => Assert.Contains(e, endingsSeen));
    }
}

using System.Diagnostics;
using Lantern.Engine;

namespace Lantern.Game.Tests.Presentation;

/// <summary>
/// A long reading of the bundled story on the headless host: random choices, saves and loads,
/// back to the title and on again. Nothing may throw and the managed memory must stay flat. It
/// takes a few minutes, so it runs only when asked: LANTERN_SOAK=1 (LANTERN_SOAK_STEPS to change
/// the 100,000 steps).
/// </summary>
public sealed class SoakProbe
{
    private readonly ITestOutputHelper _output;

    public SoakProbe(ITestOutputHelper output) => _output = output;

    [Fact]
    public void AHundredThousandStepsThrowNothingAndKeepTheMemoryFlat()
    {
        Assert.SkipUnless(Environment.GetEnvironmentVariable("LANTERN_SOAK") == "1", "the soak runs on request: LANTERN_SOAK=1");
        var steps = int.TryParse(Environment.GetEnvironmentVariable("LANTERN_SOAK_STEPS"), out var n) ? n : 100_000;
        using var game = GameFixture.Bundled();
        var host = game.Host;
        PlayerData.gemCount = 1_000_000;
        PlayerData.saveSystemSettings();
        var random = new Random(2026);
        var clock = Stopwatch.StartNew();
        long settled = 0, peak = 0;
        int saves = 0, loads = 0, titles = 0;

        for (var step = 1; step <= steps; step++)
        {
            if (game.TitleMenu.ActiveInHierarchy)
            {
                titles++;
                Tap(host, "start");
            }
            else if (step % 997 == 0)
            {
                saves++;
                OpenFromMenu(host, "save");
                Tap(host, "slot" + random.Next(0, 6));
                // a locked slot is offered for sale first: bought, it is saved at once
                if (Shown(host, "ok") is { } buy) host.Tap(buy);
                host.Frame(3);
                Tap(host, "return");
            }
            else if (step % 2503 == 0)
            {
                loads++;
                OpenFromMenu(host, "load");
                Tap(host, "slot" + random.Next(0, 6));
                // a slot never saved has no file: the load is offered all the same
                if (Shown(host, "ok") is { } ok) host.Tap(ok);
                host.Frame();
                if (Shown(host, "return") is { } back) host.Tap(back);
            }
            else if (game.Buttons.Count > 0)
            {
                host.Tap(game.Buttons[random.Next(game.Buttons.Count)]);
            }
            else if (game.Director.background.Node.OnClick != null)
            {
                game.TapScreen();
            }
            else
            {
                // an ending that stops the story: back to the title through the menu
                OpenFromMenu(host, "title-menu");
                Tap(host, "ok");
            }
            host.Frame();
            Assert.True(host.Errors.Count == 0, $"step {step}: {string.Join("; ", host.Errors)}");

            if (step % 1000 == 0)
            {
                // the host's own records of what played, was logged and spoken are the harness, not the game
                host.Audio.Events.Clear();
                lock (host.LogLines) host.LogLines.Clear();
                host.Speech.Spoken.Clear();
            }
            if (step % 10_000 == 0)
            {
                var memory = GC.GetTotalMemory(forceFullCollection: true);
                if (settled == 0) settled = memory;
                peak = Math.Max(peak, memory);
                _output.WriteLine($"step {step}: {memory / 1024} KiB managed, {clock.Elapsed.TotalSeconds:F0} s");
            }
        }
        _output.WriteLine($"{steps} steps in {clock.Elapsed.TotalSeconds:F0} s: {saves} saves, {loads} loads, {titles} starts from the title; " +
                          $"managed memory {settled / 1024} KiB at the first 10,000 steps, at most {peak / 1024} KiB after");
        // flat: the memory after the first tens of thousands of steps does not keep growing
        if (settled > 0) Assert.True(peak < settled * 1.25 + 4 * 1024 * 1024, $"managed memory grew from {settled} to {peak} bytes");
    }

    private static Node? Shown(HeadlessHost host, string name) =>
        host.Stage.CollectDrawList().LastOrDefault(d => d.Widget.Node.Name == name).Widget?.Node;

    private static void Tap(HeadlessHost host, string name)
    {
        var node = Shown(host, name);
        Assert.True(node != null && host.Tap(node),
            $"'{name}' is not shown; shown: {string.Join(", ", host.Stage.CollectDrawList().Select(d => d.Widget.Node.Name).Distinct())}");
        host.Frame();
    }

    private static void OpenFromMenu(HeadlessHost host, string button)
    {
        Tap(host, "MenuButton");
        Tap(host, button);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Player;

/// <summary>
/// A process that saves over and over (slot, side file, settings) is killed outright at random
/// moments: every file is the earlier one or the new one, whole, and the next start of the game
/// leaves no temporary file behind.
/// </summary>
public sealed class KilledDuringSavesProbe : IDisposable
{
    private const int Trials = 24;
    private readonly string _root = TempFolder.Create("killed");

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private static string ChildDll => Path.Combine(AppContext.BaseDirectory, "Lantern.SaveChild.dll");

    [Fact]
    public void EveryFileIsTheEarlierOrTheNewOneWholeAndTheNextStartLeavesNoTemporaryFile()
    {
        Assert.True(File.Exists(ChildDll), "the saving child was not built beside the tests");
        var random = new Random(20261224);
        var interrupted = 0;
        for (var trial = 0; trial < Trials; trial++)
        {
            var data = Path.Combine(_root, "t" + trial);
            var done = KillWhileSaving(data, waitForRounds: random.Next(1, 60), extraMicroseconds: random.Next(0, 3000));
            var saves = Path.Combine(data, "Resources", "SaveFiles");
            interrupted += Directory.GetFiles(saves, ".*.tmp").Length;

            CheckWhole(saves, done);
            StartTheGame(data);
            Assert.Empty(Directory.GetFiles(saves, "*.tmp"));
        }
        // the kills did land inside writes: otherwise this would prove nothing about them
        Assert.True(interrupted > 0, "no kill interrupted a write");
    }

    /// <summary>Runs the child until it has finished some rounds, kills it, and gives the rounds it reported done.</summary>
    private static List<int> KillWhileSaving(string data, int waitForRounds, int extraMicroseconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // the child's stdout carries the rounds done; nothing else may ask for input
        start.Environment["DOTNET_NOLOGO"] = "1";
        start.ArgumentList.Add(ChildDll);
        start.ArgumentList.Add(data);
        var done = new ConcurrentQueue<int>();
        using var child = Process.Start(start)!;
        child.OutputDataReceived += (_, e) =>
        {
            if (int.TryParse(e.Data, out var k)) done.Enqueue(k);
        };
        child.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (done.Count < waitForRounds && !child.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
        var spin = Stopwatch.StartNew();
        while (spin.Elapsed.TotalMilliseconds * 1000 < extraMicroseconds) Thread.SpinWait(50);
        if (child.HasExited) Assert.Fail("the saving child ended by itself: " + child.StandardError.ReadToEnd());
        child.Kill(); // SIGKILL: no handler, no flush, no cleanup
        child.WaitForExit();
        return done.ToList();
    }

    private static void CheckWhole(string saves, List<int> done)
    {
        var last = done.Count == 0 ? -1 : done.Max();
        for (var slot = 0; slot < 6; slot++)
        {
            var file = Path.Combine(saves, slot + ".json");
            // the rounds that may stand in the file: the last one reported for this slot, or the next one
            var reported = done.Where(k => k % 6 == slot).DefaultIfEmpty(-1).Max();
            var next = reported < 0 ? slot : reported + 6;
            if (!File.Exists(file))
            {
                Assert.True(reported < 0, $"slot {slot} is gone after round {reported}");
                continue;
            }
            var saved = SaveSlot.FromJson(AESEncrypt.Decrypt(File.ReadAllText(file), Global.savingKey))!;
            var round = saved.ConditionValues.Single(v => v.key == "round").value;
            Assert.Equal("plot-" + round, saved.PlotUuid);
            Assert.True(round == reported || round == next, $"slot {slot} holds round {round}, not {reported} or {next}");

            var side = Path.Combine(saves, slot + ".side.json");
            if (File.Exists(side))
            {
                var chapter = SlotSideFile.FromJson(File.ReadAllText(side)).Chapter;
                Assert.Matches(@"^round \d+$", chapter);
            }
        }
        var settings = Path.Combine(saves, "Settings.json");
        Assert.True(File.Exists(settings));
        using var json = JsonDocument.Parse(AESEncrypt.Decrypt(File.ReadAllText(settings), Global.savingKey));
        var gems = json.RootElement.GetProperty("GemCount").GetInt32();
        // before the first round the child wrote the fresh settings (20 gems)
        Assert.True(gems == last || gems == last + 1 || (last < 1 && gems == 20), $"the settings hold {gems} after round {last}");
    }

    /// <summary>The game started on that data directory, as the window starts it.</summary>
    private static void StartTheGame(string data)
    {
        GameState.Reset();
        using var host = new HeadlessHost(RepositoryRoot.BundledContent(), data);
        GameSetup.Start(host.Stage);
        host.Frame();
        Assert.Empty(host.Errors);
        GameState.Reset();
    }
}

using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;

namespace Lantern.StoryKit.Tests;

public sealed class NewCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-new-" + Guid.NewGuid().ToString("N"), "river-tale");
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        var parent = Path.GetDirectoryName(_dir)!;
        if (Directory.Exists(parent)) Directory.Delete(parent, recursive: true);
    }

    [Fact]
    public void ANewStoryPassesCheckAndWalk()
    {
        Assert.Equal(0, Cli.Run(["new", _dir], _out, _err));
        foreach (var file in new[] { "story.story", "elements/trees.json", "elements/chapters_fix.json", "backgrounds/room.jpg", "backgrounds/black_bg.jpg", "menu.wav" })
            Assert.True(File.Exists(Path.Combine(_dir, file)), file);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_dir, "fonts"), "*.otf"));

        _out.GetStringBuilder().Clear();
        Assert.Equal(0, Cli.Run(["check", _dir], _out, _err));
        Assert.Equal("0 errors, 0 warnings", _out.ToString().Trim().Split('\n')[^1]);

        _out.GetStringBuilder().Clear();
        Assert.Equal(0, Cli.Run(["walk", _dir, "--json"], _out, _err));
        var report = JsonNode.Parse(_out.ToString())!;
        Assert.Equal(report["plots"]!["total"]!.GetValue<int>(), report["plots"]!["reached"]!.GetValue<int>());
        Assert.Equal(2, report["endings"]!.AsArray().Count);
        Assert.Empty(_err.ToString());
    }

    [Fact]
    public void ItWritesAStoryJsonWithTheTitleTheDataFolderAndTheSourceToBuild()
    {
        Assert.Equal(0, Cli.Run(["new", _dir], _out, _err));
        var reading = StoryInfo.Read(_dir);
        Assert.Empty(reading.Problems);
        Assert.Equal("river-tale", reading.Info.Title);
        Assert.Equal("river-tale", reading.Info.Id);
        Assert.Equal("story.story", reading.Info.Source);
        Assert.Equal(Path.Combine(_dir, "story.story"), Lantern.Game.Authoring.StoryEntry.Of(_dir).Path);
    }

    [Fact]
    public async Task TheCommandsItPrintsRun()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(0, Cli.Run(["new", _dir], _out, _err));
        var commands = _out.ToString().Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal)).Select(l => l.Trim()).ToList();
        Assert.Equal(3, commands.Count);
        Assert.All(commands, c => Assert.DoesNotContain("dotnet run", c));
        foreach (var command in commands.Take(2))
        {
            var start = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(command);
            using var process = System.Diagnostics.Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = await process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(60_000), command);
            Assert.True(process.ExitCode == 0, $"{command}: exit {process.ExitCode}: {error}{await output}");
        }
    }

    [Fact]
    public void ItsSourceBuildsItsDocuments()
    {
        Cli.Run(["new", _dir], _out, _err);
        var tree = File.ReadAllText(Path.Combine(_dir, "elements", "trees.json"));
        File.Delete(Path.Combine(_dir, "elements", "trees.json"));
        Assert.Equal(0, Cli.Run(["build", Path.Combine(_dir, "story.story")], _out, _err));
        Assert.Equal(tree, File.ReadAllText(Path.Combine(_dir, "elements", "trees.json")));
        // its identifiers are its own, made from the folder's name
        Assert.Contains("idspace river-tale", File.ReadAllText(Path.Combine(_dir, "story.story")));
    }

    [Fact]
    public void AFolderThatHoldsFilesIsLeftAlone()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "mine");
        Assert.Equal(1, Cli.Run(["new", _dir], _out, _err));
        Assert.Contains("already holds files", _err.ToString());
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }
}

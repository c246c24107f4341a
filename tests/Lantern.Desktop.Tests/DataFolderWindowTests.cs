using Lantern.Desktop.Hosting;

namespace Lantern.Desktop.Tests;

/// <summary>
/// One reader per data folder, and a data folder that cannot be used, each told in a window of
/// its own: real processes of the game on a virtual screen.
/// </summary>
public sealed class DataFolderWindowTests
{
    private static void SkipWithoutTheStory() =>
        Assert.SkipWhen(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");

    private static (int Code, string Output) Smoke(VirtualScreen screen, string data, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var args = new List<string>
        {
            typeof(Smoke.SmokeRun).Assembly.Location, "--content", BundledContent.Folder()!,
            "--smoke-test", Path.Combine(screen.Folder, "shot-" + Guid.NewGuid().ToString("N") + ".png"), "--frames", "30",
        };
        if (data.Length > 0) args.AddRange(new[] { "--data", data });
        var (code, output, errors) = screen.Run("dotnet", args, TimeSpan.FromSeconds(90), workingDirectory, environment);
        return (code, output + errors);
    }

    private static string Message(string output)
    {
        var at = output.IndexOf("message=\"", StringComparison.Ordinal);
        Assert.True(at >= 0, output);
        return output[(at + 9)..output.IndexOf('"', at + 9)];
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndBringsTheFirstForward()
    {
        using var screen = new VirtualScreen();
        SkipWithoutTheStory();
        var data = screen.Data;
        screen.StartGame(BundledContent.Folder()!);
        var settings = Path.Combine(data, "Resources", "SaveFiles", "Settings.json");
        screen.WaitUntil(() => File.Exists(settings), "the first copy's settings");
        var before = File.ReadAllBytes(settings);

        var (code, output) = Smoke(screen, data);

        Assert.Equal(0, code);
        Assert.Contains(DataFolderProblem.InUseHeading, Message(output));
        Assert.Contains(data, Message(output));
        Assert.Contains("another copy of the game is using the data folder", output);
        // the first copy reads on, brought forward; the second wrote nothing of its own
        screen.WaitUntil(() => screen.Log().Contains("this window comes forward"), "the first copy to come forward");
        Assert.False(screen.Game!.HasExited);
        Assert.Equal(1, screen.Log().Split('\n').Count(l => l.Contains("Lantern starting")));
        Assert.Equal(before, File.ReadAllBytes(settings));

        // a copy that ends however it ends lets the folder go
        screen.Game.Kill();
        screen.Game.WaitForExit();
        var (again, next) = Smoke(screen, data);
        Assert.Equal(0, again);
        Assert.Equal("", Message(next));
    }

    public static TheoryData<string> Problems => new() { "HOME is a file", "XDG_DATA_HOME is a file", "--data under a file" };

    [Theory]
    [MemberData(nameof(Problems))]
    public void ADataFolderThatCannotBeMadeIsToldInTheWindowAndNothingIsWrittenElsewhere(string problem)
    {
        using var screen = new VirtualScreen();
        SkipWithoutTheStory();
        var file = Path.Combine(screen.Folder, "a-file");
        File.WriteAllText(file, "not a folder");
        var work = Directory.CreateDirectory(Path.Combine(screen.Folder, "work")).FullName;
        var environment = new Dictionary<string, string>();
        var data = "";
        switch (problem)
        {
            case "HOME is a file": environment["HOME"] = file; environment["XDG_DATA_HOME"] = ""; break;
            case "XDG_DATA_HOME is a file": environment["XDG_DATA_HOME"] = file; break;
            default: data = Path.Combine(file, "data"); break;
        }

        var (code, output) = Smoke(screen, data, environment, work);

        Assert.Equal(0, code);
        Assert.Contains(DataFolderProblem.CannotUseHeading, Message(output));
        Assert.Contains("擋住", Message(output));
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
    }
}

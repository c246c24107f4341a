using System.Diagnostics;
using Lantern.Desktop.Hosting;

namespace Lantern.Desktop.Tests;

/// <summary>
/// One reader per data folder, and a data folder that cannot be used, each told in a window of
/// its own: real processes of the game on a virtual screen.
/// </summary>
public sealed class DataFolderWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-folder-window-" + Guid.NewGuid().ToString("N"));
    private readonly VirtualScreen _screen = new();

    public DataFolderWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _screen.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static void SkipWithoutWindows()
    {
        var why = VirtualScreen.WhyNot();
        Skip.If(why != null, why);
        Skip.If(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");
    }

    private string Title => Lantern.Game.Publishing.StoryInfo.Read(BundledContent.Folder()!).Info.WindowTitle;

    private (int Code, string Output) Smoke(string data, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var args = new List<string> { "--content", BundledContent.Folder()!, "--smoke-test", Path.Combine(_dir, "shot-" + Guid.NewGuid().ToString("N") + ".png"), "--frames", "30" };
        if (data.Length > 0) args.AddRange(new[] { "--data", data });
        return _screen.RunSmokeBeside(workingDirectory, environment, args.ToArray());
    }

    private static string Message(string output)
    {
        var at = output.IndexOf("message=\"", StringComparison.Ordinal);
        Assert.True(at >= 0, output);
        return output[(at + 9)..output.IndexOf('"', at + 9)];
    }

    [SkippableFact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndBringsTheFirstForward()
    {
        SkipWithoutWindows();
        var data = Path.Combine(_dir, "data");
        _screen.StartProgram("dotnet", null, null, Title, typeof(DesktopHost).Assembly.Location, "--content", BundledContent.Folder()!, "--data", data);
        var settings = Path.Combine(data, "Resources", "SaveFiles", "Settings.json");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(settings) && DateTime.UtcNow < until) Thread.Sleep(200);
        var before = File.ReadAllBytes(settings);

        var (code, output) = Smoke(data);

        Assert.Equal(0, code);
        Assert.Contains(DataFolderProblem.InUseHeading, Message(output));
        Assert.Contains(data, Message(output));
        Assert.Contains("another copy of the game is using the data folder", output);
        // the first copy reads on, brought forward; the second wrote nothing of its own
        var log = Path.Combine(data, "lantern.log");
        until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!File.ReadAllText(log).Contains("this window comes forward") && DateTime.UtcNow < until) Thread.Sleep(200);
        Assert.Contains("this window comes forward", File.ReadAllText(log));
        Assert.False(_screen.Game!.HasExited);
        Assert.Equal(1, File.ReadAllLines(log).Count(l => l.Contains("Lantern starting")));
        Assert.Equal(before, File.ReadAllBytes(settings));

        // a copy that ends however it ends lets the folder go
        _screen.Game.Kill();
        _screen.Game.WaitForExit();
        var (again, next) = Smoke(data);
        Assert.Equal(0, again);
        Assert.Equal("", Message(next));
    }

    public static TheoryData<string> Problems => new() { "HOME is a file", "XDG_DATA_HOME is a file", "--data under a file" };

    [SkippableTheory]
    [MemberData(nameof(Problems))]
    public void ADataFolderThatCannotBeMadeIsToldInTheWindowAndNothingIsWrittenElsewhere(string problem)
    {
        SkipWithoutWindows();
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var work = Directory.CreateDirectory(Path.Combine(_dir, "work")).FullName;
        _screen.StartScreenOnly();
        var environment = new Dictionary<string, string>();
        var data = "";
        switch (problem)
        {
            case "HOME is a file": environment["HOME"] = file; environment["XDG_DATA_HOME"] = ""; break;
            case "XDG_DATA_HOME is a file": environment["XDG_DATA_HOME"] = file; break;
            default: data = Path.Combine(file, "data"); break;
        }

        var (code, output) = Smoke(data, environment, work);

        Assert.Equal(0, code);
        Assert.Contains(DataFolderProblem.CannotUseHeading, Message(output));
        Assert.Contains("擋住", Message(output));
        Assert.Equal("not a folder", File.ReadAllText(file));
        Assert.Empty(Directory.EnumerateFileSystemEntries(work));
    }
}

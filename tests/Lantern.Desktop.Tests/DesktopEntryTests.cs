using System.Diagnostics;
using Lantern.TestSupport;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The Linux archive's install-desktop-entry.sh: the entry it writes passes the desktop's
/// validator and starts the executable of the folder it was run in, wherever that is, through
/// the desktop's own launcher (gio launch).
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-entry-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static (int Code, string Output) Run(string file, IEnumerable<string> args, string dataHome)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error);
    }

    // folder names a reader may well unpack into: spaces, another script, and the characters
    // the entry's Exec line must escape (not %: GLib looks for the program before it reads %% as %)
    [Theory]
    [InlineData("My Stories/引河燈-1.0.0")]
    [InlineData("odd \"quote\" $HOME `tick` back\\slash/story")]
    public void TheInstalledEntryValidatesAndStartsTheExecutableBesideTheScript(string unpackedAt)
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateDirectory(Path.Combine(_root, unpackedAt)).FullName;
        var script = File.ReadAllText(Path.Combine(RepositoryRoot.Require(), "tools", "packaging", "install-desktop-entry.sh"))
            .Replace("@TITLE@", "引河燈", StringComparison.Ordinal).Replace("@ID@", "org.lantern.test-entry", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(folder, "install-desktop-entry.sh"), script);
        File.WriteAllBytes(Path.Combine(folder, "icon.png"), TinyMedia.Png(4, 4));
        // a stand-in for the game: it says where it was started from and with what
        var started = Path.Combine(_root, "started.txt");
        var game = Path.Combine(folder, "Lantern.Desktop");
        File.WriteAllText(game, $"#!/bin/sh\nprintf '%s|%s' \"$0\" \"$(pwd)\" > '{started}'\n");
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var dataHome = Path.Combine(_root, "data");

        var install = Run("/bin/sh", [Path.Combine(folder, "install-desktop-entry.sh")], dataHome);
        Assert.True(install.Code == 0, install.Output);
        var entry = Path.Combine(dataHome, "applications", "org.lantern.test-entry.desktop");
        Assert.Contains($"Icon={Path.Combine(folder, "icon.png").Replace("\\", "\\\\", StringComparison.Ordinal)}", File.ReadAllText(entry));

        var validation = Run("desktop-file-validate", [entry], dataHome);
        Assert.True(validation.Code == 0 && validation.Output.Trim().Length == 0, validation.Output);

        var launch = Run("gio", ["launch", entry], dataHome);
        Assert.True(launch.Code == 0, launch.Output);
        for (var i = 0; i < 100 && !File.Exists(started); i++) Thread.Sleep(50);
        Thread.Sleep(50);
        Assert.Equal($"{game}|{folder}", File.ReadAllText(started));
    }

    [Fact]
    public void RemoveTakesTheEntryOutAgain()
    {
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateDirectory(Path.Combine(_root, "story")).FullName;
        File.Copy(Path.Combine(RepositoryRoot.Require(), "tools", "packaging", "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
        var game = Path.Combine(folder, "Lantern.Desktop");
        File.WriteAllText(game, "#!/bin/sh\n");
        File.SetUnixFileMode(game, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var dataHome = Path.Combine(_root, "data");

        Assert.Equal(0, Run("/bin/sh", [Path.Combine(folder, "install-desktop-entry.sh")], dataHome).Code);
        Assert.Single(Directory.GetFiles(Path.Combine(dataHome, "applications"), "*.desktop"));
        Assert.Equal(0, Run("/bin/sh", [Path.Combine(folder, "install-desktop-entry.sh"), "--remove"], dataHome).Code);
        Assert.Empty(Directory.GetFiles(Path.Combine(dataHome, "applications"), "*.desktop"));
    }
}

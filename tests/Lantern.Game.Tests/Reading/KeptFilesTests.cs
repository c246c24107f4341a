using System.Diagnostics;
using Lantern.Engine;
using Lantern.Game.Tests.Menus;
using Utilites;

namespace Lantern.Game.Tests.Reading;

/// <summary>
/// Every file the game keeps follows one rule: a damaged one is moved aside under a name of its
/// own, one that cannot be opened is left as it is and not written over, and the reader is told.
/// </summary>
public sealed class KeptFilesTests
{
    [Theory]
    [InlineData("preferences.json")]
    [InlineData("resume.json")]
    public void ADamagedFileIsSetAsideBesideAnyEarlierCopyAndTheReaderIsTold(string name)
    {
        using var fx = new ReaderFixture();
        File.WriteAllText(fx.DataFile(name), "{ first damage");
        fx.Relaunch();
        fx.Host.Frame(2);
        Assert.Contains(name + ".bad", NoticeText(fx));
        Assert.Contains("已損壞", NoticeText(fx));

        File.WriteAllText(fx.DataFile(name), "{ second damage");
        fx.Relaunch();
        fx.Host.Frame(2);

        Assert.Equal("{ first damage", File.ReadAllText(fx.DataFile(name + ".bad")));
        Assert.Equal("{ second damage", File.ReadAllText(fx.DataFile(name + ".bad.2")));
        Assert.Contains(fx.DataFile(name + ".bad.2"), NoticeText(fx));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAsItIsAndNotWrittenOver()
    {
        using var fx = new ReaderFixture();
        Preferences.Change(p => p.TextSpeed = 55);
        var before = File.ReadAllText(fx.DataFile(Preferences.FileName));
        // as a file of another user is to this one (root reads anything, so the test says no)
        Platform.Storage.ReadOverride = path => path.EndsWith(Preferences.FileName, StringComparison.Ordinal)
            ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : null;
        GameState.Current.Part<ReaderState>().Preferences = null;

        Assert.Equal(ReaderPreferences.DefaultTextSpeed, Preferences.Current.TextSpeed);
        Preferences.Change(p => p.TextSpeed = 70);
        fx.Host.Frame(2);

        Assert.Equal(before, File.ReadAllText(fx.DataFile(Preferences.FileName)));
        Assert.False(File.Exists(fx.DataFile(Preferences.FileName + ".bad")));
        Assert.Contains("無法開啟 preferences.json", NoticeText(fx));
    }

    [Fact]
    public void AFolderInPlaceOfAFileIsToldAndLeftAlone()
    {
        using var fx = new ReaderFixture();
        ReaderFile.Flush();
        File.Delete(fx.DataFile(Preferences.FileName));
        Directory.CreateDirectory(fx.DataFile(Preferences.FileName));
        fx.Relaunch();
        fx.Host.Frame(2);

        Assert.Contains("無法開啟 preferences.json", NoticeText(fx));
        Assert.True(Directory.Exists(fx.DataFile(Preferences.FileName)));
    }

    private static string NoticeText(ReaderFixture fx) =>
        fx.Stage.CollectDrawList().Select(i => i.Widget).OfType<TextLabel>().LastOrDefault(l => l.Node.Name == Notice.NodeName + "-label")?.Text ?? "";

    public static TheoryData<string, string> StrangeFiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "fifo", "/dev/zero" })
            foreach (var file in new[] { "preferences.json", "resume.json", "Resources/SaveFiles/Settings.json", "Resources/SaveFiles/1.json", "Resources/SaveFiles/1.side.json", "Resources/SaveFiles/1.jpg" })
                data.Add(kind, file);
        return data;
    }

    [Theory]
    [MemberData(nameof(StrangeFiles))]
    public async Task OnlyRegularFilesAreReadAndAnythingElseIsRefusedAsDamage(string kind, string file)
    {
        if (OperatingSystem.IsWindows()) return;
        using var fx = new MenuFixture();
        fx.LoadStoredState();
        PlayerData.recordSlots[1] = 1;
        var path = Path.Combine(fx.DataDirectory, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        if (kind == "fifo") Process.Start("mkfifo", path).WaitForExit();
        else File.CreateSymbolicLink(path, kind);

        var read = Task.Run(() =>
        {
            GameState.Current.Part<ReaderState>().Preferences = null;
            _ = Preferences.Current;
            _ = ResumeFile.Read();
            PlayerData.loadSystemSettings();
            Assert.Null(SlotSideFile.Read(1));
            _ = PlayerData.GetSaveSnapshoot(1);
            try { PlayerData.loadSaveData(1); }
            catch (SaveFileException) { Assert.EndsWith("1.json", file); }
        });

        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30))));
        await read;
        ReaderFile.Flush();
    }
}

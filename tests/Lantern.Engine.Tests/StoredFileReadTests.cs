using System.Diagnostics;
using Lantern.Engine;

namespace Lantern.Engine.Tests;

/// <summary>Only a regular file of its kind's size is read from the data folder; anything else is refused as damage.</summary>
public sealed class StoredFileReadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-stored-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    [Fact]
    public void ARegularFileUpToItsLimitIsRead()
    {
        var storage = new DataStorage(_dir);
        File.WriteAllText(At("a.json"), "{\"x\":\"燈\"}");
        File.WriteAllBytes(At("empty.json"), Array.Empty<byte>());

        Assert.Equal("{\"x\":\"燈\"}", storage.ReadStoredText(At("a.json"), 12));
        Assert.Empty(storage.ReadStoredBytes(At("empty.json"), 12));
    }

    [Fact]
    public void AFileOverItsLimitIsRefusedUnread()
    {
        File.WriteAllBytes(At("big.json"), new byte[1001]);
        var e = Assert.Throws<InvalidDataException>(() => new DataStorage(_dir).ReadStoredBytes(At("big.json"), 1000));
        Assert.Contains("1001 bytes", e.Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public async Task WhatIsNoRegularFileIsRefusedAtOnce(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = At("settings.json");
        if (kind == "fifo") Process.Start("mkfifo", path).WaitForExit();
        else File.CreateSymbolicLink(path, kind);

        // a FIFO's open would wait for a writer, a device never ends: both are refused, and soon
        var read = Task.Run(() => new DataStorage(_dir).ReadStoredBytes(path, 1024 * 1024));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        await Assert.ThrowsAsync<InvalidDataException>(() => read);
    }

    [Fact]
    public void AMissingFileIsAFileThatCannotBeOpened()
    {
        Assert.Throws<FileNotFoundException>(() => new DataStorage(_dir).ReadStoredBytes(At("none.json"), 10));
    }
}

/// <summary>Where the data folder goes when the command line names none.</summary>
public sealed class DefaultDataFolderTests
{
    [Theory]
    [InlineData("/home/ann", null, "/home/ann/.local/share/lantern")]
    [InlineData("/home/ann", "/data/xdg", "/data/xdg/lantern")]
    [InlineData("/home/ann", "relative/xdg", "/home/ann/.local/share/lantern")] // ignored, as the base directory rules say
    [InlineData("", null, null)]            // no home: never a folder under the current directory
    [InlineData(null, "relative/xdg", null)]
    [InlineData("relative-home", null, null)]
    public void TheFolderFollowsTheBaseDirectoryRulesAndIsNeverRelative(string? home, string? xdg, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, DataStorage.DefaultDataDirectory("Lantern", home, xdg));
    }
}

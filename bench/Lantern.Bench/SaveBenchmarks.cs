using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.Bench;

/// <summary>The second frame of a screenshot: JPEG encoding of the whole screen and the atomic write.</summary>
[MemoryDiagnoser]
public class SnapshotBenchmarks
{
    private RgbImage _screen = null!;
    private string _dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        Platform.Current.Storage = new DataStorage(_dir);
        PlayerData.saveSystemSettings();
        // a screen with gradients and edges, closer to a story scene than a flat colour
        _screen = new RgbImage(1280, 720);
        for (var y = 0; y < 720; y++)
            for (var x = 0; x < 1280; x++)
                _screen[x, y] = ((byte)(x / 5), (byte)(y / 3), (byte)((x ^ y) & 0xff));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void ScreenshotEncodeAndWrite() =>
        Platform.Storage.WriteAllBytes(PlayerData.GetSnapshootPath(0), JpegCodec.Encode(_screen, 75));
}

/// <summary>A slot written and read back (settings re-read included) for a story with many variables.</summary>
[MemoryDiagnoser]
public class SaveSlotBenchmarks
{
    private string _dir = null!;

    [Params(50, 1000)]
    public int Variables;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        Platform.Current.Storage = new DataStorage(_dir);
        PlayerData.saveSystemSettings();
        PlayerData.plotUuid = "8e29d952-7d51-41c6-b1ed-fcb40adc322b";
        PlayerData.Reading.Variables = Enumerable.Range(0, Variables)
            .Select(i => new KeyValueNamePair(Guid.NewGuid().ToString(), "變數" + i, i)).ToList();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public void SlotSaveAndLoad()
    {
        PlayerData.savePlayData(1);
        PlayerData.loadSaveData(1);
    }
}

using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.Game.Extras;

/// <summary>
/// extras.json: the backgrounds this reader has seen and the music heard, in any reading, for
/// the gallery and the music room (the endings reached are already kept with the preferences).
/// One name a picture or piece of music, so it stays as small as the story's folder of pictures.
/// </summary>
/// <remarks>Versions: 1, the first.</remarks>
public sealed class ExtrasUnlocks
{
    public const string FileName = "extras.json";
    public const int FormatVersion = 1;

    public HashSet<string> Backgrounds { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Music { get; } = new(StringComparer.Ordinal);

    public JsonObject ToJson() => new()
    {
        ["version"] = FormatVersion,
        ["backgrounds"] = new JsonArray(Backgrounds.Order(StringComparer.Ordinal).Select(b => (JsonNode?)b).ToArray()),
        ["music"] = new JsonArray(Music.Order(StringComparer.Ordinal).Select(m => (JsonNode?)m).ToArray()),
    };

    public static ExtrasUnlocks FromJson(JsonObject o)
    {
        var version = ReaderFile.Number(o, "version", 0);
        if (version < 1 || version > FormatVersion) throw new FormatException($"its version {version} is not one this build reads (1 to {FormatVersion})");
        var unlocks = new ExtrasUnlocks();
        foreach (var b in ReaderFile.Texts(o, "backgrounds")) unlocks.Backgrounds.Add(b);
        foreach (var m in ReaderFile.Texts(o, "music")) unlocks.Music.Add(m);
        return unlocks;
    }

    public static ExtrasUnlocks Load() => ReaderFile.Read(FileName, FromJson) ?? new ExtrasUnlocks();
}

/// <summary>Unlocks the backgrounds shown and the music played as the reading goes, and keeps them in extras.json.</summary>
public sealed class ExtrasJournal
{
    private readonly GMDirector _director;
    private ExtrasUnlocks? _unlocks;

    public ExtrasJournal(ReadingJournal journal, GMDirector director)
    {
        _director = director;
        journal.PlotTaken += OnPlotTaken;
    }

    public ExtrasUnlocks Unlocks => _unlocks ??= ExtrasUnlocks.Load();

    private void OnPlotTaken(Plot plot)
    {
        var changed = false;
        if (_director.backgroundImage is { Length: > 0 } background && background != GMDirector.BlackBackground) changed |= Unlocks.Backgrounds.Add(background);
        if (_director.ReadingMusic is { Length: > 0 } music) changed |= Unlocks.Music.Add(music);
        if (!changed) return;
        // rare (a new picture or piece), so written at once, through the file worker
        var text = ReaderFile.TextOf(Unlocks.ToJson());
        ReaderFile.WriteLater(ExtrasUnlocks.FileName, () => text);
    }
}

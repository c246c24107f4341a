using System.Globalization;
using System.Text.Json.Nodes;
using Lantern.Game.Translation;

namespace Lantern.Game.Reading;

/// <summary>The three sizes of the story's text.</summary>
public enum TextSize
{
    Normal,
    Large,
    Largest,
}

/// <summary>The three line spacings of the story's text: the size's own, wider, widest.</summary>
public enum LineSpacing
{
    Normal,
    Wide,
    Wider,
}

/// <summary>Where the window was, in screen pixels, when it was last a window.</summary>
public readonly record struct WindowBox(int X, int Y, int Width, int Height);

/// <summary>
/// The reader's preferences, the plots read in any reading and the endings reached: everything
/// of preferences.json. Values out of range are brought into it when read, so a hand-edited file
/// cannot make the text unreadable or the sound deafening.
/// </summary>
/// <remarks>
/// Versions: 1, the first; 2 adds the accessibility preferences (the largest text size, line
/// spacing, high contrast, self-voicing, the Simplified display), which a file of version 1 lacks.
/// Members added since within version 2 are optional, so an earlier build still reads the file (and
/// ignores them) and a file without them reads with their defaults: clipboardVoicing,
/// skipAfterChoice, face, and language (the story's own when missing).
/// </remarks>
public sealed class ReaderPreferences
{
    public const int FormatVersion = 2;

    /// <summary>Typing speeds offered, slow to instant, in characters a second; 0 shows the whole text at once.</summary>
    public static readonly int[] TextSpeeds = { 10, 20, 30, 50, 80, 0 };

    public const int DefaultTextSpeed = 30;

    /// <summary>Auto-forward waits offered for a short line, in seconds.</summary>
    public static readonly double[] AutoDelays = { 0.5, 0.75, 1, 1.5, 2, 3 };

    public const double DefaultAutoDelay = 1;

    /// <summary>Steps of the volume sliders: 0 to this.</summary>
    public const int VolumeSteps = 10;

    /// <summary>Characters a second, or 0 for the whole text at once.</summary>
    public int TextSpeed { get; set; } = DefaultTextSpeed;

    /// <summary>0 (silent) to 1 (as authored).</summary>
    public double MusicVolume { get; set; } = 1;

    public double SoundVolume { get; set; } = 1;

    /// <summary>The auto-forward wait after a short line; longer lines wait longer.</summary>
    public double AutoDelay { get; set; } = DefaultAutoDelay;

    /// <summary>Skipping runs through text not read before too.</summary>
    public bool SkipUnread { get; set; }

    public TextSize TextSize { get; set; }

    public bool Fullscreen { get; set; }

    public LineSpacing LineSpacing { get; set; }

    /// <summary>The dialog box opaque and dark, its text white without shadow.</summary>
    public bool HighContrast { get; set; }

    /// <summary>Every new line, layer and focused button is spoken through the system's speech.</summary>
    public bool SelfVoicing { get; set; }

    /// <summary>Every text is shown in Simplified Chinese (converted as drawn; nothing stored changes).</summary>
    public bool Simplified { get; set; }

    /// <summary>Every new line is also put on the system clipboard, for the reader's own screen reader.</summary>
    public bool ClipboardVoicing { get; set; }

    /// <summary>Skipping goes on after a choice or a place is picked, instead of stopping there.</summary>
    public bool SkipAfterChoice { get; set; }

    /// <summary>The face the text is drawn in: 黑體 or, where the story brings one, 明體.</summary>
    public Publishing.FaceStyle Face { get; set; }
    /// <summary>The language the story and the interface are shown in: a translation's code ("en"), or "" for the story's own.</summary>
    public string Language { get; set; } = "";

    /// <summary>The window's last place and size; null until the window has been closed once.</summary>
    public WindowBox? Window { get; set; }

    /// <summary>Plots presented in any reading, in the order first seen.</summary>
    public IReadOnlyList<string> SeenPlots => _seenPlots;

    // grows at every new plot, and a long story has very many: a snapshot of it costs nothing
    private readonly AppendOnlyList<string> _seenPlots = new();

    /// <summary>Endings reached, in the order reached.</summary>
    public List<string> Endings { get; } = new();

    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public bool HasSeen(string plot) => _seen.Contains(plot);

    /// <summary>Marks a plot read; true when it was not read before.</summary>
    public bool MarkSeen(string plot)
    {
        if (!_seen.Add(plot)) return false;
        _seenPlots.Add(plot);
        return true;
    }

    /// <summary>Marks an ending reached; true when it is new.</summary>
    public bool MarkEnding(string plot)
    {
        if (Endings.Contains(plot)) return false;
        Endings.Add(plot);
        return true;
    }

    // as written in the file, in the order of the enums
    private static readonly string[] SizeNames = { "normal", "large", "largest" };
    private static readonly string[] SpacingNames = { "normal", "wide", "wider" };

    /// <summary>The wait of auto-forward after a complete line of the given length.</summary>
    public double AutoWaitFor(int characters) => AutoDelay * (0.6 + Math.Max(0, characters) / 25.0);

    public JsonObject ToJson() => Snapshot()();

    /// <summary>
    /// What <see cref="ToJson"/> gives now, to be built later on another thread (the file
    /// worker): the preferences are copied and the plots read taken as far as they go now, which
    /// costs the same however many they are.
    /// </summary>
    public Func<JsonObject> Snapshot()
    {
        var settings = (ReaderPreferences)MemberwiseClone();
        var seen = _seenPlots.Snapshot();
        var endings = Endings.ToArray();
        return () => settings.Json(seen, endings);
    }

    // reads only this object's own values: the lists are those of the snapshot
    private JsonObject Json(IReadOnlyList<string> seen, string[] endings)
    {
        var o = new JsonObject
        {
            ["version"] = FormatVersion,
            ["textSpeed"] = TextSpeed,
            ["musicVolume"] = Math.Round(MusicVolume, 3),
            ["soundVolume"] = Math.Round(SoundVolume, 3),
            ["autoDelay"] = AutoDelay,
            ["skipUnread"] = SkipUnread,
            ["textSize"] = SizeNames[(int)TextSize],
            ["fullscreen"] = Fullscreen,
            ["lineSpacing"] = SpacingNames[(int)LineSpacing],
            ["highContrast"] = HighContrast,
            ["selfVoicing"] = SelfVoicing,
            ["simplified"] = Simplified,
            ["clipboardVoicing"] = ClipboardVoicing,
            ["skipAfterChoice"] = SkipAfterChoice,
            ["face"] = Face == Publishing.FaceStyle.Serif ? "serif" : "sans",
            ["language"] = Language,
        };
        if (Window is { } w)
            o["window"] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height };
        o["seenPlots"] = new JsonArray(seen.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray());
        o["endings"] = new JsonArray(endings.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray());
        return o;
    }

    /// <summary>Reads preferences.json; throws <see cref="FormatException"/> for a file of another kind or a newer build.</summary>
    public static ReaderPreferences FromJson(JsonObject o)
    {
        var version = ReaderFile.Number(o, "version", 0);
        if (version < 1 || version > FormatVersion)
            throw new FormatException($"its version {version.ToString(CultureInfo.InvariantCulture)} is not one this build reads (1 to {FormatVersion})");
        var p = new ReaderPreferences
        {
            TextSpeed = Nearest(TextSpeeds, (int)Math.Round(ReaderFile.Number(o, "textSpeed", DefaultTextSpeed))),
            MusicVolume = Math.Clamp(ReaderFile.Number(o, "musicVolume", 1), 0, 1),
            SoundVolume = Math.Clamp(ReaderFile.Number(o, "soundVolume", 1), 0, 1),
            AutoDelay = Math.Clamp(ReaderFile.Number(o, "autoDelay", DefaultAutoDelay), AutoDelays[0], AutoDelays[^1]),
            SkipUnread = ReaderFile.Flag(o, "skipUnread", false),
            TextSize = (TextSize)Math.Max(0, Array.IndexOf(SizeNames, ReaderFile.Text(o, "textSize"))),
            Fullscreen = ReaderFile.Flag(o, "fullscreen", false),
            LineSpacing = (LineSpacing)Math.Max(0, Array.IndexOf(SpacingNames, ReaderFile.Text(o, "lineSpacing"))),
            HighContrast = ReaderFile.Flag(o, "highContrast", false),
            SelfVoicing = ReaderFile.Flag(o, "selfVoicing", false),
            Simplified = ReaderFile.Flag(o, "simplified", false),
            ClipboardVoicing = ReaderFile.Flag(o, "clipboardVoicing", false),
            SkipAfterChoice = ReaderFile.Flag(o, "skipAfterChoice", false),
            Face = ReaderFile.Text(o, "face") == "serif" ? Publishing.FaceStyle.Serif : Publishing.FaceStyle.Sans,
            Language = ReaderFile.Text(o, "language") is { } code && LanguageCode.IsValid(code) ? code : "",
        };
        if (o["window"] is JsonObject w)
        {
            int Int(string name) => (int)Math.Round(ReaderFile.Number(w, name, 0));
            var box = new WindowBox(Int("x"), Int("y"), Int("width"), Int("height"));
            if (box.Width > 0 && box.Height > 0) p.Window = box;
        }
        foreach (var plot in ReaderFile.Texts(o, "seenPlots")) p.MarkSeen(plot);
        foreach (var plot in ReaderFile.Texts(o, "endings")) p.MarkEnding(plot);
        return p;
    }

    /// <summary>The offered speed nearest to a stored one (0, instant, stays instant).</summary>
    private static int Nearest(int[] offered, int value)
    {
        if (value <= 0) return 0;
        return offered.Where(s => s > 0).MinBy(s => Math.Abs(s - value));
    }
}

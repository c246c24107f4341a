using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game;

namespace Lantern.Desktop.Services;

/// <summary>
/// The rating prompt without an app store: a dialog with the four answers. A request may be
/// made when requests are not disabled, no prompt is open and the last request is at least
/// <see cref="Interval"/> ago. The disabled setting and the time of the last request are kept in
/// rating-prompt.json in the data directory, written whole and atomically; a file that cannot be
/// read counts as a fresh one. The answer reaches the game on the main thread, in the frame
/// after the reader chose it.
/// </summary>
public sealed class DesktopRatingPrompt : IRatingPrompt
{
    public const string FileName = "rating-prompt.json";
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(5);

    private readonly Func<Stage?> _stage;
    private readonly Func<DateTimeOffset> _now;
    private bool _loaded;
    private bool _disabled;
    private DateTimeOffset? _lastRequest;
    private RatingPromptDialog? _open;

    public DesktopRatingPrompt(Func<Stage?>? stage = null, Func<DateTimeOffset>? now = null)
    {
        _stage = stage ?? (() => Platform.Stage);
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    private static string StatePath => Platform.Storage.PathOf(FileName);

    public bool IsDisabled()
    {
        Load();
        return _disabled;
    }

    public bool CanRequestRating()
    {
        Load();
        if (_disabled || _open != null) return false;
        return _lastRequest is not { } last || _now() - last >= Interval;
    }

    public void RequestRating(Action<RatingAnswer> answer)
    {
        var stage = _stage();
        if (stage == null || !CanRequestRating())
        {
            Log.Info("a rating request is not allowed now; no prompt is shown");
            return;
        }
        _lastRequest = _now();
        Save();
        _open = RatingPromptScreen.Show(stage, chosen =>
        {
            _open = null;
            Log.Info($"rating prompt answered: {chosen}");
            stage.Post(() => answer(chosen));
        });
    }

    public void DisableRatingRequests()
    {
        Load();
        _disabled = true;
        Save();
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!Platform.HasStorage) return;
        var path = StatePath;
        try
        {
            if (!Platform.Storage.Exists(path)) return;
            // a few dozen bytes; a FIFO or a device in its place is refused unread
            var json = JsonNode.Parse(Platform.Storage.ReadStoredText(path, 64 * 1024)) as JsonObject
                       ?? throw new JsonException("the file holds no JSON object");
            _disabled = json["disabled"]?.GetValue<bool>() ?? false;
            var last = json["lastRequest"]?.GetValue<string>();
            _lastRequest = last == null ? null : DateTimeOffset.Parse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        }
        // a member named twice is an ArgumentException of the JSON object
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException
                                      or InvalidOperationException or ArgumentException or InvalidDataException)
        {
            // the prompt's own bookkeeping: a bad file only means asking as on a fresh install
            Log.Warn($"the rating prompt's file {path} cannot be read ({e.Message}); it starts afresh");
            _disabled = false;
            _lastRequest = null;
        }
    }

    private void Save()
    {
        if (!Platform.HasStorage) return;
        var json = new JsonObject
        {
            ["disabled"] = _disabled,
            ["lastRequest"] = _lastRequest?.ToString("O", CultureInfo.InvariantCulture),
        };
        try
        {
            Platform.Storage.CreateDirectory(Platform.Storage.DataDirectory);
            Platform.Storage.WriteAllText(StatePath, json.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the rating prompt's file {StatePath} cannot be written: {e.Message}");
        }
    }
}

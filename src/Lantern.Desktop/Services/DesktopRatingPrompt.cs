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

    private sealed record State(bool Disabled, DateTimeOffset? LastRequest);

    // the prompt's own bookkeeping, under the rules of the reader's files: a damaged one is kept
    // aside and the prompt asks as on a fresh install
    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var state = Lantern.Game.Reading.ReaderFile.Read(FileName, json => new State(
            Lantern.Game.Reading.ReaderFile.Flag(json, "disabled", false),
            Lantern.Game.Reading.ReaderFile.Text(json, "lastRequest") is { } last
                ? DateTimeOffset.Parse(last, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
                : null));
        _disabled = state?.Disabled ?? false;
        _lastRequest = state?.LastRequest;
    }

    private void Save() => Lantern.Game.Reading.ReaderFile.Write(FileName, new JsonObject
    {
        ["disabled"] = _disabled,
        ["lastRequest"] = _lastRequest?.ToString("O", CultureInfo.InvariantCulture),
    });
}

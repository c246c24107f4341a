using System.Globalization;
using Lantern.Engine;

namespace Lantern.Game.Menus;

/// <summary>
/// The full-screen stand-in for an advertisement where no advertising network exists (the
/// desktop): a countdown, then a close button that reports whether the countdown had ended.
/// </summary>
public sealed class AdPlaceholder : Behaviour, IClosesOnEscape
{
    public TextLabel kindLabel = null!;
    public TextLabel countdownLabel = null!;
    public TextLabel closeLabel = null!;

    /// <summary>How long the advertisement runs, in seconds of the stage's clock.</summary>
    public float Seconds { get; set; } = 5f;

    public bool IsRewarded { get; set; }

    /// <summary>Told once, when the reader closes it: true when the countdown had ended.</summary>
    public Action<bool>? Closed { get; set; }

    private double _start;
    private bool _closed;

    public bool CountdownEnded => Node.Stage is { } stage && stage.Time - _start >= Seconds - 1e-6;

    protected override void OnCreated()
    {
        var stage = Node.Stage!;
        _start = stage.Time;
        stage.Tasks.Start(Countdown(stage), "advertisement countdown");
    }

    private IEnumerable<FrameWait?> Countdown(Stage stage)
    {
        while (!Node.IsDestroyedInTree && Node.Stage != null)
        {
            var remaining = Seconds - (stage.Time - _start);
            var left = (int)Math.Ceiling(remaining - 1e-6);
            if (left <= 0) break;
            countdownLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0} 秒", left);
            closeLabel.Text = IsRewarded ? "略過" : "關閉";
            // the number changes once a second: nothing to draw in between
            yield return FrameWait.ForAnyFrame(remaining - (left - 1));
        }
        countdownLabel.Text = "廣告播放完畢";
        closeLabel.Text = IsRewarded ? "關閉並領取" : "關閉";
    }

    /// <summary>Bound to the close button.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        var ended = CountdownEnded;
        Node.Destroy();
        Closed?.Invoke(ended);
    }

    void IClosesOnEscape.CloseOnEscape() => Close();
}

using System.Text;

namespace Lantern.Engine;

/// <summary>
/// Reveals a label's text character by character by the frame clock. Setting another text starts
/// again from the first character. Finish steps run once, when the whole text is shown; a step
/// added after that runs on the next frame.
/// </summary>
public sealed class Typewriter
{
    private readonly TextLabel _label;
    private readonly List<Action> _finishSteps = new();
    private double _elapsed;
    private int _visible; // in characters (runes), so a surrogate pair is never cut
    private bool _complete;
    private long _startFrame = long.MinValue;

    internal Typewriter(TextLabel label)
    {
        _label = label;
    }

    internal TextLabel Label => _label;

    public float CharactersPerSecond { get; set; } = 30f;

    /// <summary>True until the whole text has been shown.</summary>
    public bool IsTyping => !_complete;

    /// <summary>True while typing or while finish steps wait to run.</summary>
    internal bool HasPendingWork => !_complete || _finishSteps.Count > 0;

    public int VisibleCount => _visible;

    public string VisibleText
    {
        get
        {
            if (_complete) return _label.Text;
            var sb = new StringBuilder();
            var n = 0;
            foreach (var r in _label.Text.EnumerateRunes())
            {
                if (n++ >= _visible) break;
                sb.Append(r.ToString());
            }
            return sb.ToString();
        }
    }

    public void AddFinishStep(Action step) => _finishSteps.Add(step);

    /// <summary>
    /// Seconds of frame clock after the last frame until this typewriter shows something new:
    /// 0 when its next frame has work (typing starts, finish steps wait), else the time of the
    /// next character. A loop that draws only then types at the typewriter's pace.
    /// </summary>
    internal double SecondsUntilChange(Stage stage)
    {
        if (_complete) return _finishSteps.Count > 0 ? 0 : double.PositiveInfinity;
        if (_startFrame >= stage.FrameNumber || CharactersPerSecond <= 0) return 0;
        return Math.Max(0, (_visible + 1) / (double)CharactersPerSecond - _elapsed);
    }

    /// <summary>Shows the whole text now and runs the finish steps before returning.</summary>
    public void FinishNow()
    {
        _visible = RuneCount(_label.Text);
        _complete = true;
        RunFinishSteps(stage: null);
    }

    internal void Restart()
    {
        _elapsed = 0;
        _visible = 0;
        _complete = false;
        _startFrame = _label.Node?.Stage?.FrameNumber ?? long.MinValue;
    }

    internal void Advance(Stage stage, float dt)
    {
        if (_startFrame >= stage.FrameNumber) return; // typing begins on the frame after the text was set
        if (!_complete)
        {
            _elapsed += dt;
            var total = RuneCount(_label.Text);
            _visible = (int)Math.Min(total, Math.Floor(_elapsed * CharactersPerSecond + 1e-6));
            if (_visible < total) return;
            _complete = true;
        }
        RunFinishSteps(stage);
    }

    private void RunFinishSteps(Stage? stage)
    {
        if (_finishSteps.Count == 0) return;
        var steps = _finishSteps.ToArray();
        _finishSteps.Clear();
        foreach (var step in steps)
        {
            if (stage != null) stage.Guard(step, "typewriter finish step");
            else step();
        }
    }

    private static int RuneCount(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }
}

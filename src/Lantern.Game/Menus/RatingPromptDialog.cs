using Lantern.Engine;

namespace Lantern.Game.Menus;

/// <summary>The stand-in for the app store's rating dialog: four answers, one report.</summary>
public sealed class RatingPromptDialog : Behaviour, IClosesOnEscape
{
    /// <summary>Told once with the reader's answer.</summary>
    public Action<RatingAnswer>? Answered { get; set; }

    private bool _answered;

    public void Answer(RatingAnswer answer)
    {
        if (_answered) return;
        _answered = true;
        Node.Destroy();
        Answered?.Invoke(answer);
    }

    public void ClickRefuse() => Answer(RatingAnswer.Refuse);
    public void ClickPostpone() => Answer(RatingAnswer.Postpone);
    public void ClickFeedback() => Answer(RatingAnswer.Feedback);
    public void ClickRate() => Answer(RatingAnswer.Rate);

    /// <summary>Escape puts the question off, as closing such a dialog does.</summary>
    void IClosesOnEscape.CloseOnEscape() => ClickPostpone();
}

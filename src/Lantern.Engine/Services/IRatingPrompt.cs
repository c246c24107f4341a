namespace Lantern.Engine;

/// <summary>The reader's answer to a rating request.</summary>
public enum RatingAnswer { Refuse, Postpone, Feedback, Rate }

/// <summary>
/// The app-store rating prompt. Its disabled setting and its timing rule are its own and
/// outlive the run. The answer callback runs on the main thread.
/// </summary>
public interface IRatingPrompt
{
    bool IsDisabled();
    bool CanRequestRating();
    void RequestRating(Action<RatingAnswer> answer);
    void DisableRatingRequests();
}

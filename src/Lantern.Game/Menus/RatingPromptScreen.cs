using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Menus;

/// <summary>
/// The rating request stand-in: a dialog above everything else (depth 1000) asking the reader
/// to rate the story, with the four answers of a store's rating prompt.
/// </summary>
public static class RatingPromptScreen
{
    public const int Depth = 1000;

    public static readonly Template Template = new("rating prompt", Build);

    private static Node Build()
    {
        var root = new Node("rating-prompt");
        var prompt = new RatingPromptDialog();

        const int w = 230, h = 54, d = Depth + 2;
        var panel = Panel(620, 360, Depth + 1).With(
            Label("heading", "喜歡這個故事嗎？", 34, Gold, 560, 56, d).At(0, 122),
            Label("body", "如果您喜歡，請花一點時間為它評分，\n您的鼓勵是我們最大的動力。", 22, SoftText, 560, 80, d).At(0, 45),
            Button("rate", "去評分", w, h, d, prompt.ClickRate).At(-125, -50),
            Button("feedback", "意見回饋", w, h, d, prompt.ClickFeedback).At(125, -50),
            QuietButton("postpone", "稍後", w, h, d, prompt.ClickPostpone).At(-125, -125),
            QuietButton("refuse", "拒絕", w, h, d, prompt.ClickRefuse).At(125, -125));
        root.With(Backdrop(Depth, DialogDim), panel);

        root.AddBehaviour(prompt);
        return root;
    }

    /// <summary>Puts the prompt on the stage; the answer goes to <paramref name="answered"/>.</summary>
    public static RatingPromptDialog Show(Stage stage, Action<RatingAnswer> answered)
    {
        var root = Template.Instantiate(stage.Root);
        var prompt = root.GetBehaviour<RatingPromptDialog>()!;
        prompt.Answered = answered;
        return prompt;
    }
}

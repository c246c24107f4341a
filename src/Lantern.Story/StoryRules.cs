using System.Text.Json.Nodes;
using Lantern.Engine;
using E = Lantern.Story.StoryFormat.Expression;
using Utilites;

namespace Lantern.Story;

/// <summary>How a plot is shown: the scene the director builds for it.</summary>
public enum SceneKind
{
    /// <summary>No background: the text alone on black; a tap goes on, there are no buttons.</summary>
    Label,

    /// <summary>The first option carries a map-button picture: picture buttons on the background.</summary>
    Map,

    /// <summary>Everything else: pieces, the dialog box and, after the text, the choice buttons.</summary>
    Dialog,
}

/// <summary>
/// The story's own rules, apart from any scene or node: what a value effect does, when a
/// condition holds, which scene shows a plot and where the story stops. The director and the
/// next-plot rules call these, and so can a tool that reads a story without a window.
/// </summary>
public static class StoryRules
{
    /// <summary>The plot that stands for the way back to the title menu.</summary>
    public const string MenuPlot = "8e29d952-7d51-41c6-b1ed-fcb40adc322b";

    /// <summary>The ending plots; at an odd position the story stops for good.</summary>
    public static readonly IReadOnlyList<string> EndPlots = new[]
    {
        "a9290560-1640-4a06-b85d-acda4bd1241a",
        "5e1f49af-c408-4fc6-b02d-9a6e1ce536e5",
        "8829579c-f168-4b1f-86ba-24ec4a4f94d1",
        "eea1b683-85d5-4a02-9e1f-32afac4b03df",
        "fbefe1d5-d31e-4f54-8476-b750f189c224",
        "3175bdc1-450c-41ba-898e-bd0ba94b8609",
    };

    /// <summary>True for an ending plot at which the story stops: nothing follows it.</summary>
    public static bool StopsStory(string? plotUuid)
    {
        var ending = plotUuid == null ? -1 : IndexOf(EndPlots, plotUuid);
        return ending >= 0 && ending % 2 == 1;
    }

    /// <summary>True for an ending plot, which is shown without the dialog box and title.</summary>
    public static bool IsEnding(string? plotUuid) => plotUuid != null && IndexOf(EndPlots, plotUuid) >= 0;

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == item) return i;
        }
        return -1;
    }

    /// <summary>
    /// The resource path of a "file" text: the text without its four-character extension. An
    /// empty text, or one too short to carry an extension, names no file.
    /// </summary>
    public static string? ResourcePathOf(string? file) =>
        string.IsNullOrEmpty(file) || file.Length < 4 ? null : file[..^4];

    /// <summary>The scene that shows the plot.</summary>
    public static SceneKind SceneKindOf(Plot plot)
    {
        if (ResourcePathOf(plot.background) == null) return SceneKind.Label;
        return plot.options.Count > 0 && plot.options[0].optionBackground != null ? SceneKind.Map : SceneKind.Dialog;
    }

    /// <summary>True when the reader picks one of the plot's options to go on; a label scene offers none.</summary>
    public static bool OffersChoice(Plot plot) => plot.options.Count > 0 && SceneKindOf(plot) != SceneKind.Label;

    /// <summary>Applies the plot's value effects to the story variables, in order, as the plot is shown.</summary>
    public static void ApplyValueEffects(Plot plot, ReadingState reading)
    {
        foreach (var effect in plot.values) ApplyValueEffect(effect, reading);
    }

    /// <summary>
    /// Applies one value effect: "+" adds its amount to the story variable, any other type sets it
    /// to 0. An effect without "expression" does nothing; one whose variable, amount or type
    /// is missing or unreadable is skipped (logged).
    /// </summary>
    public static void ApplyValueEffect(JsonObject? effect, ReadingState reading)
    {
        if (effect?[E.Member] is not JsonObject expression) return;
        var keyNode = (expression[E.Arg1] as JsonObject)?[E.Arg1];
        var amountNode = (expression[E.Arg2] as JsonObject)?[E.Value];
        var typeNode = expression[E.Type];
        string key, type;
        int amount;
        try
        {
            if (keyNode == null || amountNode == null || typeNode == null)
                throw new FormatException("it needs \"arg1\".\"arg1\", \"arg2\".\"value\" and \"type\"");
            key = StoryJson.ReadText(keyNode);
            amount = StoryJson.ReadInt(amountNode);
            type = StoryJson.ReadText(typeNode);
        }
        catch (FormatException e)
        {
            Log.Warn($"a value effect of plot {reading.Plot} is skipped: {e.Message}");
            return;
        }
        reading.SetValue(key, StoryFormat.Effects.Apply(type, reading.GetValue(key), amount));
    }

    /// <summary>
    /// Tests the first element of the expression's "args": story variable "arg1"."arg1" against
    /// the integer "arg2"."value" (missing: 0) by "type" ">=", "&lt;=" or "&lt;". Anything else,
    /// a missing expression and empty "args" do not hold.
    /// </summary>
    public static bool ConditionHolds(JsonObject? expression, ReadingState reading)
    {
        if (expression?[E.Args] is not JsonArray { Count: > 0 } args) return false;
        try
        {
            var test = args[0] as JsonObject
                ?? throw new FormatException($"a test must be an object, found {StoryJson.Show(args[0])}");
            var left = reading.GetValue(StoryJson.ReadText(Member(test, E.Arg1)?[E.Arg1]));
            var rightValue = Member(test, E.Arg2)?[E.Value];
            var right = rightValue is null ? 0 : StoryJson.ReadInt(rightValue);
            return StoryFormat.Tests.Holds(StoryJson.ReadText(test[E.Type]), left, right) ?? false;
        }
        catch (FormatException e)
        {
            // a malformed test is a broken document, not a reason to stop the story
            Log.Warn($"a condition in {StoryHelper.TreeDocument} cannot be read and does not hold: {e.Message}");
            return false;
        }
    }

    private static JsonObject? Member(JsonObject test, string member) => test[member] switch
    {
        null => null,
        JsonObject o => o,
        var other => throw new FormatException($"\"{member}\" must be an object, found {StoryJson.Show(other)}"),
    };
}

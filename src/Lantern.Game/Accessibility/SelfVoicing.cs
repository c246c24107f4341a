using System.Runtime.CompilerServices;
using System.Text;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Accessibility;

/// <summary>
/// Reading aloud for readers who listen: while the preference is on, every plot shown speaks its
/// speaker and text (with its choices or map places), every layer or dialog that opens speaks
/// its title and message, and every button the keyboard's focus reaches speaks its caption.
/// Speaking stops what was still being spoken, so the voice follows the screen. V turns it on
/// and off; where the system has no speech engine, turning it on only shows what to install.
/// </summary>
public sealed class SelfVoicing
{
    public const string OnText = "朗讀已開啟";
    public const string OffText = "朗讀已關閉";

    private static readonly ConditionalWeakTable<Stage, SelfVoicing> Attached = new();

    // labels that carry a layer's title, then those that carry its message, by their names in the templates
    private static readonly string[] TitleNames = { "title", "titleLabel", "heading" };
    private static readonly string[] MessageNames = { "messageLabel", "body", "kindLabel", "hint", "count", "empty", "prices" };

    private readonly Stage _stage;
    private readonly GMDirector _director;

    private SelfVoicing(Stage stage, GMDirector director)
    {
        _stage = stage;
        _director = director;
        director.PlotShown += OnPlotShown;
        stage.KeyDown += OnKey;
        stage.BehaviourStarted += OnStarted;
        ButtonLooks.Of(stage).FocusChanged += OnFocus;
    }

    /// <summary>Starts listening on a game just built; a game built again on the same stage replaces the earlier one.</summary>
    public static SelfVoicing Attach(Stage stage, GMDirector director)
    {
        if (Attached.TryGetValue(stage, out var before)) before.Detach();
        var voicing = new SelfVoicing(stage, director);
        Attached.AddOrUpdate(stage, voicing);
        return voicing;
    }

    private void Detach()
    {
        _director.PlotShown -= OnPlotShown;
        _stage.KeyDown -= OnKey;
        _stage.BehaviourStarted -= OnStarted;
        ButtonLooks.Of(_stage).FocusChanged -= OnFocus;
    }

    public static bool IsOn => Preferences.Current.SelfVoicing;

    private static ISpeech? Speech => Platform.Speech;

    /// <summary>
    /// Turns self-voicing on or off. Without a speech engine, turning it on changes nothing and
    /// shows a line naming what to install; returns whether it is on afterwards.
    /// </summary>
    public static bool Set(Stage stage, bool on)
    {
        if (on && Speech is not { IsAvailable: true })
        {
            Notice.Show(stage, Speech?.MissingHint ?? "找不到語音引擎，無法朗讀。");
            return IsOn;
        }
        if (on == IsOn) return on;
        Preferences.Change(p => p.SelfVoicing = on);
        if (on) Speech!.Speak(ReaderLanguage.Show(OnText), ReaderLanguage.Current);
        else
        {
            Speech?.Stop();
            // said once more, so a listener knows the key was heard; nothing is spoken after it
            Speech?.Speak(ReaderLanguage.Show(OffText), ReaderLanguage.Current);
        }
        return on;
    }

    public static bool Toggle(Stage stage) => Set(stage, !IsOn);

    private void OnKey(Key key)
    {
        if (key == Key.V) Toggle(_stage);
    }

    /// <summary>Speaks a text of a screen that says more than its buttons (the route map's focused node), while self-voicing is on.</summary>
    public static void Speak(string text) => Say(text);

    private static void Say(string text)
    {
        if (!IsOn || Speech is not { IsAvailable: true } speech || string.IsNullOrWhiteSpace(text)) return;
        // in the language shown, with its voice
        speech.Speak(ReaderLanguage.Show(text), ReaderLanguage.Current);
    }

    // the line is not even put together while no one listens: it is made at every plot
    private void OnPlotShown(Plot plot)
    {
        if (IsOn) Say(LineOf(plot));
    }

    /// <summary>The most of a plot's text handed on to be spoken, in characters.</summary>
    public const int SpokenLimit = 16 * 1024;

    /// <summary>What a plot says: its speaker and text, then its choices or map places, numbered as their keys.</summary>
    public static string LineOf(Plot plot)
    {
        var said = new StringBuilder();
        var title = Shown(plot.speaking.title);
        var text = Shown(plot.speaking.speaking);
        var latin = ReaderLanguage.WrapsAtSpaces;
        // without a text the speaker's box is not shown either
        if (!string.IsNullOrWhiteSpace(text))
        {
            if (!string.IsNullOrWhiteSpace(title)) said.Append(title.Trim()).Append(latin ? ": " : "：");
            // no speech program takes more; a damaged story's line of megabytes is not copied whole
            var line = text.AsSpan().Trim();
            said.Append(line.Length > SpokenLimit ? line[..SpokenLimit] : line);
        }
        var options = plot.options.Select((o, i) => Numbered(o, i)).ToList();
        if (options.Count > 0)
        {
            if (said.Length > 0) said.Append(' ');
            said.Append(ReaderLanguage.Show(StoryRules.SceneKindOf(plot) == SceneKind.Map ? "地圖：" : "選擇：")).Append(latin ? " " : "").AppendJoin(latin ? "; " : "；", options);
        }
        return said.ToString();
    }

    // a choice as its number key says it, then its name, joined in the language shown
    private static string Numbered(Chapter option, int index) => ReaderLanguage.Format("{0}，{1}", index + 1, OptionName(option, index));

    private static string OptionName(Chapter option, int index) =>
        string.IsNullOrWhiteSpace(option.name) ? ReaderLanguage.Show($"第 {index + 1} 項") : Shown(option.name)!.Trim();

    private static string? Shown(string? text) => text == null ? null : ReaderLanguage.Show(text);

    private void OnStarted(Behaviour behaviour)
    {
        if (behaviour is IClosesOnEscape) Say(LayerText(behaviour.Node));
    }

    /// <summary>A layer's title and message, as the reader would read them first.</summary>
    public static string LayerText(Node layer)
    {
        var labels = new List<TextLabel>();
        Gather(layer, labels);
        string? First(string[] names) =>
            names.Select(n => labels.FirstOrDefault(l => l.Node.Name == n && !string.IsNullOrWhiteSpace(l.Text))?.Text.Trim())
                .FirstOrDefault(t => t != null);
        // each part in the language shown before they are joined: the joined text is in no catalogue
        var parts = new[] { First(TitleNames), First(MessageNames) }.Where(t => t != null).Select(t => ReaderLanguage.Show(t!)).ToList();
        return parts.Count == 2 ? ReaderLanguage.Format("{0}。{1}", parts[0], parts[1]) : parts.FirstOrDefault() ?? "";
    }

    private static void Gather(Node node, List<TextLabel> into)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        // a button's caption is spoken when the focus reaches it, not with the layer
        if (node.Widget is TextLabel label && !InsideButton(node)) into.Add(label);
        foreach (var child in node.Children) Gather(child, into);
    }

    private static bool InsideButton(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (ButtonLooks.IsButton(n)) return true;
        }
        return false;
    }

    private void OnFocus(Node? button)
    {
        if (button != null) Say(ButtonText(button, _director));
    }

    /// <summary>What a button says: a choice or map place its number and option; others their captions; a slider's step its row and place.</summary>
    public static string ButtonText(Node button, GMDirector? director)
    {
        // a choice or map place: its number key, then its option's name (a map place has no caption)
        if (button.GetBehaviour<CustomData>() is { } tag && director != null
            && ReadingScene.Current(director)?.GetBehaviour<IScene>()?.Plot is { } plot
            && tag.Index >= 0 && tag.Index < plot.options.Count)
            return Numbered(plot.options[tag.Index], tag.Index);
        var captions = new List<TextLabel>();
        GatherAll(button, captions);
        var text = string.Join(" ", captions.Select(l => l.Text.Trim()).Where(t => t.Length > 0));
        if (text.Length > 0) return text;
        // a step of a slider: the row's name, and which step of how many
        for (var n = button.Parent; n != null; n = n.Parent)
        {
            var name = n.Children.FirstOrDefault(c => c.Name == n.Name + "-name")?.GetWidget<TextLabel>();
            if (name == null) continue;
            var steps = button.Parent!.Children.Where(c => c.OnClick != null).ToList();
            return $"{name.Text}，第 {steps.IndexOf(button) + 1} 格，共 {steps.Count} 格";
        }
        return button.Name;
    }

    private static void GatherAll(Node node, List<TextLabel> into)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        if (node.Widget is TextLabel label) into.Add(label);
        foreach (var child in node.Children) GatherAll(child, into);
    }
}

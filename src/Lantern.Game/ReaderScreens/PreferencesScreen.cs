using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.ReaderScreens;

/// <summary>
/// The 偏好設定 layer: one row a preference on a night-blue panel, the name on the left, a
/// stepped slider or a switch button in the middle, the value on the right; 返回 at the bottom.
/// </summary>
public static class PreferencesScreen
{
    public const int Depth = 100;

    public static readonly Color4 StepOn = new(0.93f, 0.77f, 0.42f, 1f);
    public static readonly Color4 StepOff = new(0.22f, 0.25f, 0.34f, 1f);

    public static readonly Template Template = new("preferences", Build);

    // ten rows between the title and the buttons, inside the panel picture's frame line
    private const int SliderWidth = 300, RowHeight = 42, RowStep = 46, d = Depth + 2;

    private static Node Build()
    {
        var root = new Node("preferences");
        var layer = new PreferencesLayer();
        var panel = Panel(760, 700, Depth + 1);
        panel.AddChild(Label("title", "偏好設定", 36, Gold, 400, 52, d).At(0, 292));

        var y = 206f;
        void Row(string name, Node control, Node? value = null)
        {
            panel.AddChild(SettingRow(name, Caption(name), control, value).At(0, y));
            y -= RowStep;
        }

        Row("speed", Slider("speed", ReaderPreferences.TextSpeeds.Length, layer.SetTextSpeed, layer.SpeedSteps), Value("speed", out layer.SpeedValue));
        Row("music", Slider("music", ReaderPreferences.VolumeSteps + 1, layer.SetMusicVolume, layer.MusicSteps), Value("music", out layer.MusicValue));
        Row("sound", Slider("sound", ReaderPreferences.VolumeSteps + 1, layer.SetSoundVolume, layer.SoundSteps), Value("sound", out layer.SoundValue));
        Row("auto", Slider("auto", ReaderPreferences.AutoDelays.Length, layer.SetAutoDelay, layer.AutoSteps), Value("auto", out layer.AutoValue));
        var skip = Button("skip-unread", "", 160, RowHeight, d, layer.ToggleSkipUnread, 24);
        Row("skip-unread", skip);
        var afterChoice = Button("skip-after-choice", "", 160, RowHeight, d, layer.ToggleSkipAfterChoice, 24);
        Row("skip-after-choice", afterChoice);
        var size = Button("text-size", "", 160, RowHeight, d, layer.ToggleTextSize, 24);
        Row("text-size", size);
        var full = Button("fullscreen", "", 160, RowHeight, d, layer.ToggleFullscreen, 24);
        Row("fullscreen", full);
        var simplified = Button("simplified", "", 160, RowHeight, d, layer.ToggleSimplified, 24);
        Row("simplified", simplified);
        var language = Button("language", "", 160, RowHeight, d, layer.NextLanguage, 24);
        Row("language", language);
        layer.LanguageCaption = CaptionOf(language);
        panel.AddChild(QuietButton("return", "返回", 200, 48, d, layer.Return).At(-225, -262));
        panel.AddChild(QuietButton("accessibility", "無障礙設定", 200, 48, d, layer.OpenAccessibility).At(0, -262));
        panel.AddChild(QuietButton("help", HelpScreen.Title, 200, 48, d, layer.OpenHelp).At(225, -262));
        layer.SimplifiedCaption = CaptionOf(simplified);

        layer.SkipUnreadCaption = CaptionOf(skip);
        layer.SkipAfterChoiceCaption = CaptionOf(afterChoice);
        layer.TextSizeCaption = CaptionOf(size);
        layer.FullscreenCaption = CaptionOf(full);

        root.With(Backdrop(Depth), panel);
        root.AddBehaviour(layer);
        return root;
    }

    private static string Caption(string row) => row switch
    {
        "speed" => "文字速度",
        "music" => "音樂音量",
        "sound" => "音效音量",
        "auto" => "自動播放等待",
        "skip-unread" => "略過未讀文字",
        "skip-after-choice" => "選擇後繼續略過",
        "text-size" => "文字大小",
        "simplified" => "簡體中文",
        // named in both, so a reader who reads neither the story's language nor the one shown finds it
        "language" => "語言 / Language",
        _ => "全螢幕",
    };

    /// <summary>A row of a settings screen: its caption on the left, the control, and the value it shows, if any, on the right.</summary>
    public static Node SettingRow(string name, string caption, Node control, Node? value, int depth = d)
    {
        var row = new Node(name);
        // the names, the controls and the values each with room for a language of longer words, on one line
        row.AddChild(Label(name + "-name", caption, 22, Text, 250, RowHeight, depth, TextAlign.Left).At(-223, 0));
        row.AddChild(control.At(60, 0));
        if (value != null) row.AddChild(value.At(283, 0));
        return row;
    }

        public static Node Value(string name, out TextLabel label, int depth = d)
    {
        var node = Label(name + "-value", "", 24, SoftText, 110, RowHeight, depth, TextAlign.Left);
        label = node.GetWidget<TextLabel>()!;
        return node;
    }

    /// <summary>A row of steps, left to right; a tap on one chooses it (and lights those before it).</summary>
    public static Node Slider(string name, int steps, Action<int> choose, List<Node> into, int depth = d)
    {
        const int gap = 4;
        var width = (SliderWidth - gap * (steps - 1)) / steps;
        var slider = new Node(name + "-slider");
        for (var i = 0; i < steps; i++)
        {
            var step = i;
            var node = Box($"{name}-step-{i}", null, StepOff, width, 30, depth).At(-SliderWidth / 2f + width / 2f + i * (width + gap), 0);
            node.OnClick = _ => choose(step);
            slider.AddChild(node);
            into.Add(node);
        }
        return slider;
    }
}

using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Accessibility;

/// <summary>
/// The 無障礙設定 layer, laid out as the preferences: text size and line spacing as stepped
/// sliders, high contrast, self-voicing and the Simplified display as switches; 返回 at the bottom.
/// It lies over the preferences when opened from them.
/// </summary>
public static class AccessibilityScreen
{
    public const int Depth = 120;

    public static readonly Template Template = new("accessibility", Build);

    private const int RowHeight = 46, d = Depth + 2;

    private static Node Build()
    {
        var root = new Node("accessibility");
        var layer = new AccessibilityLayer();
        var panel = Panel(760, 600, Depth + 1);
        panel.AddChild(Label("title", "無障礙設定", 36, Gold, 400, 52, d).At(0, 242));

        var y = 176f;
        void Row(string name, Node control, Node? value = null)
        {
            panel.AddChild(PreferencesScreen.SettingRow(name, Caption(name), control, value, d).At(0, y));
            y -= 58;
        }

        Row("a11y-size", PreferencesScreen.Slider("a11y-size", 3, layer.SetTextSize, layer.SizeSteps, d), PreferencesScreen.Value("a11y-size", out layer.SizeValue, d));
        Row("a11y-spacing", PreferencesScreen.Slider("a11y-spacing", 3, layer.SetLineSpacing, layer.SpacingSteps, d), PreferencesScreen.Value("a11y-spacing", out layer.SpacingValue, d));
        Node Switch(string name, Action toggle, out TextLabel caption)
        {
            var button = Button(name, "", 160, RowHeight, d, toggle, 24);
            caption = CaptionOf(button);
            return button;
        }
        Row("face", Switch("face", layer.ToggleFace, out layer.FaceCaption));
        Row("high-contrast", Switch("high-contrast", layer.ToggleHighContrast, out layer.ContrastCaption));
        Row("self-voicing", Switch("self-voicing", layer.ToggleSelfVoicing, out layer.VoicingCaption));
        Row("clipboard-voicing", Switch("clipboard-voicing", layer.ToggleClipboardVoicing, out layer.ClipboardCaption));
        Row("simplified", Switch("simplified", layer.ToggleSimplified, out layer.SimplifiedCaption));
        panel.AddChild(QuietButton("return", "返回", 200, 50, d, layer.Return).At(0, -242));

        root.With(Backdrop(Depth), panel);
        root.AddBehaviour(layer);
        return root;
    }

    public static string Caption(string row) => row switch
    {
        "a11y-size" => "文字大小",
        "a11y-spacing" => "行距",
        "face" => "字體",
        "high-contrast" => "高對比對話框",
        "self-voicing" => "語音朗讀",
        "clipboard-voicing" => "剪貼簿朗讀",
        _ => "簡體中文",
    };
}

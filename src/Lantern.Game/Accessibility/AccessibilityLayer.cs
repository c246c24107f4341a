using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Accessibility;

/// <summary>
/// For readers who need larger, plainer or spoken text: text size (three steps), line spacing,
/// the high-contrast dialog box, self-voicing, clipboard voicing and the Simplified display, each written to the
/// preferences at once. Shift+A opens it wherever no other layer is open; the preferences have
/// an entry to it too.
/// </summary>
public sealed class AccessibilityLayer : Behaviour, IClosesOnEscape
{
    public static readonly string[] SizeNames = { "一般", "大", "特大" };
    public static readonly string[] SpacingNames = { "一般", "寬", "更寬" };
    public static readonly string[] FaceNames = { "黑體", "明體" };

    /// <summary>What a reader is told who chose a face the story does not bring.</summary>
    public static string FaceMissing(FaceStyle style) => $"這個故事沒有附上{FaceNames[(int)style]}字型，文字仍以{FaceNames[1 - (int)style]}顯示。";

    // ---- set on the template ----
    public List<Node> SizeSteps = new();
    public List<Node> SpacingSteps = new();
    public TextLabel SizeValue = null!;
    public TextLabel SpacingValue = null!;
    public TextLabel ContrastCaption = null!;
    public TextLabel VoicingCaption = null!;
    public TextLabel ClipboardCaption = null!;
    public TextLabel FaceCaption = null!;
    public TextLabel SimplifiedCaption = null!;

    protected override void OnShown() => Show();

    public void SetTextSize(int step) => Change(p => p.TextSize = (TextSize)Math.Clamp(step, 0, 2));

    public void SetLineSpacing(int step) => Change(p => p.LineSpacing = (LineSpacing)Math.Clamp(step, 0, 2));

    public void ToggleHighContrast() => Change(p => p.HighContrast = !p.HighContrast);

    /// <summary>黑體, 明體, and back; the window draws the text in the face at once.</summary>
    public void ToggleFace() => Change(p => p.Face = p.Face == FaceStyle.Sans ? FaceStyle.Serif : FaceStyle.Sans);

    public void ToggleSimplified() => Change(p => p.Simplified = !p.Simplified);

    /// <summary>As V does: without a speech engine only the line naming what to install shows.</summary>
    public void ToggleSelfVoicing()
    {
        if (Node.Stage is { } stage) SelfVoicing.Toggle(stage);
        Show();
    }

    /// <summary>As Shift+C does.</summary>
    public void ToggleClipboardVoicing()
    {
        if (Node.Stage is { } stage) ClipboardVoicing.Toggle(stage);
        Show();
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();

    private void Change(Action<ReaderPreferences> change)
    {
        Preferences.Change(change);
        Show();
    }

    public void Show()
    {
        var p = Preferences.Current;
        Fill(SizeSteps, (int)p.TextSize);
        SizeValue.Text = SizeNames[(int)p.TextSize];
        Fill(SpacingSteps, (int)p.LineSpacing);
        SpacingValue.Text = SpacingNames[(int)p.LineSpacing];
        ContrastCaption.Text = OnOff(p.HighContrast);
        VoicingCaption.Text = OnOff(p.SelfVoicing);
        ClipboardCaption.Text = OnOff(p.ClipboardVoicing);
        FaceCaption.Text = FaceNames[(int)p.Face];
        SimplifiedCaption.Text = OnOff(p.Simplified);
    }

    public static string OnOff(bool on) => on ? "開" : "關";

    private static void Fill(List<Node> steps, int chosen)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i].GetWidget<PictureWidget>() is { } w) w.Color = i <= chosen ? PreferencesScreen.StepOn : PreferencesScreen.StepOff;
        }
    }

    /// <summary>Opens the layer over the screen shown: the game screen's layers, or the title's.</summary>
    public static Node? Open(Stage stage)
    {
        Node? parent = null;
        if (Global.director is { } director && director.Node.ActiveInHierarchy && !director.Node.IsDestroyedInTree) parent = director.menuNode;
        else if (Global.mainMenu is { } menu && menu.Node.ActiveInHierarchy) parent = menu.centerNode;
        return parent == null ? null : AccessibilityScreen.Template.Instantiate(parent);
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Stage, object> Listening = new();

    /// <summary>Shift+A opens the layer where no other is open (listens once per stage).</summary>
    public static void AttachKey(Stage stage)
    {
        if (Listening.TryGetValue(stage, out _)) return;
        Listening.Add(stage, new object());
        stage.KeyDown += key =>
        {
            if (key == Key.ShiftA && EscapeKey.TopmostLayer(stage) == null) Open(stage);
        };
    }
}

using System.Globalization;
using Lantern.Engine;

namespace Lantern.Game.ReaderScreens;

/// <summary>
/// The reader's preferences: typing speed, music and sound volume, the auto-forward wait,
/// skipping unread text and after choices, text size, fullscreen and the Simplified display, with
/// the ways to the accessibility layer and to 按鍵說明. Each change is written at once and followed
/// by the screens that use it; the music and sound switches of the settings stay as they are.
/// </summary>
public sealed class PreferencesLayer : Behaviour, IClosesOnEscape
{
    // ---- set on the template ----
    public List<Node> SpeedSteps = new();
    public List<Node> MusicSteps = new();
    public List<Node> SoundSteps = new();
    public List<Node> AutoSteps = new();
    public TextLabel SpeedValue = null!;
    public TextLabel MusicValue = null!;
    public TextLabel SoundValue = null!;
    public TextLabel AutoValue = null!;
    public TextLabel SkipUnreadCaption = null!;
    public TextLabel SkipAfterChoiceCaption = null!;
    public TextLabel TextSizeCaption = null!;
    public TextLabel FullscreenCaption = null!;
    public TextLabel SimplifiedCaption = null!;
    public TextLabel LanguageCaption = null!;

    // a change made elsewhere (the accessibility layer over this one, the V key) shows here at once
    protected override void OnShown()
    {
        Preferences.Changed += Show;
        Show();
    }

    protected override void OnHidden() => Preferences.Changed -= Show;

    public void SetTextSpeed(int step) =>
        Change(p => p.TextSpeed = ReaderPreferences.TextSpeeds[Math.Clamp(step, 0, ReaderPreferences.TextSpeeds.Length - 1)]);

    public void SetMusicVolume(int step) => Change(p => p.MusicVolume = VolumeOf(step));

    public void SetSoundVolume(int step) => Change(p => p.SoundVolume = VolumeOf(step));

    public void SetAutoDelay(int step) =>
        Change(p => p.AutoDelay = ReaderPreferences.AutoDelays[Math.Clamp(step, 0, ReaderPreferences.AutoDelays.Length - 1)]);

    public void ToggleSkipUnread() => Change(p => p.SkipUnread = !p.SkipUnread);

    public void ToggleSkipAfterChoice() => Change(p => p.SkipAfterChoice = !p.SkipAfterChoice);

    /// <summary>按鍵說明, over this one.</summary>
    public void OpenHelp() => HelpScreen.Template.Instantiate(Node.Parent!);

    /// <summary>The next of the three sizes, round again after the largest.</summary>
    public void ToggleTextSize() => Change(p => p.TextSize = (TextSize)(((int)p.TextSize + 1) % 3));

    public void ToggleSimplified() => Change(p => p.Simplified = !p.Simplified);

    /// <summary>The next of the story's languages (its own, then its translations), round again after the last.</summary>
    public void NextLanguage()
    {
        var choices = ReaderLanguage.Choices();
        var at = Math.Max(0, choices.ToList().IndexOf(ReaderLanguage.Current));
        Change(p => p.Language = choices[(at + 1) % choices.Count]);
    }

    /// <summary>The accessibility layer, over this one.</summary>
    public void OpenAccessibility() => AccessibilityScreen.Template.Instantiate(Node.Parent!);

    /// <summary>Fullscreen on or off; on the desktop the window follows at once.</summary>
    public void ToggleFullscreen()
    {
        var on = !(Platform.Window?.IsFullscreen ?? Preferences.Current.Fullscreen);
        Platform.Window?.SetFullscreen(on);
        Change(p => p.Fullscreen = on);
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();

    private void Change(Action<ReaderPreferences> change)
    {
        Preferences.Change(change);
        Show();
    }

    private static double VolumeOf(int step) => Math.Clamp(step, 0, ReaderPreferences.VolumeSteps) / (double)ReaderPreferences.VolumeSteps;

    private static int StepOf(double volume) => (int)Math.Round(volume * ReaderPreferences.VolumeSteps);

    /// <summary>Brings every control in line with the preferences.</summary>
    public void Show()
    {
        var p = Preferences.Current;
        Fill(SpeedSteps, Array.IndexOf(ReaderPreferences.TextSpeeds, p.TextSpeed));
        SpeedValue.Text = SpeedName(p.TextSpeed);
        Fill(MusicSteps, StepOf(p.MusicVolume));
        MusicValue.Text = Percent(p.MusicVolume);
        Fill(SoundSteps, StepOf(p.SoundVolume));
        SoundValue.Text = Percent(p.SoundVolume);
        Fill(AutoSteps, Array.IndexOf(ReaderPreferences.AutoDelays, p.AutoDelay));
        AutoValue.Text = p.AutoDelay.ToString("0.##", CultureInfo.InvariantCulture) + " 秒";
        SkipUnreadCaption.Text = AccessibilityLayer.OnOff(p.SkipUnread);
        SkipAfterChoiceCaption.Text = AccessibilityLayer.OnOff(p.SkipAfterChoice);
        TextSizeCaption.Text = AccessibilityLayer.SizeNames[(int)p.TextSize];
        SimplifiedCaption.Text = AccessibilityLayer.OnOff(p.Simplified);
        LanguageCaption.Text = ReaderLanguage.NameOf(ReaderLanguage.Current);
        FullscreenCaption.Text = (Platform.Window?.IsFullscreen ?? p.Fullscreen) ? "開" : "關";
    }

    public static string SpeedName(int speed) => speed switch
    {
        0 => "立即",
        <= 10 => "很慢",
        <= 20 => "慢",
        <= 30 => "一般",
        <= 50 => "快",
        _ => "很快",
    };

    private static string Percent(double v) => ((int)Math.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Lights the steps up to the chosen one.</summary>
    private static void Fill(List<Node> steps, int chosen)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i].GetWidget<PictureWidget>() is { } w) w.Color = i <= chosen ? PreferencesScreen.StepOn : PreferencesScreen.StepOff;
        }
    }
}

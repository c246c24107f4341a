using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>The music and sound switches. Its handler is told after each flip has been saved.</summary>
public sealed class SettingsLayer : Behaviour, IClosesOnEscape
{
    public const string OnText = "已开";
    public const string OffText = "已关";

    public TextLabel musicLabel = null!;
    public TextLabel effectLabel = null!;

    /// <summary>Told of each flip; set by the opener before the first frame.</summary>
    public ISettingHandler? SettingHandler;

    protected override void OnFirstFrame() => updateStrings();

    public void updateStrings()
    {
        musicLabel.Text = PlayerData.systemMusic ? OnText : OffText;
        effectLabel.Text = PlayerData.systemSound ? OnText : OffText;
    }

    public void ToggleMusic()
    {
        PlayerData.systemMusic = !PlayerData.systemMusic;
        updateStrings();
        PlayerData.saveSystemSettings();
        // told last, so it reads the new value
        SettingHandler?.ToggleMusic();
    }

    public void ToggleEffect()
    {
        PlayerData.systemSound = !PlayerData.systemSound;
        updateStrings();
        PlayerData.saveSystemSettings();
        SettingHandler?.ToggleSound();
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

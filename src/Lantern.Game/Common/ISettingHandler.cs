namespace Utilites;

/// <summary>
/// Told by the settings layer after a switch has been flipped and saved, so the screen that
/// opened it can bring its audio channels in line with the new value.
/// </summary>
public interface ISettingHandler
{
    void ToggleMusic();
    void ToggleSound();
}

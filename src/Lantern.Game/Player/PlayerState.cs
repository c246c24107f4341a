namespace Lantern.Game.Player;

/// <summary>What <see cref="PlayerData"/> holds of the settings between calls (the plot and variables are the story session's reading).</summary>
internal sealed class PlayerState
{
    internal SaveSysSetting Settings = new();
    internal bool SettingsRead;
    internal bool SettingsWritable = true;
    internal string? SettingsNotice;
    // where the last slot loaded resumes when an update of the story took its plot out, once
    internal string? MovedNotice;
    internal Action? GemCountChanged;

    /// <summary>What is kept beside each slot; the reader's layer gives it as the game starts.</summary>
    internal ISlotSide? SlotSide;

    /// <summary>The clock a save is dated by; tests set their own.</summary>
    internal Func<DateTimeOffset> Clock = () => DateTimeOffset.Now;
}

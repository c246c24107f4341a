using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The music and sound volume of the preferences over the channels' authored volumes. The
/// switches are not touched: a channel switched off stays off whatever its volume.
/// </summary>
public sealed class ChannelVolumes
{
    private readonly List<(AudioChannel Channel, float Authored, bool Music)> _channels = new();

    public void AddMusic(AudioChannel? channel) => Add(channel, music: true);

    public void AddSound(AudioChannel? channel) => Add(channel, music: false);

    private void Add(AudioChannel? channel, bool music)
    {
        if (channel == null) return;
        _channels.Add((channel, channel.Volume, music));
        Apply(Preferences.Current);
    }

    public void Apply(ReaderPreferences preferences)
    {
        foreach (var (channel, authored, music) in _channels)
            channel.Volume = authored * (float)(music ? preferences.MusicVolume : preferences.SoundVolume);
    }
}

namespace Lantern.Engine;

/// <summary>What an audio channel was asked to do, as a test reads it.</summary>
public readonly record struct AudioEvent(string Action, string Channel, string? Clip)
{
    public override string ToString() => Clip == null ? $"{Action} {Channel}" : $"{Action} {Channel} {Clip}";
}

/// <summary>An audio backend that plays nothing and remembers every request.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioChannel, AudioClip> _playing = new(ReferenceEqualityComparer.Instance);

    public List<AudioEvent> Events { get; } = new();

    /// <summary>The clip each channel plays now, by channel name.</summary>
    public string? PlayingOn(string channel) =>
        _playing.FirstOrDefault(p => p.Key.Name == channel).Value?.Source;

    public void Play(AudioChannel channel, AudioClip clip)
    {
        _playing[channel] = clip;
        Events.Add(new AudioEvent("play", channel.Name, clip.Source));
    }

    public void Stop(AudioChannel channel)
    {
        _playing.Remove(channel);
        Events.Add(new AudioEvent("stop", channel.Name, null));
    }

    public void Release(AudioClip clip) => Events.Add(new AudioEvent("release", "-", clip.Source));

    public void Update() { }
}

namespace Lantern.Engine;

/// <summary>
/// Plays one clip at a time. It lives on a node: hidden with its node, it stops, and it does not
/// play while its node is hidden. Loop and volume are set where the screen is authored.
/// </summary>
public sealed class AudioChannel : Behaviour
{
    public AudioChannel(string name, bool loop = true, float volume = 1f)
    {
        Name = name;
        Loop = loop;
        Volume = volume;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public float Volume { get; set; }

    /// <summary>The clip assigned to the channel; assigning does not play it.</summary>
    public AudioClip? Clip { get; set; }

    public bool IsPlaying { get; internal set; }

    private IAudioBackend? Backend => Node?.Stage?.Audio;

    /// <summary>Plays the assigned clip from its start; without a clip, its data, or while hidden, nothing sounds.</summary>
    public void Play()
    {
        var backend = Backend;
        if (backend == null || Clip == null || !Clip.IsLoaded || !Node.ActiveInHierarchy)
        {
            if (IsPlaying) Stop();
            return;
        }
        backend.Play(this, Clip);
        IsPlaying = true;
    }

    public void Stop()
    {
        Backend?.Stop(this);
        IsPlaying = false;
    }

    /// <summary>Frees the clip's audio data; the clip stays assigned.</summary>
    public void UnloadClipData()
    {
        if (Clip == null || !Clip.IsLoaded) return;
        Backend?.Release(Clip);
        Clip.ReleaseData();
    }

    protected internal override void OnHidden()
    {
        if (IsPlaying) Stop();
    }
}

/// <summary>What plays the sound: raylib in the window, nothing (or a recorder) elsewhere.</summary>
public interface IAudioBackend
{
    void Play(AudioChannel channel, AudioClip clip);
    void Stop(AudioChannel channel);
    void Release(AudioClip clip);

    /// <summary>Called once a frame so streamed music keeps playing.</summary>
    void Update();
}

/// <summary>An audio backend that plays nothing: no device, or a test.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(AudioChannel channel, AudioClip clip) { }
    public void Stop(AudioChannel channel) { }
    public void Release(AudioClip clip) { }
    public void Update() { }
}

using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Audio;

/// <summary>
/// Plays audio channels through raylib: every clip is streamed, one stream per playing channel,
/// updated each frame. Use it only when raylib's audio device is ready; without one the host
/// uses <see cref="SilentAudioBackend"/> and makes no raylib audio call at all.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // raylib's decoders read the clip bytes for as long as the stream lives, so they must
    // never move: each clip keeps one pinned copy, shared by the streams that play it
    private sealed class PinnedClip
    {
        public required byte[] Bytes;
    }

    private sealed class Playing
    {
        public required AudioClip Clip;
        public Music Music;
    }

    private readonly Dictionary<AudioChannel, Playing> _playing = new(ReferenceEqualityComparer.Instance);

    /// <summary>True while some stream needs updating.</summary>
    public bool IsStreaming => _playing.Count > 0;

    public void Play(AudioChannel channel, AudioClip clip)
    {
        Stop(channel);
        if (clip.HostHandle is not PinnedClip pinned)
        {
            if (clip.Data is not { } data) return;
            var bytes = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
            data.CopyTo(bytes, 0);
            pinned = new PinnedClip { Bytes = bytes };
            clip.HostHandle = pinned;
        }
        var music = Raylib.LoadMusicStreamFromMemory(clip.Extension.ToLowerInvariant(), pinned.Bytes);
        if (music.FrameCount == 0 || music.Stream.Buffer == IntPtr.Zero)
        {
            Log.Warn($"audio clip cannot be decoded: {clip.Source}{clip.Extension}");
            return;
        }
        music.Looping = channel.Loop;
        Raylib.SetMusicVolume(music, Math.Clamp(channel.Volume, 0f, 1f));
        Raylib.PlayMusicStream(music);
        _playing[channel] = new Playing { Clip = clip, Music = music };
    }

    public void Stop(AudioChannel channel)
    {
        if (!_playing.Remove(channel, out var p)) return;
        Unload(p);
    }

    /// <summary>Stops whatever plays the clip and drops its pinned bytes.</summary>
    public void Release(AudioClip clip)
    {
        foreach (var (channel, p) in _playing.ToArray())
        {
            if (ReferenceEquals(p.Clip, clip)) Stop(channel);
        }
        if (clip.HostHandle is PinnedClip) clip.HostHandle = null;
    }

    public void Update()
    {
        List<AudioChannel>? ended = null;
        foreach (var (channel, p) in _playing)
        {
            Raylib.SetMusicVolume(p.Music, Math.Clamp(channel.Volume, 0f, 1f));
            Raylib.UpdateMusicStream(p.Music);
            if (!Raylib.IsMusicStreamPlaying(p.Music)) (ended ??= new()).Add(channel);
        }
        // a clip that does not loop ends by itself; its stream is freed here
        if (ended != null)
        {
            foreach (var c in ended) Stop(c);
        }
    }

    private static void Unload(Playing p)
    {
        Raylib.StopMusicStream(p.Music);
        Raylib.UnloadMusicStream(p.Music);
    }

    public void Dispose()
    {
        foreach (var p in _playing.Values) Unload(p);
        _playing.Clear();
    }
}

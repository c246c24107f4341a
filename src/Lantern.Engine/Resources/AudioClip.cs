namespace Lantern.Engine;

/// <summary>An audio clip: its encoded file bytes, which a backend decodes when it plays them.</summary>
public sealed class AudioClip
{
    public string Source { get; }
    public string Extension { get; }
    public byte[]? Data { get; private set; }

    /// <summary>Host-owned data such as a decoded stream; the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    public AudioClip(string source, string extension, byte[] data)
    {
        Source = source;
        Extension = extension;
        Data = data;
    }

    public bool IsLoaded => Data != null;

    /// <summary>Drops the clip's audio data; the clip object stays usable as a name.</summary>
    internal void ReleaseData() => Data = null;

    public override string ToString() => $"AudioClip {Source}";
}

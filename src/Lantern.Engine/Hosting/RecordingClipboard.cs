namespace Lantern.Engine;

/// <summary>The clipboard of the headless host: keeps every text put on it, in order.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Texts { get; } = new();

    /// <summary>What the clipboard holds now, or null when nothing was put on it.</summary>
    public string? Text => Texts.Count > 0 ? Texts[^1] : null;

    public void SetText(string text) => Texts.Add(text);
}

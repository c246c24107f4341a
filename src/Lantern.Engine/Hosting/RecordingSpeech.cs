namespace Lantern.Engine;

/// <summary>Speech of the headless host: keeps what would have been spoken, in order.</summary>
public sealed class RecordingSpeech : ISpeech
{
    public bool IsAvailable { get; set; } = true;

    public string? MissingHint => IsAvailable ? null : "找不到語音引擎。";

    /// <summary>Every text spoken, oldest first.</summary>
    public List<string> Spoken { get; } = new();

    /// <summary>How many times speech was stopped, by <see cref="Stop"/> or by a new text.</summary>
    public int Stops { get; private set; }

    /// <summary>The language of the last text spoken ("" for the story's own).</summary>
    public string Language { get; private set; } = "";

    public void Speak(string text) => Speak(text, "");

    public void Speak(string text, string language)
    {
        if (!IsAvailable) return;
        Stops++;
        Spoken.Add(text);
        Language = language;
    }

    public void Stop() => Stops++;
}

namespace Lantern.Engine;

/// <summary>
/// The operating system's speech, for readers who listen. Speaking a new text stops the one
/// before, so the voice always follows what the screen shows last.
/// </summary>
public interface ISpeech
{
    /// <summary>False where no speech engine was found; <see cref="MissingHint"/> then says what to install.</summary>
    bool IsAvailable { get; }

    /// <summary>One line for the reader, naming what to install; null when speech is available.</summary>
    string? MissingHint { get; }

    /// <summary>Speaks the text, stopping whatever is still being spoken.</summary>
    void Speak(string text);

    /// <summary>
    /// Speaks the text in a language ("en", "zh_TW"), with a voice of that language where the
    /// engine has one; "" is the story's own language, the engine's usual voice.
    /// </summary>
    void Speak(string text, string language) => Speak(text);

    /// <summary>Stops the speech, if any.</summary>
    void Stop();
}

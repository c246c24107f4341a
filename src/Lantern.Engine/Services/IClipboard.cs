namespace Lantern.Engine;

/// <summary>The system clipboard, written to so a reader's own screen reader can read a text from it.</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard in place of what was there.</summary>
    void SetText(string text);
}

namespace Lantern.Engine;

/// <summary>What the game may ask of the window it runs in: fullscreen on and off, and to close.</summary>
public interface IWindowControl
{
    bool IsFullscreen { get; }

    void SetFullscreen(bool on);

    /// <summary>Closes the window after the current frame, as its close button would.</summary>
    void Quit();
}

using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Desktop.Services;

/// <summary>The system clipboard through the window (raylib's, which X11, Wayland, Windows and macOS all serve). Call it on the window's thread.</summary>
public sealed class WindowClipboard : IClipboard
{
    public void SetText(string text)
    {
        if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text);
    }
}

using System.Numerics;
using Lantern.Engine;
using Lantern.Game;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The window as the game may ask of it (fullscreen, quit), and its place remembered across runs:
/// size, position and fullscreen are read from the reader's preferences at start and written back
/// when the window closes or fullscreen changes. A remembered place that lies off every monitor
/// (a screen since unplugged) is not used.
/// </summary>
public sealed class WindowPlacement : IWindowControl
{
    public bool QuitRequested { get; private set; }

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Quit() => QuitRequested = true;

    public void SetFullscreen(bool on)
    {
        if (on == IsFullscreen) return;
        // leaving the window's size behind first, so the way back out of fullscreen is remembered
        if (on) RememberWindowBox();
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>F11: fullscreen on or off, kept in the preferences.</summary>
    public void ToggleFullscreen()
    {
        SetFullscreen(!IsFullscreen);
        Preferences.Change(p => p.Fullscreen = IsFullscreen);
    }

    /// <summary>Puts the window where it was last time; <paramref name="fullscreen"/> from the command line wins.</summary>
    /// <summary>Shows the window in front of the others where the window system lets a program ask: restored from an icon, then focused.</summary>
    public void ComeForward()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        ForwardRequests++;
    }

    /// <summary>How many times a second copy asked this window forward.</summary>
    public int ForwardRequests { get; private set; }

    public void Restore(bool fullscreen)
    {
        var preferences = Preferences.Current;
        if (preferences.Window is { } box && OnSomeMonitor(box))
        {
            Raylib.SetWindowSize(Math.Max(box.Width, StartSize.MinWidth), Math.Max(box.Height, StartSize.MinHeight));
            Raylib.SetWindowPosition(box.X, box.Y);
        }
        if (fullscreen || preferences.Fullscreen) SetFullscreen(true);
    }

    /// <summary>The window closes: its place and fullscreen are written to the preferences.</summary>
    public void Remember()
    {
        if (!IsFullscreen) RememberWindowBox();
        Preferences.Current.Fullscreen = IsFullscreen;
        Preferences.Save();
    }

    private static void RememberWindowBox()
    {
        var position = Raylib.GetWindowPosition();
        Preferences.Current.Window = new WindowBox((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>True when the box's top-left part lies on one of the monitors.</summary>
    private static bool OnSomeMonitor(WindowBox box)
    {
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            if (Fits(box, origin, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m))) return true;
        }
        return false;
    }

    /// <summary>The box's title bar corner lies inside the monitor and the box is no larger than it.</summary>
    public static bool Fits(WindowBox box, Vector2 monitorOrigin, int monitorWidth, int monitorHeight) =>
        box.X >= monitorOrigin.X && box.Y >= monitorOrigin.Y - 40
        && box.X + 80 <= monitorOrigin.X + monitorWidth && box.Y + 40 <= monitorOrigin.Y + monitorHeight
        && box.Width <= monitorWidth && box.Height <= monitorHeight;
}

using Lantern.Engine;

namespace Lantern.Desktop.Hosting;

/// <summary>The window's size at start: the layout's own 1280 x 720, unless the screen is smaller.</summary>
public static class StartSize
{
    /// <summary>Share of a small screen the window takes, leaving room for its title bar and the desktop's panels.</summary>
    public const float SmallScreenShare = 0.9f;

    public const int MinWidth = 320;
    public const int MinHeight = 180;

    /// <summary>
    /// 1280 x 720 when that fits on the monitor (or its size is unknown); otherwise the largest
    /// 16:9 window that fits in <see cref="SmallScreenShare"/> of it, so no part of the game
    /// lies off the screen.
    /// </summary>
    public static (int Width, int Height) For(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (Stage.Width, Stage.Height);
        if (monitorWidth >= Stage.Width && monitorHeight >= Stage.Height) return (Stage.Width, Stage.Height);
        var s = SmallScreenShare * MathF.Min(monitorWidth / (float)Stage.Width, monitorHeight / (float)Stage.Height);
        return (Math.Max(MinWidth, (int)MathF.Round(Stage.Width * s)), Math.Max(MinHeight, (int)MathF.Round(Stage.Height * s)));
    }
}

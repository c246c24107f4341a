using System.Diagnostics;
using System.Numerics;
using System.Text;
using Lantern.Desktop.Rendering;
using Lantern.Game;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// What the window shows while a long story opens: a line of text and a bar that fills. Drawn
/// straight into the window between the steps of the loading, which runs on this thread, and only
/// once the loading has taken half a second: a small story opens without it.
/// </summary>
internal sealed class LoadingScreen : IDisposable
{
    public const string Opening = "正在開啟故事";
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan Between = TimeSpan.FromSeconds(1 / 30.0);

    private readonly string _fontsDirectory;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Text.GlyphFont? _font;
    private TimeSpan _drawn;

    public LoadingScreen(string fontsDirectory)
    {
        _fontsDirectory = fontsDirectory;
    }

    // made when the screen is first drawn: a story that opens quickly never shows it, and the
    // face's atlas took a sixth of the start
    private Text.GlyphFont Font =>
        // printable ASCII too: raylib's atlas of a few ideographs alone crashes it
        _font ??= Text.GlyphFont.Load(_fontsDirectory, Enumerable.Range(32, 95).Concat((Opening + "…").EnumerateRunes().Select(r => r.Value)));

    /// <summary>How many times the screen was drawn, for the log.</summary>
    public int Frames { get; private set; }

    public void Show(double fraction)
    {
        var now = _clock.Elapsed;
        if (now < Quiet || (Frames > 0 && now - _drawn < Between)) return;
        _drawn = now;
        Frames++;

        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var box = Letterbox.For(width, height);
        var scale = box.Scale > 0 ? box.Scale : 1f;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Colour(ScreenParts.Night));

        var text = $"{Opening}… {Math.Clamp(fraction, 0, 1) * 100:F0}%";
        var em = 30 * scale;
        var font = Font;
        var textWidth = text.EnumerateRunes().Sum(r => font.Advance(r, em));
        var x = width / 2f - textWidth / 2;
        var y = height / 2f - 60 * scale;
        foreach (var rune in text.EnumerateRunes())
        {
            font.Draw(rune, new Vector2(x, y), em, Colour(ScreenParts.Text));
            x += font.Advance(rune, em);
        }

        var bar = new Rectangle(width / 2f - 300 * scale, height / 2f + 10 * scale, 600 * scale, 14 * scale);
        Raylib.DrawRectangleRec(bar, Colour(ScreenParts.Inset));
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * (float)Math.Clamp(fraction, 0, 1) }, Colour(ScreenParts.Gold));
        Raylib.DrawRectangleLinesEx(bar, Math.Max(1, scale), Colour(ScreenParts.PanelEdge));
        Raylib.EndDrawing();
    }

    private static Color Colour(Lantern.Engine.Color4 c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    public void Dispose() => _font?.Dispose();
}

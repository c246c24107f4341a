using System.Globalization;

namespace Lantern.Desktop.Smoke;

/// <summary>
/// The scripted run's own options; everything else on the command line goes to the game as it is.
/// <c>--smoke-test FILE</c> (required): the capture of the last frame, as PNG; <c>--frames N</c>:
/// how many frames on the fixed clock (90); <c>--smoke-tap X,Y@F</c>: a layout-space tap at frame F;
/// <c>--smoke-read F</c>: from frame F on, read like a hurried reader; <c>--smoke-window FILE</c>:
/// the window's own picture of the last frame, as PNG.
/// </summary>
public sealed record SmokeOptions
{
    public string? Output { get; init; }
    public int Frames { get; init; } = 90;
    public IReadOnlyList<(int Frame, float X, float Y)> Taps { get; init; } = Array.Empty<(int, float, float)>();
    public int? ReadFrom { get; init; }
    public string? WindowOutput { get; init; }

    /// <summary>The game's own command line: what is left once the run's options are taken.</summary>
    public IReadOnlyList<string> GameArgs { get; init; } = Array.Empty<string>();

    /// <summary>Why the command line cannot be used, in one line; null when it can.</summary>
    public string? Error { get; init; }

    public static SmokeOptions Parse(IReadOnlyList<string> args)
    {
        var o = new SmokeOptions();
        var game = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (arg)
            {
                case "--smoke-test":
                    if (Value() is not { } output) return Fail($"{arg} needs a file name for the capture");
                    o = o with { Output = output };
                    break;
                case "--frames":
                    if (Value() is not { } n || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail($"{arg} needs a positive number of frames");
                    o = o with { Frames = frames };
                    break;
                case "--smoke-tap":
                    if (Value() is not { } tap || ParseTap(tap) is not { } t)
                        return Fail($"{arg} needs a layout point and a frame, as in: --smoke-tap 380,95@40");
                    o = o with { Taps = o.Taps.Append(t).ToArray() };
                    break;
                case "--smoke-read":
                    if (Value() is not { } from || !int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var first) || first < 1)
                        return Fail($"{arg} needs the frame to start reading at");
                    o = o with { ReadFrom = first };
                    break;
                case "--smoke-window":
                    if (Value() is not { } window) return Fail($"{arg} needs a file name for the window's picture");
                    o = o with { WindowOutput = window };
                    break;
                default:
                    game.Add(arg);
                    break;
            }
        }
        if (o.Output == null) return Fail("--smoke-test FILE is needed: where the capture of the last frame goes");
        return o with { GameArgs = game };
    }

    private static (int, float, float)? ParseTap(string text)
    {
        var at = text.Split('@');
        if (at.Length != 2) return null;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return null;
        var inv = CultureInfo.InvariantCulture;
        if (!float.TryParse(xy[0], NumberStyles.Float, inv, out var x) || !float.TryParse(xy[1], NumberStyles.Float, inv, out var y)
            || !int.TryParse(at[1], NumberStyles.None, inv, out var frame) || frame < 1) return null;
        return (frame, x, y);
    }

    private static SmokeOptions Fail(string message) => new() { Error = message };
}

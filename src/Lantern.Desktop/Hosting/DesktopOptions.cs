using System.Globalization;

namespace Lantern.Desktop.Hosting;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        """
        Usage: Lantern [--content DIR] [--data DIR] [--fullscreen] [--help]

          --content DIR   story folder to read (default: the bundled content/ folder)
          --data DIR      where settings, saves and lantern.log are kept
                          (default: the per-user data directory)
          --fullscreen    start as a borderless window the size of the screen (F11 toggles)
          --help          print this text and exit

        Keys: Space or Enter or a click to go on, 1-9 to choose, Esc for the menu, F11 for fullscreen.
        """;

    public string? ContentDirectory { get; init; }
    public string? DataDirectory { get; init; }
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }

    /// <summary>For tests: run this many frames on a fixed clock, write the capture to this PNG file and exit.</summary>
    public string? SmokeTestOutput { get; init; }
    public int SmokeTestFrames { get; init; } = 90;

    /// <summary>For tests: layout-space taps to make at given frames of the smoke run.</summary>
    public IReadOnlyList<(int Frame, float X, float Y)> SmokeTaps { get; init; } = Array.Empty<(int, float, float)>();

    /// <summary>For tests: from this frame on, read like a hurried reader (Space, then 1, again and again).</summary>
    public int? SmokeReadFrom { get; init; }

    /// <summary>Why the command line cannot be used, in one line; null when it can.</summary>
    public string? Error { get; init; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--content":
                    if (Value() is not { } content) return Fail($"{arg} needs a folder, as in: --content DIR");
                    o = o with { ContentDirectory = content };
                    break;
                case "--data":
                    if (Value() is not { } data) return Fail($"{arg} needs a folder, as in: --data DIR");
                    o = o with { DataDirectory = data };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--smoke-test":
                    if (Value() is not { } output) return Fail($"{arg} needs a file name for the capture");
                    o = o with { SmokeTestOutput = output };
                    break;
                case "--frames":
                    if (Value() is not { } n || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        return Fail($"{arg} needs a positive number of frames");
                    o = o with { SmokeTestFrames = frames };
                    break;
                case "--smoke-tap":
                    if (Value() is not { } tap || ParseTap(tap) is not { } t)
                        return Fail($"{arg} needs a layout point and a frame, as in: --smoke-tap 380,95@40");
                    o = o with { SmokeTaps = o.SmokeTaps.Append(t).ToArray() };
                    break;
                case "--smoke-read":
                    if (Value() is not { } from || !int.TryParse(from, NumberStyles.None, CultureInfo.InvariantCulture, out var first) || first < 1)
                        return Fail($"{arg} needs the frame to start reading at");
                    o = o with { SmokeReadFrom = first };
                    break;
                default:
                    return Fail($"unknown option '{arg}' (try --help)");
            }
        }
        return o;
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

    private static DesktopOptions Fail(string message) => new() { Error = message };
}

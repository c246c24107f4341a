namespace Lantern.Desktop.Hosting;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        """
        Usage: Lantern [--content DIR] [--data DIR] [--fullscreen] [--watch]
                       [--at PLOT] [--var ID=N]... [--editor] [--help]

          --content DIR   story folder to read (default: the bundled content/ folder)
          --data DIR      where settings, saves and lantern.log are kept
                          (default: the per-user data directory)
          --fullscreen    start as a borderless window the size of the screen (F11 toggles)
          --watch         read the story again whenever a file in its folder changes
                          (a .story source there is built first); F5 does it by hand
          --at PLOT       open at this plot (its identifier), past the title menu
          --var ID=N      with --at: the story variable ID starts at N (repeatable)
          --editor        for an editor that started the window: print "plot ID" for each
                          plot shown, and go to the plot of each "plot ID" line read
                          (after "var ID=N" lines for its variables) on standard input
          --help          print this text and exit

        Keys: Space or Enter or a click to go on, 1-9 to choose, Esc for the menu, F11 for fullscreen.
        """;

    public string? ContentDirectory { get; init; }
    public string? DataDirectory { get; init; }
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    public bool Watch { get; init; }
    public string? At { get; init; }
    public IReadOnlyDictionary<string, int> Variables { get; init; } = new Dictionary<string, int>();
    public bool Editor { get; init; }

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
                case "--watch":
                    o = o with { Watch = true };
                    break;
                case "--at":
                    if (Value() is not { } plot) return Fail($"{arg} needs a plot's identifier, as in: --at PLOT");
                    o = o with { At = plot };
                    break;
                case "--var":
                    if (Value() is not { } pair || EditorLink.ParseVariable(pair) is not var (key, value))
                        return Fail($"{arg} needs a variable and a whole number, as in: --var ID=3");
                    o = o with { Variables = new Dictionary<string, int>(o.Variables) { [key] = value } };
                    break;
                case "--editor":
                    o = o with { Editor = true };
                    break;
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                default:
                    return Fail($"unknown option '{arg}' (try --help)");
            }
        }
        return o;
    }

    private static DesktopOptions Fail(string message) => new() { Error = message };
}

namespace Lantern.Desktop.Hosting;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const string Usage =
        """
        Usage: Lantern [--content DIR] [--data DIR] [--fullscreen] [--lang LANG] [--watch] [--at PLOT|CHAPTER [--set VARIABLE=N]...] [--version] [--editor] [--help]

          --content DIR   story folder to read (default: the bundled content/ folder)
          --data DIR      where settings and saves are kept, and then the glyph cache and
                          lantern.log too (default: the per-user data directory, the
                          platform's cache and log places)
          --fullscreen    start as a borderless window the size of the screen (F11 toggles)
          --lang LANG     show the story and the interface in a translation of the story
                          (translations/LANG.po: en, ...), or in its own language (--lang story);
                          kept as the 語言 / Language preference
          --watch         read the story again whenever a file in its folder changes
                          (a .story source there is built first); F5 does it by hand
          --at PLOT|CHAPTER
                          open the story at a plot (its name in the story source, or its
                          identifier) or at the first plot of a chapter (its name or title)
          --set VARIABLE=N
                          with --at: the story variable's value there (its name in the source
                          or the story); the plot's own effects follow. May be repeated
          --version       print the story's title and version and Lantern's, and exit
          --editor        for an editor that started the window: print "plot ID" for each
                          plot shown, and go to each plot of a "plot PLOT" line read on
                          standard input (after "set VARIABLE=N" lines for its variables)
          --help          print this text and exit

        Keys: Space or Enter or a click to go on, 1-9 to choose, Esc for the menu, F11 for fullscreen.
        """;

    public string? ContentDirectory { get; init; }
    public string? DataDirectory { get; init; }
    public bool Fullscreen { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Watch { get; init; }

    /// <summary>The language to show (a translation's code, or "story"), or null to keep the preference.</summary>
    public string? Language { get; init; }

    /// <summary>The plot or chapter to open the story at, or null for the title menu.</summary>
    public string? At { get; init; }

    /// <summary>VARIABLE=N settings for the reading opened with <see cref="At"/>.</summary>
    public IReadOnlyList<string> Sets { get; init; } = Array.Empty<string>();

    /// <summary>The window talks with the editor that started it (<see cref="EditorLink"/>).</summary>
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
                case "--lang":
                    if (Value() is not { } lang || !Lantern.Game.Translation.LanguageCode.IsValid(lang))
                        return Fail($"{arg} needs a language, as in: --lang en (or --lang story for the story's own)");
                    o = o with { Language = lang };
                    break;
                case "--watch":
                    o = o with { Watch = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--at":
                    if (Value() is not { } at) return Fail($"{arg} needs a plot or chapter, as in: --at PLOT");
                    o = o with { At = at };
                    break;
                case "--set":
                    if (Value() is not { } set || set.IndexOf('=') <= 0) return Fail($"{arg} needs a variable and a number, as in: --set courage=2");
                    o = o with { Sets = o.Sets.Append(set).ToArray() };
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
        if (o.Sets.Count > 0 && o.At == null) return Fail("--set gives a variable's value where --at opens the story: add --at PLOT");
        return o;
    }

    private static DesktopOptions Fail(string message) => new() { Error = message };
}

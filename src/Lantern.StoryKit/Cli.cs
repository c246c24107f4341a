using System.CommandLine;
using System.CommandLine.Parsing;

namespace Lantern.StoryKit;

/// <summary>
/// The command line: one <see cref="Command"/> per file, gathered in <see cref="Commands"/>.
/// Exit codes: 0 clean, 1 faults found (or the work failed), 2 bad use.
/// </summary>
public static class Cli
{
    public const int Clean = 0;
    public const int Faults = 1;
    public const int BadUse = 2;

    /// <summary>Every command, in the order that --help lists them. A new command is one more line here.</summary>
    public static IEnumerable<Command> Commands() =>
    [
        NewCommand.Create(),
        BuildCommand.Create(),
        CheckCommand.Create(),
        WalkCommand.Create(),
        FormatCommand.Create(),
        GraphCommand.Create(),
        PlotCommand.Create(),
        NextCommand.Create(),
        DiffCommand.Create(),
        CharactersCommand.Create(),
        SaveCommands.CreateDecode(),
        SaveCommands.CreateEncode(),
        GenerateCommand.Create(),
        BenchCommand.Create(),
        TranslateCommand.Create(),
        LspCommand.Create(),
    ];

    public static RootCommand Root(IEnumerable<Command>? commands = null)
    {
        var root = new RootCommand("StoryKit: write, check and explore a Lantern story folder.");
        foreach (var command in commands ?? Commands()) root.Subcommands.Add(command);
        return root;
    }

    /// <summary>
    /// Parses and runs one command line. A parse error is one line on <paramref name="stderr"/>
    /// (exit 2); an unexpected failure is one line too (exit 1), never a stack trace.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, RootCommand? root = null)
    {
        root ??= Root();
        var parse = root.Parse(args);
        var name = parse.CommandResult.Command == root ? "storykit" : "storykit " + parse.CommandResult.Command.Name;
        // the parser takes an unknown --word for a value; a value never starts so
        var errors = parse.Errors.Select(e => e.Message.TrimEnd('.'))
            .Concat(parse.Tokens.Where(t => t.Type == TokenType.Argument && t.Value.StartsWith("--", StringComparison.Ordinal)
                                             && parse.CommandResult.Command.Options.All(o => o.Name != t.Value))
                .Select(t => $"unknown option {t.Value}"))
            .Distinct().ToList();
        if (errors.Count > 0)
        {
            var what = string.Join("; ", errors);
            stderr.WriteLine($"{name}: {OneLine(what)} (see: {name} --help)");
            return BadUse;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e)
        {
            stderr.WriteLine($"{name}: {OneLine(e.Message)}");
            return Faults;
        }
    }

    /// <summary>The tool's command name, as installed (<c>dotnet tool install</c>, see README.md).</summary>
    public const string ToolCommand = "storykit";

    /// <summary>
    /// How the author can run this same program again, for the commands a command prints: the
    /// installed <c>storykit</c> when it is on the PATH, else this program's own executable, else
    /// <c>dotnet</c> with its assembly. Whatever it prints runs.
    /// </summary>
    public static string Invocation()
    {
        if (OnPath(ToolCommand)) return ToolCommand;
        var exe = Environment.ProcessPath;
        if (exe != null && Path.GetFileNameWithoutExtension(exe) == ToolCommand) return Quoted(exe);
        return "dotnet " + Quoted(typeof(Cli).Assembly.Location);
    }

    private static bool OnPath(string command)
    {
        var names = OperatingSystem.IsWindows() ? new[] { command + ".exe", command + ".cmd" } : new[] { command };
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in names)
                if (File.Exists(Path.Combine(dir, name))) return true;
        return false;
    }

    /// <summary>A path as a shell reads it: in quotes when it holds a space or a quote.</summary>
    internal static string Quoted(string path) =>
        path.Any(c => char.IsWhiteSpace(c) || c is '\'' or '"') ? "'" + path.Replace("'", "'\\''") + "'" : path;

    internal static string OneLine(string message) => message.ReplaceLineEndings(" ");

    /// <summary>The standard output of the running command.</summary>
    internal static TextWriter Out(this ParseResult parse) => parse.InvocationConfiguration.Output;

    /// <summary>The standard error of the running command.</summary>
    internal static TextWriter Err(this ParseResult parse) => parse.InvocationConfiguration.Error;

    /// <summary>The story folder argument most commands take first.</summary>
    internal static Argument<string> StoryDir(string description = "the story folder (holding elements/trees.json and elements/chapters_fix.json)") =>
        new("STORY_DIR") { Description = description };

    /// <summary>An integer option or argument value with a plain message when it is not one.</summary>
    internal static int? ParseInt(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
        result.AddError($"{text} is not a whole number from -2147483648 to 2147483647");
        return null;
    }
}

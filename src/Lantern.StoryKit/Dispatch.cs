namespace Lantern.StoryKit;

/// <summary>A command: its arguments (without its name), standard output, standard error; gives the exit code.</summary>
public delegate int Command(string[] args, TextWriter stdout, TextWriter stderr);

public static class Dispatch
{
    /// <summary>
    /// Runs the command named by the first argument. An unknown or missing command is a usage
    /// error (exit 2); an unexpected failure is one line on standard error (exit 1), never a
    /// stack trace.
    /// </summary>
    public static int Run(IReadOnlyDictionary<string, Command> commands, string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0 || !commands.TryGetValue(args[0], out var command))
        {
            var known = string.Join(", ", commands.Keys);
            stderr.WriteLine(args.Length == 0
                ? $"usage: storykit COMMAND ...   (commands: {known})"
                : $"storykit: unknown command \"{args[0]}\" (commands: {known})");
            return 2;
        }
        try
        {
            return command(args[1..], stdout, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"storykit {args[0]}: {OneLine(e.Message)}");
            return 1;
        }
    }

    internal static string OneLine(string message) => message.ReplaceLineEndings(" ");
}

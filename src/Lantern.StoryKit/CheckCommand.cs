using System.CommandLine;
using Lantern.StoryKit.Walk;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>check DIR</c>: reads the story as the game does and prints what would go wrong for a reader,
/// one finding a line (<c>error: FILE:LINE:COL: message</c> or <c>warning: ...</c>), then which
/// characters the font face covers, then a count.
/// Exit code 1 when there is an error, 0 otherwise.
/// </summary>
public static class CheckCommand
{
    public const string Name = "check";

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var command = new Command(Name, "List what would go wrong for a reader: one finding a line, then a count.") { dir };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;

        StoryChecker? checker = null;
        var findings = TerminalProgress.Run(stderr, "checking the story", status =>
        {
            checker = new StoryChecker(dir, status);
            var found = checker.Run();
            status("checking the routes");
            found.AddRange(Routes(dir));
            status("placing the findings in the source");
            return SourceFindings.Translate(dir, found);
        });
        foreach (var finding in findings) stdout.WriteLine(finding);
        if (checker?.FontCoverage() is { } coverage) stdout.WriteLine(coverage);
        var errors = findings.Count(f => f.IsError);
        stdout.WriteLine($"{StoryChecker.Plural(errors, "error")}, {StoryChecker.Plural(findings.Count - errors, "warning")}");
        return errors > 0 ? Cli.Faults : Cli.Clean;
    }

    // self-jumps, circles of jumps and dead ends, once the documents read at all
    internal static List<Finding> Routes(string dir)
    {
        try
        {
            return WalkCommand.OpenMap(dir) is { } map ? RouteChecks.Run(map) : new List<Finding>();
        }
        catch (StoryDocumentException)
        {
            return new List<Finding>(); // the checker has said why the documents do not read
        }
    }
}

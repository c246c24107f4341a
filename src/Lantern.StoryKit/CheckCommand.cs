namespace Lantern.StoryKit;

/// <summary>
/// <c>check DIR</c>: reads the story as the game does and prints what would go wrong for a reader,
/// one finding a line (<c>error: FILE:LINE:COL: message</c> or <c>warning: ...</c>), then a count.
/// Exit code 1 when there is an error, 0 otherwise, 2 for a usage error.
/// </summary>
public static class CheckCommand
{
    public const string Name = "check";
    private const string Usage = "usage: storykit check STORY_DIR   (lists what would go wrong for a reader)";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        if (!StoryFolder.Open(args[0], stderr, Name)) return 1;

        var findings = new StoryChecker(args[0]).Run();
        foreach (var finding in findings) stdout.WriteLine(finding);
        var errors = findings.Count(f => f.IsError);
        stdout.WriteLine($"{StoryChecker.Plural(errors, "error")}, {StoryChecker.Plural(findings.Count - errors, "warning")}");
        return errors > 0 ? 1 : 0;
    }
}

using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;

namespace Lantern.StoryKit;

/// <summary>
/// <c>generate DIR --plots N [--depth D] [--seed S]</c>: writes a story of N plots into DIR (both
/// documents and the pictures they name), with options nested to depth D; the same seed writes
/// the same story.
/// </summary>
public static class GenerateCommand
{
    public const string Name = "generate";

    public static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "the folder to write the story into (made when missing)" };
        var plots = new Option<int>("--plots")
        {
            Description = "how many plots the story has", HelpName = "N", Required = true,
            CustomParser = r => AtLeast(r, 1, "--plots"),
        };
        var depth = new Option<int>("--depth")
        {
            Description = $"how deep options nest in options (default {StoryGenerator.DefaultDepth})", HelpName = "D",
            DefaultValueFactory = _ => StoryGenerator.DefaultDepth, CustomParser = r => AtLeast(r, 0, "--depth"),
        };
        var seed = new Option<int>("--seed") { Description = "the same seed writes the same story (default 1)", HelpName = "S", DefaultValueFactory = _ => 1, CustomParser = r => Cli.ParseInt(r) ?? 0 };
        var command = new Command(Name, "Write a story of any size, for measuring and for reading long stories.") { dir, plots, depth, seed };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(plots), parse.GetValue(depth), parse.GetValue(seed), parse.Out(), parse.Err()));
        return command;
    }

    internal static int AtLeast(ArgumentResult r, int least, string option)
    {
        if (Cli.ParseInt(r) is not { } n) return least;
        if (n < least) r.AddError($"{option} must be at least {least}");
        return n;
    }

    public static int Run(string dir, int plots, int depth, int seed, TextWriter stdout, TextWriter stderr)
    {
        var clock = Stopwatch.StartNew();
        var written = TerminalProgress.Run(stderr, "writing the story",
            status => new StoryGenerator(plots, depth, seed).Write(dir, f => status($"writing the story: {f:P0}")));
        var size = new FileInfo(Path.Combine(dir, "elements", "chapters_fix.json")).Length;
        stdout.WriteLine($"{written} plots written to {dir} (chapters text {size / 1e6:F1} MB) in {clock.Elapsed.TotalSeconds:F1} s");
        return Cli.Clean;
    }
}

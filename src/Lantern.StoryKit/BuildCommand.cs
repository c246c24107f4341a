using Lantern.Game.Authoring;
using Lantern.Game.Presentation;
using System.CommandLine;

namespace Lantern.StoryKit;

/// <summary>
/// <c>build SOURCE.story [--out DIR]</c>: compiles a story source into DIR/elements/trees.json and
/// DIR/elements/chapters_fix.json (DIR is the source's folder unless given). Faults are printed
/// as <c>FILE:LINE:COL: message</c> and nothing is written; exit 1.
/// </summary>
public static class BuildCommand
{
    public const string Name = "build";

    public static Command Create()
    {
        var source = new Argument<string>("SOURCE") { Description = "the story source (.story; it may include others), or a story folder: the source it is built from (story.json's \"source\", else the one no other includes)" };
        var output = new Option<string?>("--out") { Description = "the story folder to write elements/ into (default: the source's folder)", HelpName = "DIR" };
        var command = new Command(Name, "Compile a story source into the two story documents.") { source, output };
        command.SetAction(parse => Run(parse.GetValue(source)!, parse.GetValue(output), parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string source, string? output, TextWriter stdout, TextWriter stderr)
    {
        if (Directory.Exists(source))
        {
            var entry = StoryEntry.Of(source);
            if (entry.Path == null)
            {
                stderr.WriteLine($"storykit {Name}: {entry.Problem ?? $"{source} holds no story source (.story)"}");
                return Cli.Faults;
            }
            output ??= source;
            source = entry.Path;
            stdout.WriteLine($"building {source}, the folder's story source");
        }
        if (!File.Exists(source))
        {
            stderr.WriteLine($"storykit {Name}: {source} is not a file (expected a story source such as story.story)");
            return Cli.BadUse;
        }
        var dir = output ?? Path.GetDirectoryName(Path.GetFullPath(source))!;
        var result = Build(source, dir);
        foreach (var w in result.Warnings) stderr.WriteLine(w);
        foreach (var e in result.Errors) stderr.WriteLine(e);
        if (!result.Ok)
        {
            stderr.WriteLine($"{StoryChecker.Plural(result.Errors.Count, "error")}: nothing was written");
            return Cli.Faults;
        }
        stdout.WriteLine($"wrote {StoryChecker.Plural(result.Plots, "plot")} in {StoryChecker.Plural(result.ChapterCount, "chapter")} to {Path.Combine(dir, "elements")}");
        return Cli.Clean;
    }

    public static CompiledStory Build(string source, string storyDir) => StoryCompiler.Build(source, storyDir, SceneTextLimits.Reader);
}

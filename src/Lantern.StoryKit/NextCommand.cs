using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.Json;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>next DIR [UUID] [--option N] [--var KEY=VALUE]...</c>: the story variables start from the
/// chapters document's initial values, each --var sets one, and the plot that the game would show
/// after UUID (the first plot without it) is printed as <c>{"uuid":"ID"}</c>, or
/// <c>{"uuid":null}</c> when nothing follows.
/// </summary>
public static class NextCommand
{
    public const string Name = "next";

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var uuid = new Argument<string?>("UUID") { Description = "the finished plot; without it, the first plot of the story", Arity = ArgumentArity.ZeroOrOne };
        var option = new Option<int?>("--option") { Description = "the index of the chosen option, from 0", HelpName = "N", CustomParser = Cli.ParseInt };
        var vars = new Option<List<(string Key, int Value)>>("--var")
        {
            Description = "set a story variable before the step (may be repeated; the last one wins)",
            HelpName = "KEY=VALUE",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
            CustomParser = ParseVars,
        };
        var command = new Command(Name, "Print the plot that the game shows next, as {\"uuid\":...}.") { dir, uuid, option, vars };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(uuid), parse.GetValue(option),
            parse.GetValue(vars) ?? new(), parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, string? uuid, int? option, IEnumerable<(string Key, int Value)> vars, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;

        Plot? next;
        try
        {
            TerminalProgress.OpenStory(stderr);
            var reading = ReadingState.AtStart();
            foreach (var (key, value) in vars) reading.SetValue(key, value);
            next = StoryHelper.getNextPlot(reading, uuid, option);
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }
        stdout.WriteLine("{\"uuid\":" + (next == null ? "null" : JsonSerializer.Serialize(next.uuid)) + "}");
        return Cli.Clean;
    }

    private static List<(string, int)> ParseVars(ArgumentResult result)
    {
        var list = new List<(string, int)>();
        foreach (var token in result.Tokens)
        {
            var text = token.Value;
            var eq = text.LastIndexOf('=');
            if (eq > 0 && int.TryParse(text[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
                list.Add((text[..eq], value));
            else
                result.AddError($"--var takes KEY=VALUE with a whole number, not {text}");
        }
        return list;
    }
}

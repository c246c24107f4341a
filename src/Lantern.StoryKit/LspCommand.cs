using System.CommandLine;
using Lantern.StoryKit.Lsp;

namespace Lantern.StoryKit;

/// <summary>
/// <c>lsp [--story-folder DIR]</c>: the language server for <c>.story</c> sources, speaking the
/// Language Server Protocol on standard input and output until the editor says exit.
/// </summary>
public static class LspCommand
{
    public const string Name = "lsp";

    public static Command Create()
    {
        var folder = new Option<string?>("--story-folder")
        {
            Description = "the story folder whose pictures and sounds the sources name (default: each source's own folder)",
            HelpName = "DIR",
        };
        var stdio = new Option<bool>("--stdio") { Description = "talk on standard input and output (the only way; editors often pass it)" };
        var command = new Command(Name, "Serve editors: the Language Server Protocol on standard input and output.") { folder, stdio };
        command.SetAction(parse => Run(parse.GetValue(folder)));
        return command;
    }

    public static int Run(string? storyFolder)
    {
        using var input = Console.OpenStandardInput();
        using var output = Console.OpenStandardOutput();
        var folder = storyFolder == null ? null : Path.GetFullPath(storyFolder);
        return LspServer.RunAsync(input, output, folder).GetAwaiter().GetResult();
    }
}

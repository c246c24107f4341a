using System.CommandLine;
using System.Text;
using System.Text.Json;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>format DIR</c>: rewrites the chapters document into the layout in which the game's plot
/// lookup finds every plot: one member a line, the opening brace of every object last on its
/// line, "uuid" first, line feeds only. Every value stays as it was; formatting twice changes nothing.
/// </summary>
public static class FormatCommand
{
    public const string Name = "format";

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var command = new Command(Name, "Rewrite the chapters document into the layout in which the game finds every plot.") { dir };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (!StoryFolder.Open(dir, stderr, Name)) return Cli.BadUse;
        var path = Platform.Resources.Resolve(StoryHelper.ChaptersDocument, ResourceStore.TextExtensions);
        if (path == null)
        {
            stderr.WriteLine($"storykit {Name}: {Path.Combine(dir, StoryHelper.ChaptersDocument + ".json")} is missing");
            return Cli.Faults;
        }
        var shown = Path.Combine(dir, Path.GetRelativePath(Platform.Resources.ContentRoot, path));
        string before, after;
        try
        {
            before = File.ReadAllText(path, Encoding.UTF8);
            after = Format(before);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $":{line + 1}:{(e.BytePositionInLine ?? 0) + 1}" : "";
            stderr.WriteLine($"{shown}{where}: it is not valid JSON, so it cannot be laid out: {Cli.OneLine(e.Message)} Nothing was written.");
            return Cli.Faults;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"storykit {Name}: {shown} cannot be read: {e.Message}");
            return Cli.Faults;
        }
        if (after == before && !File.ReadAllBytes(path).AsSpan().StartsWith("\uFEFF"u8))
        {
            stdout.WriteLine($"{shown} is already laid out for the lookup");
            return Cli.Clean;
        }
        new DataStorage(Path.GetDirectoryName(path)!).WriteAllText(path, after);
        stdout.WriteLine($"{shown} rewritten: the lookup now finds every plot object");
        return Cli.Clean;
    }

    /// <summary>The chapters text in the lookup's layout.</summary>
    public static string Format(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = StoryJson.MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
        return PlainJson.WriteForLookup(document.RootElement);
    }
}

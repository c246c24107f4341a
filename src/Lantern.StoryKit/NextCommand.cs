using System.Globalization;
using System.Text.Json;
using Lantern.Game;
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
    private const string Usage = "usage: storykit next STORY_DIR [UUID] [--option N] [--var KEY=VALUE]...";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dir = null, uuid = null;
        int? option = null;
        var vars = new List<(string Key, int Value)>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--option" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            {
                option = n;
                i++;
            }
            else if (a == "--var" && i + 1 < args.Length && ParseVar(args[i + 1]) is { } v)
            {
                vars.Add(v);
                i++;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                stderr.WriteLine(Usage);
                return 2;
            }
            else if (dir == null) dir = a;
            else if (uuid == null) uuid = a;
            else
            {
                stderr.WriteLine(Usage);
                return 2;
            }
        }
        if (dir == null)
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        if (!StoryFolder.Open(dir, stderr, Name)) return 1;

        Plot? next;
        try
        {
            PlayerData.initGameConditionValues();
            foreach (var (key, value) in vars) PlayerData.setConditionValue(key, value);
            next = StoryHelper.getNextPlot(uuid, option);
        }
        catch (StoryDocumentException e)
        {
            return StoryFolder.Fail(stderr, Name, e);
        }
        stdout.WriteLine("{\"uuid\":" + (next == null ? "null" : JsonSerializer.Serialize(next.uuid)) + "}");
        return 0;
    }

    private static (string, int)? ParseVar(string text)
    {
        var eq = text.LastIndexOf('=');
        if (eq <= 0) return null;
        return int.TryParse(text[(eq + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? (text[..eq], value)
            : null;
    }
}

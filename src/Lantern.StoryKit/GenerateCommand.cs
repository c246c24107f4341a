using System.Diagnostics;
using System.Globalization;

namespace Lantern.StoryKit;

/// <summary>
/// <c>generate DIR --plots N [--depth D] [--seed S]</c>: writes a story of N plots into DIR (both
/// documents and the pictures they name), with options nested to depth D; the same seed writes
/// the same story.
/// </summary>
public static class GenerateCommand
{
    public const string Name = "generate";
    private const string Usage = "usage: storykit generate DIR --plots N [--depth D] [--seed S]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dir = null;
        int? plots = null;
        int depth = StoryGenerator.DefaultDepth, seed = 1;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--plots" or "--depth" or "--seed" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                if (a == "--plots") plots = n;
                else if (a == "--depth") depth = n;
                else seed = n;
                i++;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal) || dir != null)
            {
                stderr.WriteLine(Usage);
                return 2;
            }
            else dir = a;
        }
        if (dir == null || plots is not > 0)
        {
            stderr.WriteLine(plots == 0 ? "storykit generate: --plots must be at least 1" : Usage);
            return 2;
        }

        var clock = Stopwatch.StartNew();
        using var progress = new TerminalProgress(stderr, "writing");
        var written = new StoryGenerator(plots.Value, depth, seed).Write(dir, progress.Report);
        progress.Done();
        var size = new FileInfo(Path.Combine(dir, "elements", "chapters_fix.json")).Length;
        stdout.WriteLine($"{written} plots written to {dir} (chapters text {size / 1e6:F1} MB) in {clock.Elapsed.TotalSeconds:F1} s");
        return 0;
    }
}

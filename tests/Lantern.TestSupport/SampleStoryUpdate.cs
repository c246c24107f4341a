using System.Text.RegularExpressions;

namespace Lantern.TestSupport;

/// <summary>
/// An update of the bundled story as an author would make one, written in its source
/// (tools/story/lantern.story): one plot of the first chapter and one of the second taken out,
/// the second chapter renamed, and the version in story.json raised.
/// </summary>
public static class SampleStoryUpdate
{
    public const string IdSpace = "lantern-sample";
    public const string OldVersion = "1.0.0";
    public const string NewVersion = "1.1.0";

    public const string FirstChapter = "第一章　燈坊";
    public const string RenamedChapter = "第二章　燈市";
    public const string NewChapterName = "第二章　夜市";

    /// <summary>The plots taken out: one in a chapter that keeps its name, one in the renamed chapter.</summary>
    public const string RemovedInFirstChapter = "o05b";
    public const string RemovedInRenamedChapter = "m01b";

    /// <summary>A plot of the renamed chapter that stays.</summary>
    public const string KeptInRenamedChapter = "m02";

    public static string SourcePath => Path.Combine(RepositoryRoot.Require(), "tools", "story", "lantern.story");

    /// <summary>The updated source text.</summary>
    public static string Source()
    {
        var text = File.ReadAllText(SourcePath);
        foreach (var plot in new[] { RemovedInFirstChapter, RemovedInRenamedChapter })
        {
            // a plot block runs from its line to the blank line before the next block
            var block = new Regex($@"^plot {plot}\n(?:[ \t]+.*\n)*\n", RegexOptions.Multiline);
            if (!block.IsMatch(text)) throw new InvalidOperationException($"the sample story has no plot {plot} any more: choose another for the update");
            text = block.Replace(text, "", 1);
        }
        var chapter = $"chapter ch2 {RenamedChapter}\n";
        if (!text.Contains(chapter, StringComparison.Ordinal)) throw new InvalidOperationException("the sample story's second chapter is named otherwise now");
        return text.Replace(chapter, $"chapter ch2 {NewChapterName}\n", StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the bundled story (all but its font, which the tests do not draw) into
    /// <paramref name="folder"/>: the story before the update.
    /// </summary>
    public static void CopyOld(string folder)
    {
        var content = RepositoryRoot.BundledContent();
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(content, file);
            if (relative.StartsWith("fonts", StringComparison.Ordinal)) continue;
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>story.json with the new version.</summary>
    public static void RaiseVersion(string folder)
    {
        var path = Path.Combine(folder, "story.json");
        var text = File.ReadAllText(path);
        if (!text.Contains($"\"{OldVersion}\"", StringComparison.Ordinal)) throw new InvalidOperationException($"the sample story is no longer version {OldVersion}");
        File.WriteAllText(path, text.Replace($"\"{OldVersion}\"", $"\"{NewVersion}\"", StringComparison.Ordinal));
    }
}

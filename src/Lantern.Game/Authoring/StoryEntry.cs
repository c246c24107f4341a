namespace Lantern.Game.Authoring;

/// <summary>
/// Which story source a folder is built from: the one story.json names (<c>"source"</c>), its one
/// .story file, or among several the one that no other includes. When that leaves no single
/// file, <see cref="Problem"/> says why and nothing is built, rather than nothing said.
/// </summary>
/// <param name="Path">The source to build, or null.</param>
/// <param name="Problem">Why the folder's sources name no entry, or null.</param>
public sealed record StoryEntry(string? Path, string? Problem)
{
    /// <summary>The source chosen when several are not included by another.</summary>
    public const string DefaultName = "story.story";

    public static readonly StoryEntry None = new(null, null);

    /// <summary>The entry of the story folder <paramref name="folder"/>; <see cref="None"/> for a folder without sources.</summary>
    public static StoryEntry Of(string folder)
    {
        if (!Directory.Exists(folder)) return None;
        var info = StoryInfo.Read(folder);
        if (info.Problems.FirstOrDefault(p => p.JsonPath == "$.source") is { } unfit)
            return new StoryEntry(null, $"{StoryInfo.FileName}: {unfit.Message}");
        if (info.Info.Source is { } named)
            return new StoryEntry(System.IO.Path.Combine(folder, named.Replace('/', System.IO.Path.DirectorySeparatorChar)), null);
        var sources = Directory.GetFiles(folder, "*.story").OrderBy(s => s, StringComparer.Ordinal).ToList();
        if (sources.Count == 0) return None;
        if (sources.Count == 1) return new StoryEntry(sources[0], null);

        var included = new HashSet<string>(sources.SelectMany(Includes), StringComparer.Ordinal);
        var roots = sources.Where(s => !included.Contains(System.IO.Path.GetFullPath(s))).ToList();
        if (roots.Count == 1) return new StoryEntry(roots[0], null);
        var story = roots.FirstOrDefault(s => System.IO.Path.GetFileName(s) == DefaultName);
        if (story != null) return new StoryEntry(story, null);
        var names = string.Join(", ", (roots.Count > 0 ? roots : sources).Select(System.IO.Path.GetFileName));
        return new StoryEntry(null,
            $"the folder holds several story sources ({names}) and none is the one the others are included from: "
            + $"name it in {StoryInfo.FileName}, as in \"source\": \"{System.IO.Path.GetFileName((roots.Count > 0 ? roots : sources)[0])}\"");
    }

    /// <summary>The source and every file it includes, near or far, by their full paths.</summary>
    public static IReadOnlyList<string> FilesOf(string source)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(System.IO.Path.GetFullPath(source));
        while (pending.Count > 0)
        {
            var file = pending.Pop();
            if (!seen.Add(file) || !File.Exists(file)) continue;
            files.Add(file);
            foreach (var included in Includes(file)) pending.Push(included);
        }
        return files;
    }

    // the files a source includes, by their full paths (an include is found beside its file)
    private static IEnumerable<string> Includes(string source)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(source))!;
        foreach (var raw in lines)
        {
            var words = raw.Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 2 || words[0] != "include") continue;
            var name = words[1];
            if (name.Length > 0) yield return System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, name));
        }
    }
}

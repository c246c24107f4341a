using Lantern.Engine;
using System.Text;
using System.Text.Json;

namespace Lantern.Game.Publishing;

/// <summary>One fault (error) or doubt (warning) in story.json, with where it stands when known.</summary>
public sealed record StoryInfoProblem(bool IsError, string Message, string? JsonPath = null, long? Line = null, long? BytePositionInLine = null);

/// <summary>What reading a story folder's story.json gave: the information to use, and what was wrong with the file.</summary>
public sealed record StoryInfoReading(StoryInfo Info, IReadOnlyList<StoryInfoProblem> Problems, bool FileExists)
{
    /// <summary>An error leaves the story with today's names: the host shows it instead of the story.</summary>
    public bool HasError => Problems.Any(p => p.IsError);
}

/// <summary>
/// The optional story.json of a story folder: the story's title (the window's title), author,
/// version (the packages are named after it), icon (a PNG in the story folder) and id (the
/// name of the story's own data folder). Without the file, or where it says nothing, the names
/// of a Lantern without it hold: the window is "Lantern" and the data folder is Lantern's own,
/// so the readers of a story never lose their saves when it gains a story.json with that id.
/// </summary>
public sealed record StoryInfo
{
    public const string FileName = "story.json";
    public const string DefaultTitle = "Lantern";

    /// <summary>The data folder of a story that names none: the one Lantern has always used.</summary>
    public const string DefaultId = "Lantern";

    private const int MaxIdLength = 64;
    private static readonly string[] Members = { "title", "author", "version", "icon", "id", "source" };
    private static readonly string[] ReservedNames =
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    public static StoryInfo Default { get; } = new();

    public string? Title { get; init; }
    public string? Author { get; init; }
    public string? Version { get; init; }

    /// <summary>Path of the icon inside the story folder, with '/' between its parts, as written.</summary>
    public string? Icon { get; init; }

    public string? Id { get; init; }

    /// <summary>The story source the folder is built from (F5, --watch), a path inside the folder with '/' between its parts.</summary>
    public string? Source { get; init; }

    public string WindowTitle => Title ?? DefaultTitle;

    /// <summary>
    /// The name of the story's data folder: its id, else its title and author made fit for a
    /// folder name, else Lantern's own.
    /// </summary>
    public string DataFolderName =>
        Id ?? (Title == null ? DefaultId : FolderName(Author == null ? Title : $"{Title} - {Author}"));

    /// <summary>story.json holds a few names; a file beyond this is none.</summary>
    public const long SizeLimit = 1024 * 1024;

    /// <summary>Reads story.json in <paramref name="storyFolder"/>; a folder without one gives <see cref="Default"/> and no problem.</summary>
    public static StoryInfoReading Read(string storyFolder)
    {
        var path = Path.Combine(storyFolder, FileName);
        if (!File.Exists(path)) return new StoryInfoReading(Default, Array.Empty<StoryInfoProblem>(), false);
        string text;
        try
        {
            // a few lines; a FIFO or a device in its place is refused unread
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(DataStorage.ReadRegularFile(path, SizeLimit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException or InvalidDataException)
        {
            return Failed(new StoryInfoProblem(true, $"the file cannot be read as UTF-8 text: {e.Message}"));
        }
        var reading = Parse(text, storyFolder);
        return reading with { FileExists = true };
    }

    /// <summary>Reads the text of a story.json; <paramref name="storyFolder"/> is where its icon is looked for.</summary>
    public static StoryInfoReading Parse(string text, string storyFolder)
    {
        var problems = new List<StoryInfoProblem>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        }
        catch (JsonException e)
        {
            return Failed(new StoryInfoProblem(true, "the file is not valid JSON: " + FirstSentence(e.Message), null,
                e.LineNumber + 1, e.BytePositionInLine + 1));
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Failed(new StoryInfoProblem(true, "the file must be a JSON object such as {\"title\": \"...\", \"version\": \"1.0\"}", "$"));

            var texts = new Dictionary<string, string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject())
            {
                if (Members.Contains(member.Name) && !seen.Add(member.Name))
                {
                    // the last would win in silence; for "id" that is another story's data folder
                    var isId = member.Name == "id";
                    problems.Add(new StoryInfoProblem(isId,
                        $"\"{member.Name}\" is given twice" + (isId ? ": it names the story's data folder, so give it once" : "; the last one is used"), "$." + member.Name));
                    if (isId) texts.Remove("id");
                    continue;
                }
                if (!Members.Contains(member.Name))
                {
                    problems.Add(new StoryInfoProblem(false,
                        $"unknown member \"{member.Name}\" is ignored (known: {string.Join(", ", Members)})", "$." + member.Name));
                    continue;
                }
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    problems.Add(new StoryInfoProblem(true, $"\"{member.Name}\" must be a text in double quotes", "$." + member.Name));
                    continue;
                }
                var value = member.Value.GetString()!.Trim();
                if (value.Length == 0)
                {
                    problems.Add(new StoryInfoProblem(true, $"\"{member.Name}\" is empty: give it a text or leave the member out", "$." + member.Name));
                    continue;
                }
                texts[member.Name] = value;
            }

            if (texts.TryGetValue("id", out var id) && WhyNoFolderName(id) is { } why)
            {
                problems.Add(new StoryInfoProblem(true, $"\"id\" names the story's data folder and {why}", "$.id"));
                texts.Remove("id");
            }
            if (texts.TryGetValue("version", out var version) && version.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '+')))
            {
                problems.Add(new StoryInfoProblem(false,
                    $"\"version\" \"{version}\" has characters other than letters, digits and . - _ +; the packages, named after it, replace them", "$.version"));
            }
            if (texts.TryGetValue("icon", out var icon) && WhyNoIcon(icon, storyFolder) is { } badIcon)
            {
                problems.Add(new StoryInfoProblem(false, badIcon + "; the window keeps its plain icon", "$.icon"));
                texts.Remove("icon");
            }

            if (texts.TryGetValue("source", out var source) && WhySourceUnfit(source, storyFolder) is { } badSource)
            {
                problems.Add(new StoryInfoProblem(false, badSource, "$.source"));
                texts.Remove("source");
            }

            if (problems.Any(p => p.IsError)) return new StoryInfoReading(Default, problems, true);
            return new StoryInfoReading(new StoryInfo
            {
                Title = texts.GetValueOrDefault("title"),
                Author = texts.GetValueOrDefault("author"),
                Version = texts.GetValueOrDefault("version"),
                Icon = texts.GetValueOrDefault("icon"),
                Id = texts.GetValueOrDefault("id"),
                Source = texts.GetValueOrDefault("source"),
            }, problems, true);
        }
    }

    /// <summary>The full path of the icon, or null when the story names none.</summary>
    public string? IconPath(string storyFolder) =>
        Icon == null ? null : Path.Combine(storyFolder, Icon.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// A folder name that every desktop system accepts, made from a text: characters that some
    /// system refuses become '_', spaces and dots at the ends go, and the length is bounded.
    /// </summary>
    public static string FolderName(string text)
    {
        var name = new StringBuilder();
        foreach (var r in text.EnumerateRunes())
        {
            var refused = r.Value < 32 || r.Value == 127 || r.Value is '<' or '>' or ':' or '"' or '/' or '\\' or '|' or '?' or '*';
            name.Append(refused ? "_" : r.ToString());
        }
        var result = name.ToString().Trim().TrimEnd('.').Trim();
        if (result.Length > MaxIdLength) result = result[..MaxIdLength].TrimEnd();
        if (result.Length == 0 || result.All(c => c == '.' || c == '_')) return DefaultId + "-story";
        if (IsReserved(result)) result = "_" + result;
        return result;
    }

    private static string? WhyNoFolderName(string id)
    {
        if (id.Length > MaxIdLength) return $"is longer than {MaxIdLength} characters";
        if (FolderName(id) != id) return "holds characters that a folder name cannot have (< > : \" / \\ | ? * or control characters, or dots and spaces at its end)";
        return null;
    }

    private static bool IsReserved(string name)
    {
        var stem = name.Split('.')[0].TrimEnd();
        return ReservedNames.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }

    private static string? WhyNoIcon(string icon, string storyFolder)
    {
        var parts = icon.Split('/', '\\');
        if (Path.IsPathRooted(icon) || icon.Contains(':') || parts.Any(p => p is ".." or ""))
            return $"\"icon\" \"{icon}\" must be a path inside the story folder, as in \"ui/icon.png\"";
        if (!icon.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"\"icon\" \"{icon}\" must be a PNG picture";
        var file = Path.Combine(storyFolder, Path.Combine(parts));
        if (!File.Exists(file)) return $"\"icon\" names \"{icon}\", which is not in the story folder";
        return null;
    }

    private static string? WhySourceUnfit(string source, string storyFolder)
    {
        var parts = source.Split('/', '\\');
        if (Path.IsPathRooted(source) || source.Contains(':') || parts.Any(p => p is ".." or ""))
            return $"\"source\" \"{source}\" must be a path inside the story folder, as in \"main.story\"";
        if (!source.EndsWith(".story", StringComparison.Ordinal))
            return $"\"source\" \"{source}\" must name a story source (.story)";
        if (!File.Exists(Path.Combine(storyFolder, Path.Combine(parts))))
            return $"\"source\" names \"{source}\", which is not in the story folder: nothing is built from a source";
        return null;
    }

    private static StoryInfoReading Failed(StoryInfoProblem problem) => new(Default, new[] { problem }, true);

    private static string FirstSentence(string message)
    {
        // the position is given apart
        foreach (var tail in new[] { " Path:", " LineNumber:" })
        {
            var cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message.TrimEnd();
    }
}

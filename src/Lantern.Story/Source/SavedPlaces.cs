using System.Text.Json.Nodes;

namespace Lantern.Story.Source;

/// <summary>
/// What a rebuild does to the places readers' saves stand on, found by comparing the documents
/// about to be written with those already in the folder.
/// </summary>
internal static class SavedPlaces
{
    /// <summary>
    /// The plots that the previous documents had and this build does not: a save standing on one
    /// loads at the start of its chapter, or of the story, instead. Lines inserted into a plot move the identifiers of the lines after them.
    /// </summary>
    public static SourceError? Dropped(string previousTree, string tree, StorySource source, string file)
    {
        string old;
        try
        {
            if (!File.Exists(previousTree)) return null;
            old = File.ReadAllText(previousTree);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var before = PlotIds(old);
        var now = PlotIds(tree).ToHashSet(StringComparer.Ordinal);
        var gone = before.Where(id => !now.Contains(id)).Distinct().ToList();
        if (gone.Count == 0) return null;
        // a line's identifier comes from its plot's name and place, so a dropped one can be named
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var first in source.AllPlots().Where(p => p.First == null))
            for (var line = 2; line <= 200; line++)
                names.TryAdd(StoryCompiler.NameUuid(source.IdSpace, "plot", $"{first.Name}.{line}"), $"{first.Name}.{line}");
        var shown = gone.Select(id => names.TryGetValue(id, out var n) ? $"plot {n}" : $"plot {id}").ToList();
        return new SourceError(new SourcePlace(file, 1, 1),
            $"this build leaves out {gone.Count} plot{(gone.Count == 1 ? "" : "s")} that the previous documents had, so a save standing on {(gone.Count == 1 ? "it" : "one")} resumes at the start of its chapter (or of the story) instead: {string.Join(", ", shown.Take(10))}{(shown.Count > 10 ? ", …" : "")}", IsWarning: true);
    }

    /// <summary>
    /// The further lines of a plot whose words changed since the previous documents: a line was
    /// put in or taken out before them, so a save standing on one opens on another line.
    /// </summary>
    public static SourceError? Moved(string previousChapters, StorySource source)
    {
        var before = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(previousChapters)) return null;
            void Walk(JsonNode? node)
            {
                if (node is JsonObject o)
                {
                    if (o["uuid"] is JsonValue id && id.TryGetValue<string>(out var uuid) && o["speaking"]?["data"]?[0]?["data"] is JsonValue text && text.TryGetValue<string>(out var words))
                        before.TryAdd(uuid, words);
                    foreach (var (_, v) in o) Walk(v);
                }
                else if (node is JsonArray a) foreach (var v in a) Walk(v);
            }
            Walk(JsonNode.Parse(File.ReadAllText(previousChapters)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return null;
        }
        var moved = source.AllPlots().Where(p => p.First != null && p.Uuid != null && before.TryGetValue(p.Uuid, out var old) && old != (p.Text ?? "")).ToList();
        if (moved.Count == 0) return null;
        return new SourceError(moved[0].TextAt ?? moved[0].Place,
            $"{string.Join(", ", moved.Take(10).Select(p => p.Name))}{(moved.Count > 10 ? ", …" : "")} now {(moved.Count == 1 ? "shows another line" : "show other lines")} than in the previous documents: a save standing there opens on the new line (name a line with a plot of its own to keep its place)", IsWarning: true);
    }

    // the plot identifiers of a tree document, as this compiler writes it
    private static List<string> PlotIds(string tree)
    {
        try
        {
            var ids = new List<string>();
            void Walk(JsonNode? chapter)
            {
                foreach (var plot in chapter?["plots"]?.AsArray() ?? new JsonArray())
                {
                    if (plot?["uuid"]?.ToString() is { } id) ids.Add(id);
                    foreach (var o in plot?["options"]?.AsArray() ?? new JsonArray()) Walk(o);
                    foreach (var c in plot?["condition_options"]?.AsArray() ?? new JsonArray()) Walk(c);
                }
                foreach (var sub in chapter?["subchapters"]?.AsArray() ?? new JsonArray()) Walk(sub);
            }
            foreach (var chapter in JsonNode.Parse(tree)?.AsArray() ?? new JsonArray()) Walk(chapter);
            return ids;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            return new List<string>();
        }
    }
}

using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

// the files a plot names, and the members that place its pieces and map buttons
internal sealed partial class StoryChecker
{
    private void CheckFiles(Plot plot, PNode? at)
    {
        AudioFile("music", plot.music.GetValueOrDefault("file") ?? "", at?.Member("music")?.Member("file") ?? at);
        if (plot.sounds.Count > 0)
        {
            if (plot.sounds[0] is { } sound && !IsText(sound["file"]))
                Error(_chaptersFile, at?.Member("sound")?.Items[0]?.Member("file") ?? at, _chapters,
                    $"the first sound's \"file\" is {Kind(sound["file"])}, not a file name: the plot plays no sound");
            else if (plot.sounds[0] is { } sound2) AudioFile("sound", Text(sound2["file"]), at?.Member("sound")?.Items[0] ?? at);
            else Error(_chaptersFile, at?.Member("sound") ?? at, _chapters, "the first \"sound\" entry is not an object");
        }
        if (plot.background.Length > 0)
            PictureFile("background", plot.background, at?.Member("background")?.Member("file") ?? at);
        foreach (var (list, member) in new[] { (plot.characters, "characters"), (plot.props, "props") })
        {
            for (var i = 0; i < list.Count; i++)
            {
                var pieceAt = at?.Member(member)?.Items.ElementAtOrDefault(i) ?? at;
                if (list[i] is not { } piece)
                {
                    Error(_chaptersFile, pieceAt, _chapters, $"\"{member}\" entry {i + 1} is not an object");
                    continue;
                }
                // an empty file ends the list for the scene
                if (!CheckPlaced(piece, pieceAt, $"\"{member}\" entry {i + 1}", member, "piece")) break;
            }
        }
        for (var i = 0; i < plot.options.Count; i++)
        {
            if (plot.options[i].optionBackground is { } button)
            {
                var buttonAt = at?.Member("options")?.Items.ElementAtOrDefault(i)?.Member("background")?.Member("normal") ?? at;
                var what = $"the map button of option {i + 1}";
                if (CheckPlaced(button, buttonAt, what, "map button", "button")) continue;
                // the scene stops at a button without a picture: it and those after it are left out
                if (i == 0)
                    Error(_chaptersFile, buttonAt?.Member("file") ?? buttonAt, _chapters,
                        $"{what} names no picture file, and a map shows none of its buttons after that: no button can be tapped, so the reader cannot go on");
                else
                    Warn(_chaptersFile, buttonAt?.Member("file") ?? buttonAt, _chapters,
                        $"{what} names no picture file: it and the buttons after it are left out of the map");
                break;
            }
        }
    }

    /// <summary>
    /// A piece or a map button: its "file" must be a file name of a picture that is there, and
    /// the members that place it must be what the scene reads (<see cref="CheckPieceMembers"/>).
    /// False when its file is empty, which names no picture.
    /// </summary>
    private bool CheckPlaced(JsonObject placed, PNode? at, string what, string pictureKind, string kind)
    {
        if (!IsText(placed["file"]))
        {
            Error(_chaptersFile, at?.Member("file") ?? at, _chapters,
                $"{what}: \"file\" is {Kind(placed["file"])}, not a file name: the {kind} is left out");
            return true;
        }
        var file = Text(placed["file"]);
        if (file.Length == 0) return false;
        PictureFile(pictureKind, file, at);
        CheckPieceMembers(placed, at, what, kind);
        return true;
    }

    /// <summary>
    /// The members the scene places a piece or map button by: "x" and "y" must be numbers (else
    /// it is left out), "width" and "height" too (one alone is made up from the picture's
    /// proportions, neither leaves it out), "mirrorH" a boolean, "animations" an array of
    /// movement objects with numeric "duration", "x" and "y".
    /// </summary>
    private void CheckPieceMembers(JsonObject piece, PNode? at, string what, string kind)
    {
        foreach (var member in new[] { "x", "y" })
        {
            if (!IsNumber(piece[member]))
                Error(_chaptersFile, at?.Member(member) ?? at, _chapters, $"{what}: \"{member}\" is {Kind(piece[member])}, not a number: the {kind} is left out");
        }
        var width = IsNumber(piece["width"]);
        var height = IsNumber(piece["height"]);
        if (!width && !height)
            Error(_chaptersFile, at?.Member("height") ?? at, _chapters, $"{what}: neither \"width\" nor \"height\" is a number: the {kind} is left out");
        else if (!width || !height)
        {
            var member = width ? "height" : "width";
            Warn(_chaptersFile, at?.Member(member) ?? at, _chapters,
                $"{what}: \"{member}\" is {Kind(piece[member])}, not a number: the game takes it from the other one and the picture's proportions");
        }
        if (piece.ContainsKey("mirrorH") && piece["mirrorH"]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            Warn(_chaptersFile, at?.Member("mirrorH") ?? at, _chapters,
                $"{what}: \"mirrorH\" is {Kind(piece["mirrorH"])}, not true or false: only true, \"true\" and numbers other than 0 mirror it");
        if (!piece.ContainsKey("animations") || kind == "button") return;
        if (piece["animations"] is not JsonArray animations)
        {
            Warn(_chaptersFile, at?.Member("animations") ?? at, _chapters,
                $"{what}: \"animations\" is {Kind(piece["animations"])}, not an array: the piece does not move");
            return;
        }
        for (var i = 0; i < animations.Count; i++)
        {
            var animAt = at?.Member("animations")?.Items.ElementAtOrDefault(i) ?? at;
            if (animations[i] is not JsonObject anim)
            {
                Warn(_chaptersFile, animAt, _chapters, $"{what}: \"animations\" entry {i + 1} is {Kind(animations[i])}, not a movement object: it is skipped");
                continue;
            }
            if (!anim.ContainsKey("type")) continue;
            if (!IsText(anim["type"]))
            {
                Error(_chaptersFile, animAt?.Member("type") ?? animAt, _chapters, $"{what}: \"animations\" entry {i + 1}: \"type\" is {Kind(anim["type"])}, not a text: the movement is left out");
                continue;
            }
            if (!string.Equals(Text(anim["type"]), "moveto", StringComparison.OrdinalIgnoreCase)) continue;
            foreach (var member in new[] { "duration", "x", "y" })
            {
                if (!IsNumber(anim[member]))
                    Error(_chaptersFile, animAt?.Member(member) ?? animAt, _chapters,
                        $"{what}: \"animations\" entry {i + 1}: \"{member}\" is {Kind(anim[member])}, not a number: the movement is left out");
            }
        }
    }

    private static bool IsText(JsonNode? n) => n?.GetValueKind() is not (JsonValueKind.Object or JsonValueKind.Array);

    private static bool IsNumber(JsonNode? n) => n?.GetValueKind() == JsonValueKind.Number;

    private static string Kind(JsonNode? n) => n?.GetValueKind() switch
    {
        null => "missing or null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text {StoryJson.Show(n)}",
        JsonValueKind.True or JsonValueKind.False => $"the boolean {StoryJson.Show(n)}",
        JsonValueKind.Null => "null",
        _ => $"the number {StoryJson.Show(n)}",
    };

    private void AudioFile(string what, string file, PNode? at)
    {
        if (file.Length == 0 || file.Contains("inherit", StringComparison.Ordinal)) return;
        if (!HasExtension(what, file, at)) return;
        var path = file[..^4];
        if (_resources.Resolve(path, ResourceStore.AudioExtensions) == null)
            Error(_chaptersFile, at, _chapters, LinkedOut(path, ResourceStore.AudioExtensions) is { } link
                ? $"the {what} file {file} is a symbolic link ({link}) that leads outside the content folder: the game does not read it"
                : $"the {what} file {file} is not in the content folder (looked for {path} with {string.Join(", ", ResourceStore.AudioExtensions)})");
    }

    private void PictureFile(string what, string file, PNode? at)
    {
        if (!HasExtension(what, file, at)) return;
        var path = file[..^4];
        if (_resources.Resolve(path, ResourceStore.PictureExtensions) == null)
            Error(_chaptersFile, at, _chapters, LinkedOut(path, ResourceStore.PictureExtensions) is { } link
                ? $"the {what} picture {file} is a symbolic link ({link}) that leads outside the content folder: the game does not read it"
                : $"the {what} picture {file} is not in the content folder (looked for {path} with {string.Join(", ", ResourceStore.PictureExtensions)})");
        else if (_resources.LoadPicture(path) == null)
            Error(_chaptersFile, at, _chapters, $"the {what} picture {file} cannot be read as a picture");
    }

    /// <summary>The file of a resource that exists but that the resources refuse because a link leads out of the folder.</summary>
    private string? LinkedOut(string path, IReadOnlyList<string> extensions)
    {
        if (ResourceStore.Confine(path) is not { } relative) return null;
        foreach (var ext in extensions)
        {
            var full = Path.Combine(_resources.ContentRoot, relative + ext);
            if (File.Exists(full) && !_resources.IsInsideContent(full)) return Path.GetRelativePath(_resources.ContentRoot, full);
        }
        return null;
    }

    private bool HasExtension(string what, string file, PNode? at)
    {
        if (file.Length > 4) return true;
        Error(_chaptersFile, at, _chapters, $"the {what} file text \"{file}\" is too short: the game drops its last four characters as the extension");
        return false;
    }
}

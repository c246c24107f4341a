using System.Drawing;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Presentation;

/// <summary>
/// What characters, props and map buttons share: their picture from the "file" text, their size
/// from the document's height and the picture's proportions, and their place in layout space.
/// </summary>
internal static class PiecePlacement
{
    /// <summary>The "file" text of a piece object; a missing member or null entry reads as empty.</summary>
    public static string FileOf(JsonObject? piece) => StoryJson.ReadText(piece?["file"]);

    /// <summary>
    /// The "file" text of a piece object, or null (logged, naming <paramref name="what"/>) when it
    /// is an object or an array: such a piece is left out like a picture that fails to load, and
    /// the scene goes on.
    /// </summary>
    public static string? FileOf(JsonObject? piece, string what)
    {
        try
        {
            return FileOf(piece);
        }
        catch (FormatException e)
        {
            Log.Warn($"{what}: \"file\" is no file name ({e.Message}); it is left out");
            return null;
        }
    }

    /// <summary>
    /// A "mirrorH" that converts to true: JSON true, the text "true" in any letter case, or a
    /// number other than 0. Anything else, null and a missing member included, is not mirrored.
    /// </summary>
    public static bool IsMirrored(JsonObject d) => d["mirrorH"] switch
    {
        null => false,
        var n => n.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.String => string.Equals(n.GetValue<string>().Trim(), "true", StringComparison.OrdinalIgnoreCase),
            JsonValueKind.Number => float.TryParse(n.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f != 0f,
            _ => false,
        },
    };

    /// <summary>
    /// The picture named by a "file" text, or null (logged) when the text is too short to carry an
    /// extension or the picture cannot be loaded; the caller then leaves the piece out.
    /// </summary>
    public static Picture? LoadPicture(string file, string what)
    {
        if (file.Length < 4)
        {
            Log.Warn($"{what} \"{file}\" names no picture file; it is left out");
            return null;
        }
        var picture = Platform.Resources.LoadPicture(file[..^4]);
        if (picture is not { Width: > 0, Height: > 0 })
        {
            Log.Warn($"{what} \"{file}\" cannot be loaded; it is left out");
            return null;
        }
        return picture;
    }

    /// <summary>
    /// Shows the picture on the piece's widget, pivot at the middle of the top edge, the height
    /// from the document (halves to even) and the width from the picture's proportions, and
    /// places the node. Returns the piece's material size. A "width" or "height" that is no
    /// number is taken from the other one and the picture's proportions (logged under
    /// <paramref name="what"/>); without both, or without a numeric "x" and "y", it throws
    /// <see cref="FormatException"/> and the caller leaves the piece out.
    /// </summary>
    public static Vector2 Place(Node node, PictureWidget widget, Picture picture, JsonObject d, string what = "a piece")
    {
        var x = Number(d, "x");
        var y = Number(d, "y");
        var readHeight = TryNumber(d, "height");
        var readWidth = TryNumber(d, "width");
        float aspect = (float)picture.Width / picture.Height;
        float height, width;
        if (readHeight is { } h && readWidth is { } w) (height, width) = (h, w);
        else if (readHeight is { } h2)
        {
            (height, width) = (h2, h2 * aspect);
            Log.Warn($"{what}: \"width\" is no number ({StoryJson.Show(d["width"])}); the picture's proportions give {width}");
        }
        else if (readWidth is { } w2)
        {
            (height, width) = (w2 / aspect, w2);
            Log.Warn($"{what}: \"height\" is no number ({StoryJson.Show(d["height"])}); the picture's proportions give {height}");
        }
        else throw new FormatException($"neither \"width\" nor \"height\" is a number ({StoryJson.Show(d["width"])}, {StoryJson.Show(d["height"])})");

        widget.Picture = picture;
        widget.Pivot = new Vector2(0.5f, 1f);
        widget.KeepAspect = false;
        widget.Height = (int)MathF.Round(height * Global.mappingRatio, MidpointRounding.ToEven);
        widget.Width = (int)((float)picture.Width / (float)picture.Height * (float)widget.Height);

        node.LocalPosition = CoordinateHelper.ConvertToVelunPos(new RectangleF(x, y, width, height));
        if (IsMirrored(d)) node.LocalRotation = new Vector3(0f, 180f, 0f);
        return new Vector2(width, height);
    }

    private static float? TryNumber(JsonObject d, string member) =>
        d[member]?.GetValueKind() == JsonValueKind.Number ? StoryJson.ReadFloat(d[member]) : null;

    private static float Number(JsonObject d, string member) =>
        TryNumber(d, member) ?? throw new FormatException($"\"{member}\" is no number ({StoryJson.Show(d[member])})");

    /// <summary>Errors of reading a piece object whose members are not what the document form says.</summary>
    public static bool IsBadPiece(Exception e) => e is FormatException or InvalidOperationException;
}

using System.Drawing;
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// What characters, props and map buttons share: their picture from the "file" text, their size
/// from the document's height and the picture's proportions, and their place in layout space.
/// </summary>
internal static class PiecePlacement
{
    /// <summary>The "file" text of a piece object; a missing member or null entry reads as empty.</summary>
    public static string FileOf(JsonObject? piece) => StoryJson.ReadText(piece?["file"]);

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
    /// places the node. Returns the piece's material size.
    /// </summary>
    public static Vector2 Place(Node node, PictureWidget widget, Picture picture, JsonObject d)
    {
        widget.Picture = picture;
        widget.Pivot = new Vector2(0.5f, 1f);
        widget.KeepAspect = false;

        float height = StoryJson.ReadFloat(d["height"]);
        float width = StoryJson.ReadFloat(d["width"]);
        widget.Height = (int)MathF.Round(height * Global.mappingRatio, MidpointRounding.ToEven);
        widget.Width = (int)((float)picture.Width / (float)picture.Height * (float)widget.Height);

        node.LocalPosition = CoordinateHelper.ConvertToVelunPos(
            new RectangleF(StoryJson.ReadFloat(d["x"]), StoryJson.ReadFloat(d["y"]), width, height));
        if (StoryJson.TryGetBool(d, "mirrorH") == true) node.LocalRotation = new Vector3(0f, 180f, 0f);
        return new Vector2(width, height);
    }

    /// <summary>Errors of reading a piece object whose members are not what the document form says.</summary>
    public static bool IsBadPiece(Exception e) => e is FormatException or InvalidOperationException;
}

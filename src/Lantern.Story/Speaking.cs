using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Utilites;

/// <summary>The speaker title and the text of one plot.</summary>
public sealed class Speaking
{
    public readonly string title;
    public readonly int titleFontSize;
    public readonly Color4 titleColor;
    public readonly bool titleHidden;

    /// <summary>The plot's text; null when the plot has none.</summary>
    public readonly string? speaking;
    public readonly int speakingFontSize;

    /// <summary>Opaque black unless the first text run gives a colour.</summary>
    public readonly Color4 speakingColor;
    public readonly bool speakingHidden;

    /// <summary>
    /// Builds the record from a plot object's "dialogtitle" and "speaking" objects. A missing or
    /// malformed required member throws <see cref="FormatException"/> naming it.
    /// </summary>
    public Speaking(JsonObject dialogtitle, JsonObject speakingObject)
    {
        speakingColor = Color4.Black;
        title = RecordReader.RequiredText(dialogtitle, "data", "dialogtitle");
        titleFontSize = RecordReader.OptionalInt(dialogtitle, "font_size", "dialogtitle");
        titleColor = RecordReader.RequiredColor(dialogtitle, "color", "dialogtitle");
        titleHidden = RecordReader.OptionalBool(dialogtitle, "hidden", "dialogtitle");

        if (speakingObject["data"] is JsonArray runs && runs.Count > 0)
        {
            if (runs[0] is not JsonObject run)
                throw new FormatException("\"speaking\".\"data\"[0] must be a text run object");
            speaking = RecordReader.RequiredText(run, "data", "speaking.data[0]");
            if (run.ContainsKey("color"))
                speakingColor = RecordReader.RequiredColor(run, "color", "speaking.data[0]");
        }
        speakingFontSize = RecordReader.OptionalInt(speakingObject, "font_size", "speaking");
        speakingHidden = RecordReader.OptionalBool(speakingObject, "hidden", "speaking");
    }
}

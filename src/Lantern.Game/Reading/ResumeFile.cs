using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// resume.json: the reading position, kept so a closed window can be continued. It holds one
/// position at a time and is overwritten at every plot, so continuing can never take a choice
/// back; one that cannot be read is set aside, and one whose plot an update of the story took
/// out continues at the story's start.
/// </summary>
public static class ResumeFile
{
    public const string FileName = "resume.json";

    public static void Write(ReadingPosition position) => ReaderFile.Write(FileName, position.ToJson());

    public static void Delete() => ReaderFile.Delete(FileName);

    public static bool Exists => ReaderFile.Exists(FileName);

    /// <summary>The position to continue at, or null: none kept, or one set aside as unusable.</summary>
    public static ReadingPosition? Read() => Read(out _);

    /// <summary>
    /// The position to continue at, or null. One whose plot an update of the story took out
    /// continues at the story's start with its variables (resume.json names no chapter);
    /// <paramref name="movedNotice"/> then says so for the reader, and is null otherwise.
    /// </summary>
    public static ReadingPosition? Read(out string? movedNotice)
    {
        movedNotice = null;
        var position = ReaderFile.Read(FileName, ReadingPosition.FromJson);
        if (position == null) return null;
        SavedPlace? place;
        try
        {
            place = SavedPlace.For(position.Plot, null, SavedPlace.StoryVersion());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the story itself cannot be read; that is reported where the story starts
            Lantern.Engine.Log.Warn($"{FileName} cannot be checked against the story: {e.Message}");
            return null;
        }
        if (place == null)
        {
            ReaderFile.SetAside(FileName, $"the story has no plot \"{position.Plot}\" and none to start from");
            return null;
        }
        if (!place.Moved) return position;
        movedNotice = place.Notice;
        return position with { Plot = place.Plot };
    }
}

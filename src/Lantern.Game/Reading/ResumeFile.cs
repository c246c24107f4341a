using Utilites;

namespace Lantern.Game.Reading;

/// <summary>
/// resume.json: the reading position, kept so a closed window can be continued. It holds one
/// position at a time and is overwritten at every plot, so continuing can never take a choice
/// back; one that cannot be read, or names a plot the story lacks, is set aside.
/// </summary>
public static class ResumeFile
{
    public const string FileName = "resume.json";

    public static void Write(ReadingPosition position) => ReaderFile.Write(FileName, position.ToJson());

    public static void Delete() => ReaderFile.Delete(FileName);

    public static bool Exists => ReaderFile.Exists(FileName);

    /// <summary>The position to continue at, or null: none kept, or one set aside as unusable.</summary>
    public static ReadingPosition? Read()
    {
        var position = ReaderFile.Read(FileName, ReadingPosition.FromJson);
        if (position == null) return null;
        bool known;
        try
        {
            known = StoryHelper.getPlotById(position.Plot) != null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the story itself cannot be read; that is reported where the story starts
            Lantern.Engine.Log.Warn($"{FileName} cannot be checked against the story: {e.Message}");
            return null;
        }
        if (!known)
        {
            ReaderFile.SetAside(FileName, $"the story has no plot \"{position.Plot}\"");
            return null;
        }
        return position;
    }
}

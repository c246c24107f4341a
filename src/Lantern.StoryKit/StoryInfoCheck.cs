using Lantern.Game.Publishing;

namespace Lantern.StoryKit;

/// <summary>
/// The story folder's optional story.json, read by the game's own reader: every problem it finds
/// becomes a finding, placed on the member it is about.
/// </summary>
internal static class StoryInfoCheck
{
    public static IEnumerable<Finding> Find(string storyFolder)
    {
        var path = Path.Combine(storyFolder, StoryInfo.FileName);
        var reading = StoryInfo.Read(storyFolder);
        if (!reading.FileExists) yield break;
        PositionedJson? doc = null;
        if (reading.Problems.Any(p => p.JsonPath != null))
        {
            try
            {
                doc = new PositionedJson(File.ReadAllText(path).TrimStart('\uFEFF'));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // the reader's own problem already says why the text does not read
            }
        }
        foreach (var p in reading.Problems)
        {
            var file = path.Replace('\\', '/');
            if (p.Line is { } line)
            {
                var text = File.ReadAllText(path).TrimStart('\uFEFF');
                yield return new Finding(p.IsError, file, line, PositionedJson.CharColumn(text, line, p.BytePositionInLine ?? 1), p.Message);
            }
            else if (doc != null && p.JsonPath != null && doc.At(p.JsonPath) is { } at)
            {
                var (l, c) = doc.LineColumn(at.Start);
                yield return new Finding(p.IsError, file, l, c, p.Message);
            }
            else
            {
                yield return new Finding(p.IsError, file, null, null, p.Message);
            }
        }
    }
}

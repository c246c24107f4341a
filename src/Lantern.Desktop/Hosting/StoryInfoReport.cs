using Lantern.Engine;
using Lantern.Game;

namespace Lantern.Desktop.Hosting;

/// <summary>What the host tells of a story.json that is faulty: every problem in the log, errors on the terminal and over the story.</summary>
public static class StoryInfoReport
{
    public static void Log(StoryInfoReading story, string content)
    {
        var file = Path.Combine(content, StoryInfo.FileName);
        foreach (var p in story.Problems)
        {
            var line = $"{file}{Where(p)}: {p.Message}";
            if (p.IsError)
            {
                Lantern.Engine.Log.Error(line);
                Console.Error.WriteLine("Lantern: " + line);
            }
            else
            {
                Lantern.Engine.Log.Warn(line);
            }
        }
        if (story.FileExists && !story.HasError)
            Lantern.Engine.Log.Info($"story: \"{story.Info.WindowTitle}\" {story.Info.Version}, data folder \"{story.Info.DataFolderName}\"");
    }

    /// <summary>
    /// A story whose story.json is in error is not opened: with Lantern's own names it would read
    /// and write another story's saves.
    /// </summary>
    public static void ShowError(Stage stage, StoryInfoReading story)
    {
        var reasons = story.Problems.Where(p => p.IsError).Select(p => $"{StoryInfo.FileName}{Where(p)}: {p.Message}");
        GameSetup.ShowError(stage, StoryErrorText.StoryInfoFaulty, string.Join("\n", reasons));
    }

    private static string Where(StoryInfoProblem p) =>
        p.Line is { } line ? $":{line}:{p.BytePositionInLine}" : p.JsonPath is { } path ? $" ({path})" : "";
}

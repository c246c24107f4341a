using System.Text.Json;
using Lantern.Game.Authoring;

namespace Lantern.Game.Tests.Authoring;

/// <summary>
/// A fixed-seed fuzz of story sources: the story cases and the tea example, cut, doubled and
/// garbled a line or a character at a time. The compiler answers every one with documents or with
/// messages, never with an exception, and the documents it writes are JSON.
/// </summary>
public class SourceFuzzProbe
{
    [Fact]
    public void EveryGarbledSourceGivesDocumentsOrMessages()
    {
        var root = RepositoryRoot.Require();
        var sources = Directory.GetFiles(Path.Combine(root, "tests", "Lantern.Game.Tests", "Story", "Cases"), "*.story")
            .Append(Path.Combine(root, "docs", "examples", "tea", "story.story"))
            .Where(f => !Path.GetFileName(f).StartsWith('_'))
            .Select(File.ReadAllText).ToList();
        var random = new Random(24);
        string[] pieces = { " ", ";", ">", "end", "plot x", "option o 走", "if", "==", "(", ")", "once", "when v >", "call", "#", "：", ":", "{", "\t", "-", "~", "." };
        for (var round = 0; round < 1500; round++)
        {
            var lines = sources[random.Next(sources.Count)].Split('\n').ToList();
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                var i = random.Next(lines.Count);
                switch (random.Next(5))
                {
                    case 0: lines.RemoveAt(i); break;
                    case 1: lines.Insert(i, lines[random.Next(lines.Count)]); break;
                    case 2 when lines[i].Length > 0: lines[i] = lines[i].Remove(random.Next(lines[i].Length), 1); break;
                    case 3: lines[i] = lines[i].Insert(random.Next(lines[i].Length + 1), pieces[random.Next(pieces.Length)]); break;
                    default: lines[i] = string.Join(' ', lines[i].Split(' ').OrderBy(_ => random.Next())); break;
                }
                if (lines.Count == 0) lines.Add("");
            }
            var text = string.Join('\n', lines);
            CompiledStory built;
            try
            {
                built = StoryCompiler.Compile(StorySource.Parse(text));
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"round {round}: {e}\n--- source ---\n{text}");
            }
            if (!built.Ok) continue;
            JsonDocument.Parse(built.Tree).Dispose();
            JsonDocument.Parse(built.Chapters).Dispose();
        }
    }
}

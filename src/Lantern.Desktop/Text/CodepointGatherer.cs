using System.Text;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Desktop.Text;

/// <summary>The characters the game will show, gathered before the first frame so the atlas rarely needs a rebuild.</summary>
public static class CodepointGatherer
{
    /// <summary>Punctuation of Chinese text, always loaded.</summary>
    public const string CjkPunctuation = "，。、；：？！「」『』（）《》〈〉【】〔〕…—～·・“”‘’　０１２３４５６７８９";

    /// <summary>Printable ASCII, the CJK punctuation and every character of the story documents under content/elements.</summary>
    public static HashSet<int> FromContent(string contentRoot, Action<double>? progress = null)
    {
        using var gathering = Start(contentRoot);
        return gathering.Wait(progress == null ? null : () => progress(gathering.Progress));
    }

    /// <summary>
    /// Starts gathering the characters of <see cref="FromContent"/> on other threads, so that it
    /// runs while this one opens the story; <see cref="CodepointGathering.Wait"/> gives the set.
    /// </summary>
    /// <param name="checkedElsewhere">
    /// For a document that another part of the start reads through as JSON: a task giving whether
    /// it was sound, so it is not checked twice; null for any other.
    /// </param>
    public static CodepointGathering Start(string contentRoot, Func<string, Task<bool>?>? checkedElsewhere = null) =>
        new(contentRoot, checkedElsewhere: checkedElsewhere);

    /// <summary>
    /// Adds the characters of every string literal compiled into the game's assemblies
    /// (Lantern.*.dll in <paramref name="directory"/>): the interface texts, gathered up front.
    /// </summary>
    public static void AddAssemblyTexts(HashSet<int> set, string directory)
    {
        if (!Directory.Exists(directory)) return;
        foreach (var file in Directory.EnumerateFiles(directory, "Lantern.*.dll"))
        {
            try
            {
                using var stream = File.OpenRead(file);
                using var pe = new PEReader(stream);
                if (!pe.HasMetadata) continue;
                var reader = pe.GetMetadataReader();
                for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = reader.GetNextHandle(h))
                {
                    AddRunes(set, reader.GetUserString(h));
                }
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or InvalidOperationException)
            {
                Log.Warn($"font: cannot read the texts of {file}: {e.Message}");
            }
        }
    }

    /// <summary>Adds the characters of a JSON document's strings (escapes decoded); text that is no JSON counts as it stands.</summary>
    internal static void AddText(CodepointSet set, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            AddStrings(set, doc.RootElement);
        }
        catch (JsonException)
        {
            set.AddRunes(text);
        }
    }

    // a "\ud800" escape alone parses but cannot be read as text; the game reports that story
    // fault itself, so the gathering passes the string over
    private static string? Decoded(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static void AddStrings(CodepointSet set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = Decoded(e.GetString);
                if (s == null) break;
                set.AddRunes(s);
                // the chapters document keeps its plots as JSON inside strings
                if (s.Length > 1 && (s[0] == '{' || s[0] == '[')) AddText(set, s);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    set.AddRunes(Decoded(() => p.Name) ?? "");
                    AddStrings(set, p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddStrings(set, item);
                break;
        }
    }

    private static void AddRunes(HashSet<int> set, string s)
    {
        foreach (var r in s.EnumerateRunes())
        {
            if (r.Value >= 32) set.Add(r.Value);
        }
    }
}

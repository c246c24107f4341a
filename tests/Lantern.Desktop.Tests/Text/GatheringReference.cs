using System.Text;
using System.Text.Json;
using Lantern.Engine;

using Lantern.Desktop.Text;

namespace Lantern.Desktop.Tests.Text;

/// <summary>
/// The gathering as it was, reading each document a block at a time on one thread: the reference
/// that the gathering on all cores must agree with, character for character.
/// </summary>
internal static class GatheringReference
{
    private const string CjkPunctuation = CodepointGatherer.CjkPunctuation;

    /// <summary>Printable ASCII, the CJK punctuation and every character of the story documents under content/elements.</summary>
    public static HashSet<int> FromContent(string contentRoot, Action<double>? progress = null)
    {
        var set = new HashSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        foreach (var r in CjkPunctuation.EnumerateRunes()) set.Add(r.Value);
        var info = Lantern.Game.Publishing.StoryInfo.Read(contentRoot).Info;
        foreach (var r in $"{info.Title}{info.Author}".EnumerateRunes()) set.Add(r.Value);
        var elements = Path.Combine(contentRoot, "elements");
        if (!Directory.Exists(elements)) return set;
        var realRoot = ResourceStore.RealPath(contentRoot);
        // a linked folder may loop back on itself: the depth is bounded
        var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 16, AttributesToSkip = 0, IgnoreInaccessible = true };
        var files = Directory.GetFiles(elements, "*.json", options);
        var total = Math.Max(1, files.Sum(f => new FileInfo(f).Length));
        var done = 0L;
        foreach (var file in files)
        {
            // a link that leads out of the content folder is not read, as the game's resources refuse it
            if (!ResourceStore.LeadsInside(file, realRoot))
            {
                Log.Warn($"font: {file} leads outside the content folder through a symbolic link; it is not read");
                continue;
            }
            try
            {
                var before = done;
                AddFile(set, file, progress == null ? null : read => progress((double)(before + read) / total));
                done += new FileInfo(file).Length;
            }
            catch (IOException e)
            {
                Log.Warn($"font: cannot read {file}: {e.Message}");
            }
        }
        return set;
    }

    /// <summary>
    /// Adds the characters of a JSON file's strings, read a block at a time: a chapters text of a
    /// gigabyte fits in no string and in no parsed document. A file that is no JSON counts as the
    /// text it holds.
    /// </summary>
    internal static void AddFile(HashSet<int> set, string path, Action<long>? progress = null)
    {
        // JSON's own syntax is ASCII, so the characters of its strings are the file's non-ASCII
        // characters: unless an escape (\u) names one, reading the bytes is enough, and far
        // quicker than reading every string
        if (AddRawCharacters(set, path, progress)) return;
        AddStrings(set, path, progress);
    }

    private static bool AddRawCharacters(HashSet<int> set, string path, Action<long>? progress)
    {
        var found = new HashSet<int>();
        using var stream = File.OpenRead(path);
        var buffer = new byte[1 << 20];
        var filled = 0;
        var first = true;
        while (true)
        {
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            filled += read;
            progress?.Invoke(stream.Position);
            var block = buffer.AsSpan(0, filled);
            // a backslash at the end may begin an escape that the next block finishes
            var keep = read > 0 && filled > 0 && block[^1] == (byte)'\\' ? 1 : 0;
            var done = block[..^keep];
            if (done.IndexOf("\\u"u8) >= 0) return false;
            if (done.Contains((byte)0x7F)) found.Add(0x7F);
            // a byte-order mark starts the file, and no text shows it
            var at = first && done.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
            first = false;
            while (at < done.Length)
            {
                var next = done[at..].IndexOfAnyInRange((byte)0x80, (byte)0xFF);
                if (next < 0)
                {
                    at = done.Length;
                    break;
                }
                at += next;
                var status = Rune.DecodeFromUtf8(done[at..], out var rune, out var width);
                // a character cut in two by the block waits for the rest
                if (status == System.Buffers.OperationStatus.NeedMoreData && read > 0) break;
                found.Add(status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD);
                at += Math.Max(width, 1);
            }
            if (read == 0) break;
            Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
            filled -= at;
        }
        set.UnionWith(found);
        return true;
    }

    private static void AddStrings(HashSet<int> set, string path, Action<long>? progress)
    {
        var options = new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 100_000 };
        var found = new HashSet<int>();
        try
        {
            using var stream = File.OpenRead(path);
            var buffer = new byte[1 << 20];
            var filled = 0;
            var state = new JsonReaderState(options);
            var first = true;
            while (true)
            {
                var read = stream.Read(buffer, filled, buffer.Length - filled);
                filled += read;
                progress?.Invoke(stream.Position);
                var final = read == 0;
                var start = 0;
                if (first && filled >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF) start = 3;
                if (first && (filled >= 3 || final)) first = false;
                else if (first) continue;
                var reader = new Utf8JsonReader(buffer.AsSpan(start, filled - start), final, state);
                while (reader.Read())
                {
                    if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
                    var text = Decoded(ref reader);
                    if (text == null) continue;
                    AddRunes(found, text);
                    // the chapters document keeps its plots as JSON inside strings
                    if (reader.TokenType == JsonTokenType.String && text.Length > 1 && (text[0] == '{' || text[0] == '[')) AddText(found, text);
                }
                if (final) break;
                var consumed = start + (int)reader.BytesConsumed;
                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;
                // a single string longer than the buffer: make room for it
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                state = reader.CurrentState;
            }
        }
        catch (JsonException)
        {
            found.Clear();
            using var text = new StreamReader(path);
            var block = new char[1 << 20];
            var carry = "";
            for (int n; (n = text.Read(block, 0, block.Length)) > 0;)
            {
                // a character cut in two by the block waits for its other half
                var chunk = carry + new string(block, 0, n);
                carry = char.IsHighSurrogate(chunk[^1]) ? chunk[^1..] : "";
                AddRunes(found, carry.Length > 0 ? chunk[..^1] : chunk);
            }
        }
        set.UnionWith(found);
    }

    private static string? Decoded(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Adds the characters of a JSON document's strings (escapes decoded); text that is no JSON counts as it stands.</summary>
    internal static void AddText(HashSet<int> set, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            AddStrings(set, doc.RootElement);
        }
        catch (JsonException)
        {
            AddRunes(set, text);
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

    private static void AddStrings(HashSet<int> set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                var s = Decoded(e.GetString);
                if (s == null) break;
                AddRunes(set, s);
                // the chapters document keeps its plots as JSON inside strings
                if (s.Length > 1 && (s[0] == '{' || s[0] == '[')) AddText(set, s);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    AddRunes(set, Decoded(() => p.Name) ?? "");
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

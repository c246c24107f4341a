using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The reader's own plain JSON files in the data directory (preferences, the reading position).
/// Written with the atomic write; one that cannot be read is moved aside as NAME.bad, logged,
/// and treated as missing, so a damaged file never stops the game nor takes anything else with it.
/// What changes at every plot is written by a worker thread (<see cref="WriteLater"/>), so the
/// reading step never waits for the disk; reads and direct writes wait for it first, so a file
/// is never read or replaced out of order.
/// </summary>
internal static class ReaderFile
{
    private static readonly object Gate = new();
    // per file, the newest text to write (null: remove the file); older ones are dropped unwritten
    private static readonly Dictionary<string, Func<string?>> Pending = new();
    private static Task _worker = Task.CompletedTask;

    // readable by a person: Chinese stays as it is, one member a line
    private static readonly JsonSerializerOptions Written = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = true,
    };

    public static string PathOf(string name) => Platform.Storage.PathOf(name);

    public static bool Exists(string name)
    {
        if (!Platform.HasStorage) return false;
        Flush();
        return Platform.Storage.Exists(PathOf(name));
    }

    /// <summary>
    /// Writes the file on the worker thread: <paramref name="text"/> runs there and must read only
    /// what no one changes any more (a snapshot); null from it removes the file.
    /// </summary>
    public static void WriteLater(string name, Func<string?> text)
    {
        if (!Platform.HasStorage) return;
        var storage = Platform.Storage;
        var path = storage.PathOf(name);
        lock (Gate)
        {
            var idle = Pending.Count == 0 && _worker.IsCompleted;
            Pending[path] = text;
            if (idle) _worker = Task.Run(() => Drain(storage));
        }
    }

    /// <summary>Waits until every write handed to the worker is done (the window closes, a file is read).</summary>
    public static void Flush()
    {
        Task worker;
        lock (Gate) worker = _worker;
        worker.Wait();
    }

    private static void Drain(DataStorage storage)
    {
        while (true)
        {
            string path;
            Func<string?> text;
            lock (Gate)
            {
                if (Pending.Count == 0) return;
                (path, text) = Pending.First();
                Pending.Remove(path);
            }
            try
            {
                var content = text();
                if (content == null)
                {
                    if (File.Exists(path)) File.Delete(path);
                }
                else
                {
                    storage.CreateDirectory(storage.DataDirectory);
                    storage.WriteAllText(path, content);
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // nothing of it reaches the main thread: the game goes on with the file as it was
                Log.Error($"{Path.GetFileName(path)} cannot be written: {e.Message}; the game goes on");
            }
        }
    }

    /// <summary>The record as the file's text.</summary>
    public static string TextOf(JsonObject record) => record.ToJsonString(Written);

    /// <summary>
    /// The file's record, or null when it is missing or unreadable (then set aside). The parser
    /// throws <see cref="FormatException"/> for members it cannot use.
    /// </summary>
    public static T? Read<T>(string name, Func<JsonObject, T> parse) where T : class
    {
        if (!Exists(name)) return null;
        var path = PathOf(name);
        try
        {
            var node = JsonNode.Parse(Platform.Storage.ReadAllText(path));
            if (node is not JsonObject obj) throw new FormatException("it holds no JSON object");
            return parse(obj);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            SetAside(name, e.Message);
            return null;
        }
    }

    /// <summary>Writes the record atomically; a failure is logged and the game goes on.</summary>
    public static bool Write(string name, JsonObject record)
    {
        if (!Platform.HasStorage) return false;
        Flush();
        try
        {
            var storage = Platform.Storage;
            storage.CreateDirectory(storage.DataDirectory);
            storage.WriteAllText(PathOf(name), TextOf(record));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be written: {e.Message}; the game goes on");
            return false;
        }
    }

    public static void Delete(string name)
    {
        if (!Exists(name)) return; // waits for the worker
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be removed: {e.Message}");
        }
    }

    /// <summary>Moves the file to NAME.bad (replacing an older one), so it can still be looked at by hand.</summary>
    public static void SetAside(string name, string why)
    {
        var path = PathOf(name);
        try
        {
            Platform.Storage.Move(path, path + ".bad");
            Log.Error($"{name} cannot be used ({why}); it is kept as {name}.bad and the game goes on without it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be used ({why}) nor moved aside ({e.Message}); it is ignored");
        }
    }

    private static bool IsUnreadable(Exception e) =>
        e is JsonException or FormatException or InvalidOperationException or IOException
            or UnauthorizedAccessException or ArgumentException or OverflowException or DecoderFallbackException;

    // ---- reading members ----

    public static string? Text(JsonObject o, string name) => o[name] switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => throw new FormatException($"\"{name}\" is not a text"),
    };

    public static bool Flag(JsonObject o, string name, bool fallback) => o[name] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        _ => throw new FormatException($"\"{name}\" is not true or false"),
    };

    public static double Number(JsonObject o, string name, double fallback) => o[name] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<double>(out var d) && double.IsFinite(d) => d,
        _ => throw new FormatException($"\"{name}\" is not a number"),
    };

    public static JsonArray Array(JsonObject o, string name) => o[name] switch
    {
        null => new JsonArray(),
        JsonArray a => a,
        _ => throw new FormatException($"\"{name}\" is not a list"),
    };

    public static IEnumerable<string> Texts(JsonObject o, string name)
    {
        foreach (var item in Array(o, name))
        {
            if (item is JsonValue v && v.TryGetValue<string>(out var s)) yield return s;
            else throw new FormatException($"\"{name}\" holds something that is not a text");
        }
    }
}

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
    // per file, the newest text to write (null: remove the file) and the data directory it goes
    // to; older ones are dropped unwritten
    private static readonly Dictionary<string, (DataStorage Storage, Func<string?> Text)> Pending = new();
    private static Task _worker = Task.CompletedTask;
    // set under the gate until the worker, under the gate, finds nothing left: a task that has
    // left its loop may not yet be marked completed, and a write handed over then would wait
    // unwritten for the next one, past a Flush
    private static bool _draining;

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
        // the state's reset waits for the writes it handed over
        _ = GameState.Current.Part<ReaderState>();
        var storage = Platform.Storage;
        var path = storage.PathOf(name);
        lock (Gate)
        {
            if (GameState.Current.Part<ReaderState>().KeptReaderFiles.Contains(path)) return;
            Pending[path] = (storage, text);
            if (_draining) return;
            _draining = true;
            _worker = Task.Run(Drain);
        }
    }

    /// <summary>Waits until every write handed to the worker is done (the window closes, a file is read).</summary>
    public static void Flush()
    {
        Task worker;
        lock (Gate) worker = _worker;
        worker.Wait();
    }

    // each file with the storage it was handed with: games side by side in one process (the
    // tests) write to data directories of their own through the one worker
    private static void Drain()
    {
        try
        {
            DrainAll();
        }
        catch
        {
            // a worker stopped by what it could not handle: the next write starts another
            lock (Gate) _draining = false;
            throw;
        }
    }

    private static void DrainAll()
    {
        while (true)
        {
            string path;
            DataStorage storage;
            Func<string?> text;
            lock (Gate)
            {
                if (Pending.Count == 0)
                {
                    _draining = false;
                    return;
                }
                KeyValuePair<string, (DataStorage Storage, Func<string?> Text)> first = Pending.First();
                (path, storage, text) = (first.Key, first.Value.Storage, first.Value.Text);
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

    /// <summary>The largest file of the reader's own the game reads: a long story's plots read and history, with room to spare.</summary>
    public const long SizeLimit = 64 * 1024 * 1024;

    public const string SetAsideNotice = "{0} 已損壞，無法讀取，已另存為 {1}，改用預設值。";
    public const string NotOpenedNotice = "無法開啟 {0}，本次不讀取也不覆寫它：{1}";
    public const string NotMovedNotice = "{0} 已損壞，也無法移到一旁保存，本次不讀取也不覆寫它：{1}";

    /// <summary>
    /// The file's record, or null when it is missing or cannot be used. A damaged file (not JSON,
    /// members the parser cannot use, too large, no regular file) is moved aside under a name of
    /// its own, never over an older copy. One that cannot be opened (permissions, as after a run
    /// as another user) may well be whole: it is left as it is and not written over in this run.
    /// Either way the reader is told once. The parser throws <see cref="FormatException"/> for
    /// members it cannot use.
    /// </summary>
    public static T? Read<T>(string name, Func<JsonObject, T> parse) where T : class
    {
        // a folder where the file should be is a file that cannot be opened, not a missing one
        if (Platform.HasStorage && Directory.Exists(PathOf(name)) && !IsKept(PathOf(name)))
        {
            KeepAsItIs(PathOf(name));
            Log.Error($"a folder stands where {name} should be; it is left as it is");
            Tell(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotOpenedNotice, name, PathOf(name)));
            return null;
        }
        if (!Exists(name)) return null;
        var path = PathOf(name);
        string text;
        try
        {
            text = Platform.Storage.ReadStoredText(path, SizeLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAsItIs(path);
            Log.Error($"{name} cannot be opened ({e.Message}); it is left as it is and not written in this run");
            Tell(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotOpenedNotice, name, path));
            return null;
        }
        catch (InvalidDataException e)
        {
            SetAside(name, e.Message);
            return null;
        }
        try
        {
            var node = JsonNode.Parse(text);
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
        if (IsKept(PathOf(name))) return false;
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
        if (IsKept(PathOf(name))) return;
        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name} cannot be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Moves the file aside as NAME.bad (NAME.bad.2, .3 ... when that is taken: an older copy is
    /// kept), so it can still be looked at by hand, and tells the reader where it went. One that
    /// cannot be moved stays as it is and is not written over in this run.
    /// </summary>
    public static void SetAside(string name, string why)
    {
        var path = PathOf(name);
        Flush();
        try
        {
            var bad = Platform.Storage.MoveAside(path, ".bad");
            Log.Error($"{name} cannot be used ({why}); it is kept as {Path.GetFileName(bad)} and the game goes on without it");
            Tell(string.Format(System.Globalization.CultureInfo.InvariantCulture, SetAsideNotice, name, bad));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAsItIs(path);
            Log.Error($"{name} cannot be used ({why}) nor moved aside ({e.Message}); it is left as it is and not written in this run");
            Tell(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotMovedNotice, name, path));
        }
    }

    // the files of this run that are not ours to replace: they could not be opened, or not moved aside
    private static void KeepAsItIs(string path)
    {
        lock (Gate) GameState.Current.Part<ReaderState>().KeptReaderFiles.Add(path);
    }

    private static bool IsKept(string path)
    {
        lock (Gate) return GameState.Current.Part<ReaderState>().KeptReaderFiles.Contains(path);
    }

    /// <summary>
    /// Tells the reader, once, across the top of the screen: at once when a stage runs, else when
    /// the title shows (<see cref="TakeNotices"/>). What is told together shows together.
    /// </summary>
    private static void Tell(string text)
    {
        lock (Gate) GameState.Current.Part<ReaderState>().ReaderFileNotices.Add(text);
        if (Platform.Stage is { } stage) stage.Post(() => ShowNotices(stage));
    }

    /// <summary>Shows what is waiting to be told (the title's first frame calls it).</summary>
    public static void ShowNotices(Stage stage)
    {
        if (TakeNotices() is { } text) Notice.Show(stage, text);
    }

    /// <summary>What is waiting to be told about the reader's files, one line each; null when nothing is.</summary>
    public static string? TakeNotices()
    {
        lock (Gate)
        {
            var notices = GameState.Current.Part<ReaderState>().ReaderFileNotices;
            if (notices.Count == 0) return null;
            var text = string.Join("\n", notices);
            notices.Clear();
            return text;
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

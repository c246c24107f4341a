using Lantern.Engine;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Lantern.Story;

/// <summary>
/// Whether a plot object's text builds, read once through its bytes without making a record or a
/// JSON node: the rules of the record constructors (<see cref="Plot"/>, <see cref="Chapter"/>,
/// <see cref="Speaking"/>, <see cref="RecordReader"/>) and of
/// <see cref="StoryJson.ParseNode(ReadOnlyMemory{byte})"/> (valid JSON within the depth limit, no
/// member given twice, no half character in an escape), for the plot and every plot beneath its
/// options. A plot that offers options holds all of them in its text, so its first full build
/// would parse most of a chapter.
/// </summary>
/// <remarks>
/// Only a shortcut to the answer "it builds": when it says no, or cannot tell (an escaped member
/// name, an object of very many members, a nesting too deep for the stack), the caller builds the
/// record in full, which decides and says why. The text must be valid UTF-8, as every loaded
/// document is.
/// </remarks>
internal sealed class PlotCheck
{
    // members of a plot object; the first ten are required
    private const int Uuid = 1, Music = 2, Sound = 4, Background = 8, Conditions = 16, Characters = 32, Props = 64,
        DialogTitle = 128, Speaking = 256, Options = 512, Values = 1024, Jump = 2048;
    private const int Required = 1023;

    // more members than this in one object are left to the full build's own check
    private const int MaxMembers = 256;

    [ThreadStatic] private static PlotCheck? t_check;

    private TextBytes? _text;
    private int _start;
    private List<(int Start, int Length)>? _nested;
    private List<(int Start, int End)>? _plotArrays;

    // the member names of the open objects, for the check that none is given twice: their first
    // sixteen bytes and length (which tell most names apart at once), where they stand in the
    // text, and where each open object's names begin
    private ulong[] _heads = new ulong[128];
    private int[] _names = new int[64], _lengths = new int[64];
    private int _count;
    private int[] _frames = new int[16];
    private int _open;

    /// <summary>
    /// True when the full build of the plot object at these bytes gives a record. Adds to
    /// <paramref name="nested"/> where every plot object beneath its options stands, at every
    /// depth (those records build too), and to <paramref name="plotArrays"/> where the option
    /// chapters' "plots" arrays start and end.
    /// </summary>
    public static bool Builds(TextBytes text, int start, int length, List<(int Start, int Length)>? nested = null, List<(int Start, int End)>? plotArrays = null)
    {
        var check = t_check ??= new PlotCheck();
        check._text = text;
        check._start = start;
        check._nested = nested;
        check._plotArrays = plotArrays;
        check._count = check._open = 0;
        var found = nested?.Count ?? 0;
        var arrays = plotArrays?.Count ?? 0;
        try
        {
            var reader = new Utf8JsonReader(text.AsSpan(start, length), new JsonReaderOptions { MaxDepth = StoryJson.MaxDepth });
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject && check.Plot(ref reader) && !reader.Read()) return true;
        }
        catch (JsonException)
        {
        }
        finally
        {
            check._text = null;
            check._nested = null;
            check._plotArrays = null;
        }
        nested?.RemoveRange(found, nested.Count - found);
        plotArrays?.RemoveRange(arrays, plotArrays.Count - arrays);
        return false;
    }

    // at a plot object's opening brace; on true, at its closing brace
    private bool Plot(ref Utf8JsonReader reader)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack()) return false;
        Open();
        var seen = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!Name(ref reader)) return false;
            var member = PlotMember(ref reader);
            reader.Read();
            var ok = member switch
            {
                Uuid => reader.TokenType == JsonTokenType.Number || (reader.TokenType == JsonTokenType.String && String(ref reader)),
                Music or Background => reader.TokenType == JsonTokenType.StartObject && FileObject(ref reader),
                Sound or Conditions or Characters or Props => reader.TokenType == JsonTokenType.StartArray && Value(ref reader),
                DialogTitle => reader.TokenType == JsonTokenType.StartObject && Title(ref reader),
                Speaking => reader.TokenType == JsonTokenType.StartObject && SpeakingObject(ref reader),
                Options => reader.TokenType == JsonTokenType.StartArray && OptionList(ref reader),
                Values => reader.TokenType == JsonTokenType.Null || (reader.TokenType == JsonTokenType.StartArray && Value(ref reader)),
                Jump => Text(ref reader),
                _ => Value(ref reader),
            };
            if (!ok) return false;
            seen |= member;
        }
        Close();
        return (seen & Required) == Required;
    }

    private static int PlotMember(ref Utf8JsonReader reader)
    {
        if (reader.ValueTextEquals("uuid"u8)) return Uuid;
        if (reader.ValueTextEquals("music"u8)) return Music;
        if (reader.ValueTextEquals("sound"u8)) return Sound;
        if (reader.ValueTextEquals("background"u8)) return Background;
        if (reader.ValueTextEquals("condition_options"u8)) return Conditions;
        if (reader.ValueTextEquals("characters"u8)) return Characters;
        if (reader.ValueTextEquals("props"u8)) return Props;
        if (reader.ValueTextEquals("dialogtitle"u8)) return DialogTitle;
        if (reader.ValueTextEquals("speaking"u8)) return Speaking;
        if (reader.ValueTextEquals("options"u8)) return Options;
        if (reader.ValueTextEquals("values"u8)) return Values;
        if (reader.ValueTextEquals("jump"u8)) return Jump;
        return 0;
    }

    // "music" and "background": an object with a "file" text
    private bool FileObject(ref Utf8JsonReader reader)
    {
        Open();
        var file = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!Name(ref reader)) return false;
            var isFile = reader.ValueTextEquals("file"u8);
            reader.Read();
            if (!(isFile ? Text(ref reader) : Value(ref reader))) return false;
            file |= isFile;
        }
        Close();
        return file;
    }

    // "dialogtitle": "data" and "color" required, "font_size" and "hidden" optional
    private bool Title(ref Utf8JsonReader reader)
    {
        Open();
        bool data = false, color = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!Name(ref reader)) return false;
            bool isData = reader.ValueTextEquals("data"u8), isColor = reader.ValueTextEquals("color"u8);
            bool isSize = reader.ValueTextEquals("font_size"u8), isHidden = reader.ValueTextEquals("hidden"u8);
            reader.Read();
            var ok = isData ? Text(ref reader)
                : isColor ? Color(ref reader)
                : isSize ? Int(ref reader)
                : isHidden ? Bool(ref reader)
                : Value(ref reader);
            if (!ok) return false;
            data |= isData;
            color |= isColor;
        }
        Close();
        return data && color;
    }

    // "speaking": its first text run, if any, needs its "data" and a readable "color"
    private bool SpeakingObject(ref Utf8JsonReader reader)
    {
        Open();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!Name(ref reader)) return false;
            bool isData = reader.ValueTextEquals("data"u8), isSize = reader.ValueTextEquals("font_size"u8), isHidden = reader.ValueTextEquals("hidden"u8);
            reader.Read();
            var ok = isData && reader.TokenType == JsonTokenType.StartArray ? Runs(ref reader)
                : isSize ? Int(ref reader)
                : isHidden ? Bool(ref reader)
                : Value(ref reader);
            if (!ok) return false;
        }
        Close();
        return true;
    }

    private bool Runs(ref Utf8JsonReader reader)
    {
        reader.Read();
        if (reader.TokenType == JsonTokenType.EndArray) return true;
        if (reader.TokenType != JsonTokenType.StartObject) return false;
        Open();
        var data = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!Name(ref reader)) return false;
            bool isData = reader.ValueTextEquals("data"u8), isColor = reader.ValueTextEquals("color"u8);
            reader.Read();
            if (!(isData ? Text(ref reader) : isColor ? Color(ref reader) : Value(ref reader))) return false;
            data |= isData;
        }
        Close();
        if (!data) return false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            if (!Value(ref reader)) return false;
        return true;
    }

    // "options": option objects, each with its plots
    private bool OptionList(ref Utf8JsonReader reader)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject || !Option(ref reader)) return false;
        }
        return true;
    }

    private bool Option(ref Utf8JsonReader reader)
    {
        Open();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (!Name(ref reader)) return false;
            var isText = reader.ValueTextEquals("uuid"u8) || reader.ValueTextEquals("name"u8);
            var isPlots = reader.ValueTextEquals("plots"u8);
            reader.Read();
            var ok = isText ? Text(ref reader)
                : isPlots ? reader.TokenType == JsonTokenType.Null || (reader.TokenType == JsonTokenType.StartArray && PlotList(ref reader))
                : Value(ref reader);
            if (!ok) return false;
        }
        Close();
        return true;
    }

    private bool PlotList(ref Utf8JsonReader reader)
    {
        var array = _start + (int)reader.TokenStartIndex;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) return false;
            var at = _start + (int)reader.TokenStartIndex;
            if (!Plot(ref reader)) return false;
            _nested?.Add((at, _start + (int)reader.BytesConsumed - at));
        }
        _plotArrays?.Add((array, _start + (int)reader.BytesConsumed));
        return true;
    }

    // ---- values ----

    // read as text: a string, number, boolean or null; not an object or array
    private bool Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => String(ref reader),
        JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null => true,
        _ => false,
    };

    private static bool Int(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetInt32(out _);
            case JsonTokenType.String:
                var text = Unescaped(ref reader);
                return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
            default:
                return false;
        }
    }

    private static bool Bool(ref Utf8JsonReader reader) => reader.TokenType is JsonTokenType.True or JsonTokenType.False;

    private static bool Color(ref Utf8JsonReader reader)
    {
        var text = reader.TokenType switch
        {
            JsonTokenType.String => Unescaped(ref reader),
            JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
            JsonTokenType.True => "True",
            JsonTokenType.False => "False",
            JsonTokenType.Null => "",
            _ => null,
        };
        if (text == null) return false;
        try
        {
            ColorHelper.FromColorText(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private static string? Unescaped(ref Utf8JsonReader reader)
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

    // a string's escapes must stand for whole characters
    private static bool String(ref Utf8JsonReader reader) => !reader.ValueIsEscaped || Unescaped(ref reader) != null;

    // any value at all, read through with the parser's checks
    private bool Value(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return String(ref reader);
            case JsonTokenType.StartObject:
                Open();
                break;
            case JsonTokenType.StartArray:
                break;
            default:
                return true;
        }
        var depth = reader.CurrentDepth;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    Open();
                    break;
                case JsonTokenType.EndObject:
                    Close();
                    if (reader.CurrentDepth == depth) return true;
                    break;
                case JsonTokenType.EndArray:
                    if (reader.CurrentDepth == depth) return true;
                    break;
                case JsonTokenType.PropertyName:
                    if (!Name(ref reader)) return false;
                    break;
                case JsonTokenType.String:
                    if (!String(ref reader)) return false;
                    break;
            }
        }
        return false;
    }

    // ---- member names ----

    private void Open()
    {
        if (_open == _frames.Length) Array.Resize(ref _frames, _open * 2);
        _frames[_open++] = _count;
    }

    private void Close() => _count = _frames[--_open];

    // false when the name is given twice in its object, or cannot be told apart by its bytes
    private bool Name(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped) return false;
        var name = reader.ValueSpan;
        var from = _frames[_open - 1];
        if (_count - from >= MaxMembers) return false;
        Span<byte> head = stackalloc byte[16];
        head.Clear();
        name[..Math.Min(name.Length, 16)].CopyTo(head);
        ulong a = BitConverter.ToUInt64(head), b = BitConverter.ToUInt64(head[8..]);
        for (var i = from; i < _count; i++)
        {
            if (_heads[2 * i] == a && _heads[2 * i + 1] == b && _lengths[i] == name.Length
                && (name.Length <= 16 || _text!.AsSpan(_names[i], name.Length).SequenceEqual(name)))
                return false;
        }
        if (_count == _names.Length)
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _lengths, _count * 2);
            Array.Resize(ref _heads, _count * 4);
        }
        // the name's bytes stand just after the opening quote
        _names[_count] = _start + (int)reader.TokenStartIndex + 1;
        _lengths[_count] = name.Length;
        _heads[2 * _count] = a;
        _heads[2 * _count + 1] = b;
        _count++;
        return true;
    }
}

/*
 * Parses JSON text into a tree of values that remember where they start, so that a finding can
 * point at a line and column. PositionedJson reads the whole text in its constructor with one
 * forward cursor, and then indexes the nodes by path for At. LineColumn turns a node's start into
 * a position, while CharColumn converts columns that were counted in UTF-8 bytes. The reader
 * checks little of the grammar, so the text must have passed a real JSON parser first.
 */
using System.Text;

namespace Lantern.StoryKit;

/// <summary>A JSON value with where it stands in its text, for reports that point into a document.</summary>
internal sealed class PNode
{
    public enum Kinds { Object, Array, String, Number, True, False, Null }

    /// <summary>
    /// Decides which of the fields below are filled: Members for an object, Items for an array,
    /// Text for a string or number. The rest stay empty, not null.
    /// </summary>
    public Kinds Kind;

    /// <summary>Index of the value's first character in the text.</summary>
    public int Start;

    /// <summary>Path in the form $[0].plots[2].uuid.</summary>
    public string Path = "$";

    /// <summary>Members in the order written, with the index of each member's name.</summary>
    public List<(string Name, int NameStart, PNode Value)> Members = new();
    public List<PNode> Items = new();

    /// <summary>A string's characters, or a number's text as written.</summary>
    public string Text = "";

    /// <summary>
    /// The earliest of several members with the same name wins. A value that is no object has no
    /// members and gives null, so callers can chain lookups with "?." without testing the kind.
    /// </summary>
    public PNode? Member(string name)
    {
        foreach (var m in Members)
            if (m.Name == name) return m.Value;
        return null;
    }

    /// <summary>This value and every value inside it, in text order.</summary>
    public IEnumerable<PNode> All()
    {
        var stack = new Stack<PNode>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            // Children are pushed last to first so that the first is popped next: for items a and
            // b the stack takes b, then a, and a comes out with its whole subtree before b.
            for (var i = n.Items.Count - 1; i >= 0; i--) stack.Push(n.Items[i]);
            for (var i = n.Members.Count - 1; i >= 0; i--) stack.Push(n.Members[i].Value);
        }
    }
}

/// <summary>
/// Reads a JSON text that is known to parse into <see cref="PNode"/>s, without recursion, and
/// turns indices into line and column.
/// </summary>
internal sealed class PositionedJson
{
    public string Text { get; }
    public PNode Root { get; }
    private readonly Dictionary<string, PNode> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by the first LineColumn call and kept, since the text does not change.
    /// </summary>
    private int[]? _lineStarts;

    public PositionedJson(string text)
    {
        Text = text;
        Root = Read();
        // Duplicate member names give equal paths; TryAdd keeps the first node in text order, the
        // same choice that Member makes.
        foreach (var n in Root.All()) _byPath.TryAdd(n.Path, n);
    }

    public PNode? At(string path) => _byPath.TryGetValue(path, out var n) ? n : null;

    /// <summary>1-based line and column (in characters) of an index.</summary>
    public (int Line, int Column) LineColumn(int index)
    {
        _lineStarts ??= LineStarts(Text);
        var line = Array.BinarySearch(_lineStarts, index);
        if (line < 0) line = ~line - 1;
        return (line + 1, index - _lineStarts[line] + 1);
    }

    /// <summary>1-based column in characters of a 1-based column in UTF-8 bytes on a line of a text.</summary>
    public static long CharColumn(string text, long line, long byteColumn)
    {
        var starts = LineStarts(text);
        // A line outside the text cannot be measured, so the byte column is handed back unchanged.
        if (line < 1 || line > starts.Length) return byteColumn;
        var at = starts[line - 1];
        long bytes = 0;
        var chars = 0;
        // Walks the line until byteColumn - 1 bytes are used up. If a line starts with a quote and
        // a two-byte letter, byte column 4 is reached after 3 bytes and 2 characters, which gives
        // column 3.
        while (at + chars < text.Length && bytes < byteColumn - 1 && text[at + chars] != '\n')
        {
            // Both halves of a surrogate pair are measured together as 4 bytes; alone, each half
            // would be encoded as a 3-byte replacement mark.
            var width = char.IsHighSurrogate(text[at + chars]) && at + chars + 1 < text.Length ? 2 : 1;
            bytes += Encoding.UTF8.GetByteCount(text.AsSpan(at + chars, width));
            chars += width;
        }
        return chars + 1;
    }

    private static int[] LineStarts(string text)
    {
        var starts = new List<int> { 0 };
        // Only \n starts a new line, so a \r counts as the last character of its own line.
        for (var i = 0; i < text.Length; i++)
            if (text[i] == '\n') starts.Add(i + 1);
        return starts.ToArray();
    }

    /// <summary>
    /// Cursor shared by Read, SkipSpace and ReadString. It only moves forward, so Read can run once
    /// per instance.
    /// </summary>
    private int _p;

    private PNode Read()
    {
        // Holds the containers that are not closed yet, innermost on top; the top one is the
        // parent of the next value.
        var open = new Stack<PNode>();
        PNode? root = null;
        string? name = null;
        var nameStart = 0;
        while (true)
        {
            SkipSpace();
            if (_p >= Text.Length) break;
            var c = Text[_p];
            // Separators are skipped unchecked, which is enough only because the text is known to
            // parse.
            if (c == ',' || c == ':')
            {
                _p++;
                continue;
            }
            if (c == '}' || c == ']')
            {
                _p++;
                open.Pop();
                // Closing the outermost container ends the read, and text after it is not looked
                // at.
                if (open.Count == 0) break;
                continue;
            }
            // Inside an object a string is a member's name as long as no name is pending; once one
            // is, the next string is its value.
            if (c == '"' && open.Count > 0 && open.Peek().Kind == PNode.Kinds.Object && name == null)
            {
                nameStart = _p;
                name = ReadString();
                continue;
            }
            var node = new PNode { Start = _p };
            switch (c)
            {
                case '{': node.Kind = PNode.Kinds.Object; _p++; break;
                case '[': node.Kind = PNode.Kinds.Array; _p++; break;
                case '"': node.Kind = PNode.Kinds.String; node.Text = ReadString(); break;
                case 't': node.Kind = PNode.Kinds.True; _p += 4; break;
                case 'f': node.Kind = PNode.Kinds.False; _p += 5; break;
                case 'n': node.Kind = PNode.Kinds.Null; _p += 4; break;
                default:
                    node.Kind = PNode.Kinds.Number;
                    var from = _p;
                    while (_p < Text.Length && "+-0123456789.eE".IndexOf(Text[_p]) >= 0) _p++;
                    node.Text = Text[from.._p];
                    break;
            }
            if (open.Count == 0)
            {
                root = node;
            }
            else
            {
                var parent = open.Peek();
                if (parent.Kind == PNode.Kinds.Object)
                {
                    node.Path = parent.Path + "." + name;
                    parent.Members.Add((name!, nameStart, node));
                }
                else
                {
                    // The path is built before the item is added, so Items.Count is the index the
                    // item is about to get, 0 for the first.
                    node.Path = $"{parent.Path}[{parent.Items.Count}]";
                    parent.Items.Add(node);
                }
            }
            // Cleared after containers too, so that the first string inside a new object is read
            // as a name and not as a value.
            name = null;
            if (node.Kind is PNode.Kinds.Object or PNode.Kinds.Array) open.Push(node);
            else if (open.Count == 0) break;
        }
        return root ?? throw new FormatException("the text holds no JSON value");
    }

    private void SkipSpace()
    {
        while (_p < Text.Length && Text[_p] is ' ' or '\t' or '\n' or '\r') _p++;
    }

    private string ReadString()
    {
        var sb = new StringBuilder();
        _p++;
        while (_p < Text.Length && Text[_p] != '"')
        {
            if (Text[_p] == '\\' && _p + 1 < Text.Length)
            {
                var e = Text[_p + 1];
                _p += 2;
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u':
                        sb.Append((char)Convert.ToInt32(Text.Substring(_p, 4), 16));
                        _p += 4;
                        break;
                    default: sb.Append(e); break;
                }
            }
            else
            {
                sb.Append(Text[_p++]);
            }
        }
        _p++;
        return sb.ToString();
    }
}

using System.Text;

namespace Lantern.Game.Translation;

/// <summary>One message of a gettext catalogue, with its comments, as a PO file holds it.</summary>
public sealed class PoEntry
{
    public string? Context { get; set; }
    public string Id { get; set; } = "";
    public string Str { get; set; } = "";
    /// <summary>"# " lines: the translator's own notes, kept by every merge.</summary>
    public List<string> TranslatorComments { get; } = new();
    /// <summary>"#." lines: what the extraction tells the translator.</summary>
    public List<string> ExtractedComments { get; } = new();
    /// <summary>"#:" lines: where the text is written.</summary>
    public List<string> References { get; } = new();
    /// <summary>"#," flags, such as fuzzy.</summary>
    public List<string> Flags { get; } = new();
    public string? PreviousContext { get; set; }
    public string? PreviousId { get; set; }
    /// <summary>"#~": a message the template no longer has, kept for its translation.</summary>
    public bool Obsolete { get; set; }

    public bool IsHeader => Context == null && Id.Length == 0;
    public bool IsFuzzy => Flags.Contains("fuzzy");
    public bool IsTranslated => Str.Length > 0 && !IsFuzzy;

    /// <summary>The message's key: its context and its text, as gettext tells messages apart.</summary>
    public (string? Context, string Id) Key => (Context, Id);

    public PoEntry Clone()
    {
        var copy = new PoEntry
        {
            Context = Context, Id = Id, Str = Str, PreviousContext = PreviousContext, PreviousId = PreviousId, Obsolete = Obsolete,
        };
        copy.TranslatorComments.AddRange(TranslatorComments);
        copy.ExtractedComments.AddRange(ExtractedComments);
        copy.References.AddRange(References);
        copy.Flags.AddRange(Flags);
        return copy;
    }
}

/// <summary>
/// A gettext PO or POT file: read from the text translators' tools write, and written as
/// <c>msgmerge --no-wrap</c> writes it (a string is broken only after its line breaks), so a
/// catalogue we write and one msgmerge writes compare byte for byte. Plural forms are not used
/// by stories and are read as a single message.
/// </summary>
public sealed class PoFile
{
    public List<PoEntry> Entries { get; } = new();

    /// <summary>The header entry (empty msgid, no context), or null.</summary>
    public PoEntry? Header => Entries.FirstOrDefault(e => e.IsHeader && !e.Obsolete);

    /// <summary>The messages, header and obsolete ones left out.</summary>
    public IEnumerable<PoEntry> Messages => Entries.Where(e => !e.IsHeader && !e.Obsolete);

    /// <summary>A header field's value ("Language", "POT-Creation-Date"), or null.</summary>
    public string? HeaderField(string name)
    {
        if (Header is not { } header) return null;
        foreach (var line in header.Str.Split('\n'))
            if (line.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase)) return line[(name.Length + 1)..].Trim();
        return null;
    }

    /// <summary>Sets a header field, in its place or at the end.</summary>
    public void SetHeaderField(string name, string value)
    {
        if (Header is not { } header) return;
        var lines = header.Str.Split('\n').ToList();
        var i = lines.FindIndex(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase));
        if (i >= 0) lines[i] = $"{name}: {value}";
        else
        {
            var last = lines.Count > 0 && lines[^1].Length == 0 ? lines.Count - 1 : lines.Count;
            lines.Insert(last, $"{name}: {value}");
        }
        header.Str = string.Join('\n', lines);
    }

    public static PoFile Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8), path);

    /// <summary>Reads a PO text. A line it cannot read is a <see cref="FormatException"/> naming the line.</summary>
    public static PoFile Parse(string text, string name = "catalogue")
    {
        var file = new PoFile();
        var current = new PoEntry();
        var started = false;
        var complete = false; // its msgstr has been read: what comes next starts another entry
        Action<string>? append = null; // which string a line "..." continues
        var lineNumber = 0;

        void Next()
        {
            if (started) file.Entries.Add(current);
            current = new PoEntry();
            started = complete = false;
            append = null;
        }

        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0) continue;
            var obsolete = false;
            if (line.StartsWith("#~", StringComparison.Ordinal))
            {
                obsolete = true;
                line = line[2..].TrimStart();
                if (line.StartsWith('|')) line = "#" + line;
                else if (line.StartsWith('#')) { }
            }
            if (line.StartsWith('#'))
            {
                if (complete) Next();
                started = true;
                if (obsolete) current.Obsolete = true;
                var kind = line.Length > 1 ? line[1] : ' ';
                var body = line.Length > 2 ? line[2..].TrimStart() : "";
                switch (kind)
                {
                    case '.': current.ExtractedComments.Add(body); append = null; break;
                    case ':': current.References.AddRange(body.Split(' ', StringSplitOptions.RemoveEmptyEntries)); append = null; break;
                    case ',': current.Flags.AddRange(body.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); append = null; break;
                    case '|':
                        if (Keyword(body, "msgctxt", out var pc)) { current.PreviousContext = Unquote(pc, name, lineNumber); append = s => current.PreviousContext += s; }
                        else if (Keyword(body, "msgid", out var pi)) { current.PreviousId = Unquote(pi, name, lineNumber); append = s => current.PreviousId += s; }
                        else if (body.StartsWith('"') && append != null) append(Unquote(body, name, lineNumber));
                        break;
                    default:
                        current.TranslatorComments.Add(line.Length > 1 && line[1] == ' ' ? line[2..] : line[1..]);
                        append = null;
                        break;
                }
                continue;
            }
            if (Keyword(line, "msgctxt", out var ctx))
            {
                if (complete) Next();
                started = true;
                current.Context = Unquote(ctx, name, lineNumber);
                append = s => current.Context += s;
            }
            else if (Keyword(line, "msgid_plural", out var plural))
            {
                Unquote(plural, name, lineNumber);
                append = _ => { };
            }
            else if (Keyword(line, "msgid", out var id))
            {
                if (complete) Next();
                started = true;
                current.Id = Unquote(id, name, lineNumber);
                append = s => current.Id += s;
            }
            else if (Keyword(line, "msgstr[0]", out var first) || Keyword(line, "msgstr", out first))
            {
                if (!started) throw new FormatException($"{name}:{lineNumber}: a msgstr without its msgid");
                current.Str = Unquote(first, name, lineNumber);
                append = s => current.Str += s;
                complete = true;
            }
            else if (line.StartsWith("msgstr[", StringComparison.Ordinal) && line.IndexOf(']') is var at && at > 0)
            {
                Unquote(line[(at + 1)..].TrimStart(), name, lineNumber);
                append = _ => { };
            }
            else if (line.StartsWith('"'))
            {
                if (append == null) throw new FormatException($"{name}:{lineNumber}: a string that continues nothing");
                append(Unquote(line, name, lineNumber));
            }
            else throw new FormatException($"{name}:{lineNumber}: unreadable line: {line}");
            if (obsolete) current.Obsolete = true;
        }
        Next();
        return file;
    }

    /// <summary>The file's text, laid out as msgmerge --no-wrap lays it out.</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        var first = true;
        foreach (var e in Entries)
        {
            if (!first) sb.Append('\n');
            first = false;
            foreach (var c in e.TranslatorComments) sb.Append(c.Length == 0 ? "#\n" : $"# {c}\n");
            if (!e.Obsolete)
            {
                foreach (var c in e.ExtractedComments) sb.Append(c.Length == 0 ? "#.\n" : $"#. {c}\n");
                foreach (var r in e.References) sb.Append($"#: {r}\n");
            }
            if (e.Flags.Count > 0) sb.Append("#, ").Append(string.Join(", ", e.Flags)).Append('\n');
            var prefix = e.Obsolete ? "#~ " : "";
            var previous = e.Obsolete ? "#~| " : "#| ";
            if (e.PreviousContext != null) String(sb, previous, "msgctxt", e.PreviousContext);
            if (e.PreviousId != null) String(sb, previous, "msgid", e.PreviousId);
            if (e.Context != null) String(sb, prefix, "msgctxt", e.Context);
            String(sb, prefix, "msgid", e.Id);
            String(sb, prefix, "msgstr", e.Str);
        }
        return sb.ToString();
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        new Lantern.Engine.DataStorage(Path.GetDirectoryName(Path.GetFullPath(path))!).WriteAllText(path, Write());
    }

    // a string is broken after each of its line breaks; one with a break inside starts with ""
    private static void String(StringBuilder sb, string prefix, string keyword, string value)
    {
        var breakInside = value.IndexOf('\n') is var at && at >= 0 && at < value.Length - 1;
        if (!breakInside)
        {
            sb.Append(prefix).Append(keyword).Append(" \"").Append(Escape(value)).Append("\"\n");
            return;
        }
        sb.Append(prefix).Append(keyword).Append(" \"\"\n");
        var start = 0;
        while (start < value.Length)
        {
            var end = value.IndexOf('\n', start);
            end = end < 0 ? value.Length : end + 1;
            sb.Append(prefix).Append('"').Append(Escape(value[start..end])).Append("\"\n");
            start = end;
        }
    }

    private static string Escape(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
            sb.Append(c switch
            {
                '\\' => "\\\\", '"' => "\\\"", '\n' => "\\n", '\t' => "\\t", '\r' => "\\r",
                '\a' => "\\a", '\b' => "\\b", '\f' => "\\f", '\v' => "\\v",
                _ => c.ToString(),
            });
        return sb.ToString();
    }

    private static bool Keyword(string line, string word, out string rest)
    {
        rest = "";
        if (!line.StartsWith(word, StringComparison.Ordinal) || line.Length == word.Length || !char.IsWhiteSpace(line[word.Length])) return false;
        rest = line[word.Length..].Trim();
        return true;
    }

    private static string Unquote(string quoted, string name, int line)
    {
        if (quoted.Length < 2 || quoted[0] != '"' || quoted[^1] != '"')
            throw new FormatException($"{name}:{line}: a string must stand in double quotes");
        var sb = new StringBuilder();
        for (var i = 1; i < quoted.Length - 1; i++)
        {
            var c = quoted[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= quoted.Length - 1) throw new FormatException($"{name}:{line}: a backslash ends the string");
            sb.Append(quoted[i] switch
            {
                'n' => '\n', 't' => '\t', 'r' => '\r', '"' => '"', '\\' => '\\', 'a' => '\a', 'b' => '\b', 'f' => '\f', 'v' => '\v',
                _ => throw new FormatException($"{name}:{line}: unknown escape \\{quoted[i]}"),
            });
        }
        return sb.ToString();
    }
}

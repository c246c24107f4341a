namespace Lantern.Game.Translation;

/// <summary>
/// Brings a translation up to a new template, as msgmerge does, with one difference: messages
/// are paired by their context (a story text's key) before their text is compared, so a line the
/// author rewrote keeps its old translation, marked fuzzy with the old text beside it, however
/// little of the text is left; and a new message never borrows another key's translation.
/// </summary>
public static class PoMerge
{
    public static PoFile Merge(PoFile translation, PoFile template)
    {
        var result = new PoFile();
        var header = translation.Header?.Clone() ?? template.Header?.Clone();
        if (header != null)
        {
            result.Entries.Add(header);
            if (template.HeaderField("POT-Creation-Date") is { } created && translation.Header != null)
                result.SetHeaderField("POT-Creation-Date", created);
        }

        var exact = new Dictionary<(string?, string), PoEntry>();
        var byContext = new Dictionary<string, PoEntry>(StringComparer.Ordinal);
        foreach (var e in translation.Entries.Where(e => !e.IsHeader))
        {
            exact.TryAdd(e.Key, e);
            if (!e.Obsolete && e.Context != null) byContext.TryAdd(e.Context, e);
        }

        var used = new HashSet<PoEntry>(ReferenceEqualityComparer.Instance);
        foreach (var t in template.Messages)
        {
            if (exact.TryGetValue(t.Key, out var same))
            {
                used.Add(same);
                result.Entries.Add(Kept(t, same));
            }
            else if (t.Context != null && byContext.TryGetValue(t.Context, out var edited) && !used.Contains(edited) && edited.Str.Length > 0)
            {
                used.Add(edited);
                result.Entries.Add(Fuzzy(t, edited));
            }
            else result.Entries.Add(Fresh(t));
        }

        // what the template no longer has keeps its translation out of the way; an untranslated one goes
        foreach (var e in translation.Entries)
        {
            if (e.IsHeader || used.Contains(e) || e.Str.Length == 0 && !e.Obsolete) continue;
            var gone = e.Clone();
            gone.Obsolete = true;
            gone.ExtractedComments.Clear();
            gone.References.Clear();
            result.Entries.Add(gone);
        }
        return result;
    }

    // the template's text and comments, the translator's translation, notes and fuzziness
    private static PoEntry Kept(PoEntry t, PoEntry old)
    {
        var e = Fresh(t);
        e.Str = old.Str;
        e.TranslatorComments.AddRange(old.TranslatorComments);
        if (old.IsFuzzy)
        {
            e.Flags.Insert(0, "fuzzy");
            e.PreviousContext = old.PreviousContext;
            e.PreviousId = old.PreviousId;
        }
        return e;
    }

    private static PoEntry Fuzzy(PoEntry t, PoEntry old)
    {
        var e = Fresh(t);
        e.Str = old.Str;
        e.TranslatorComments.AddRange(old.TranslatorComments);
        e.Flags.Insert(0, "fuzzy");
        e.PreviousContext = old.Context;
        e.PreviousId = old.Id;
        return e;
    }

    private static PoEntry Fresh(PoEntry t)
    {
        var e = new PoEntry { Context = t.Context, Id = t.Id };
        e.ExtractedComments.AddRange(t.ExtractedComments);
        e.References.AddRange(t.References);
        e.Flags.AddRange(t.Flags.Where(f => f != "fuzzy"));
        return e;
    }
}

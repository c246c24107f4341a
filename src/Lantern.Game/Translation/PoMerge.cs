namespace Lantern.Game.Translation;

/// <summary>
/// Brings a translation up to a new template, as msgmerge does, with two differences that come
/// from a story text's key (its context). A text whose key stayed keeps its old translation when
/// the author rewrote it, marked fuzzy with the old text beside it, however little of the text is
/// left (msgmerge's likeness test would drop it). A text that is unchanged but moved to another key
/// (a line put in above it shifts the identifiers of the lines after it) keeps its translation as
/// it is. Otherwise the pairs are msgmerge's: the exact message, else the most alike translated
/// one at msgmerge's threshold, fuzzy; each old message is used once.
/// </summary>
public static class PoMerge
{
    /// <summary>The likeness (0 to 1) from which msgmerge takes an old message as a fuzzy match.</summary>
    public const double FuzzyThreshold = 0.6;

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

        var old = translation.Entries.Where(e => !e.IsHeader).ToList();
        var exact = new Dictionary<(string?, string), PoEntry>();
        var byContext = new Dictionary<string, PoEntry>(StringComparer.Ordinal);
        var byText = new Dictionary<string, List<PoEntry>>(StringComparer.Ordinal);
        foreach (var e in old)
        {
            exact.TryAdd(e.Key, e);
            if (e.Obsolete || e.Str.Length == 0) continue;
            if (e.Context != null) byContext.TryAdd(e.Context, e);
            if (!byText.TryGetValue(e.Id, out var list)) byText[e.Id] = list = new();
            list.Add(e);
        }

        var messages = template.Messages.ToList();
        var merged = new PoEntry?[messages.Count];
        var used = new HashSet<PoEntry>(ReferenceEqualityComparer.Instance);

        // each pass pairs what the ones before left, so a closer pair is never taken by a looser one
        for (var i = 0; i < messages.Count; i++)
            if (exact.TryGetValue(messages[i].Key, out var same) && used.Add(same)) merged[i] = Kept(messages[i], same);
        for (var i = 0; i < messages.Count; i++)
            if (merged[i] == null && byText.TryGetValue(messages[i].Id, out var moved) && moved.FirstOrDefault(e => !used.Contains(e)) is { } m && used.Add(m))
                merged[i] = Moved(messages[i], m);
        for (var i = 0; i < messages.Count; i++)
            if (merged[i] == null && SameKey(messages[i]) is { } edited && Likeness.Of(edited.Id, messages[i].Id) >= FuzzyThreshold && used.Add(edited))
                merged[i] = Fuzzy(messages[i], edited);
        for (var i = 0; i < messages.Count; i++)
        {
            if (merged[i] != null) continue;
            PoEntry? best = null;
            var bestLikeness = FuzzyThreshold;
            foreach (var e in old)
            {
                if (e.Obsolete || e.Str.Length == 0 || used.Contains(e)) continue;
                var likeness = Likeness.Of(e.Id, messages[i].Id, bestLikeness);
                if (likeness >= bestLikeness && (best == null || likeness > bestLikeness)) { best = e; bestLikeness = likeness; }
            }
            if (best != null && used.Add(best)) merged[i] = Fuzzy(messages[i], best);
        }
        for (var i = 0; i < messages.Count; i++)
            if (merged[i] == null && SameKey(messages[i]) is { } rewritten && used.Add(rewritten)) merged[i] = Fuzzy(messages[i], rewritten);
        for (var i = 0; i < messages.Count; i++) result.Entries.Add(merged[i] ?? Fresh(messages[i]));

        // what the template no longer has keeps its translation out of the way; an untranslated one goes
        foreach (var e in old)
        {
            if (used.Contains(e) || e.Str.Length == 0) continue;
            var gone = e.Clone();
            gone.Obsolete = true;
            gone.ExtractedComments.Clear();
            gone.References.Clear();
            result.Entries.Add(gone);
        }
        return result;

        PoEntry? SameKey(PoEntry t) =>
            t.Context != null && byContext.TryGetValue(t.Context, out var e) && !used.Contains(e) ? e : null;
    }

    // an unchanged text under another key: the translation holds as it was
    private static PoEntry Moved(PoEntry t, PoEntry old) => Kept(t, old);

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

/// <summary>
/// How alike two texts are, as msgmerge measures it: twice the length of their longest common
/// subsequence over the sum of their lengths, counted in UTF-8 bytes.
/// </summary>
public static class Likeness
{
    public static double Of(string a, string b, double atLeast = 0)
    {
        var x = System.Text.Encoding.UTF8.GetBytes(a);
        var y = System.Text.Encoding.UTF8.GetBytes(b);
        var total = x.Length + y.Length;
        if (total == 0) return 1;
        // the common part is at most the shorter text: skip what cannot reach the bound
        if (2.0 * Math.Min(x.Length, y.Length) / total < atLeast) return 0;
        var row = new int[y.Length + 1];
        for (var i = 1; i <= x.Length; i++)
        {
            var diagonal = 0;
            for (var j = 1; j <= y.Length; j++)
            {
                var above = row[j];
                row[j] = x[i - 1] == y[j - 1] ? diagonal + 1 : Math.Max(row[j], row[j - 1]);
                diagonal = above;
            }
        }
        return 2.0 * row[y.Length] / total;
    }
}

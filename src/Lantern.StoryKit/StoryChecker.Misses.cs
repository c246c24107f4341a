using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

// why a plot object that the tree names is not found in the chapters document
internal sealed partial class StoryChecker
{
    // ---- why a plot object is not found ----

    // one report for the whole file: every plot object would repeat it
    private void ReportCarriageReturns()
    {
        if (_missedByCarriageReturns.Count == 0) return;
        var first = _chapters.Text.IndexOf('\r');
        var (line, column) = _chapters.LineColumn(Math.Max(first, 0));
        _findings.Add(new Finding(true, _chaptersFile, line, column,
            $"the file has carriage returns (CR LF line breaks), so the lookup finds none of the {Plural(_missedByCarriageReturns.Count, "plot")} " +
            $"whose object is written with them ({string.Join(", ", _missedByCarriageReturns.Take(5))}{(_missedByCarriageReturns.Count > 5 ? ", ..." : "")}); save it with LF line breaks only{FormatMends}"));
    }

    private string DiagnoseMiss(string id, out bool carriageReturn)
    {
        carriageReturn = false;
        var token = StoryHelper.PlotToken(id);
        var numeric = !token.StartsWith('"');
        var candidate = _chapters.Root.All().FirstOrDefault(o => o.Kind == PNode.Kinds.Object
            && o.Member("uuid") is { } u
            && (u.Text == id || (numeric && u.Kind is PNode.Kinds.String or PNode.Kinds.Number && StoryHelper.PlotToken(u.Text) == token)));
        if (candidate == null) return "no object in the chapters document has this \"uuid\"";

        var text = _chapters.Text;
        var uuid = candidate.Member("uuid")!;
        var reasons = new List<string>();
        var where = $"its object at {Where(_chapters, candidate)}";
        if (candidate.Members[0].Name != "uuid")
            reasons.Add("\"uuid\" is not the object's first member");
        var brace = candidate.Start;
        if (brace + 2 < text.Length && text[brace + 1] == '\r')
        {
            carriageReturn = true;
            reasons.Add("the file has carriage returns (CR LF line breaks); save it with LF line breaks only");
        }
        else if (brace + 1 < text.Length && !StoryHelper.IsPatternSpace(text[brace + 1]))
            reasons.Add("the opening brace is not followed by a line break");
        else if (candidate.Members[0].Name == "uuid" && text.AsSpan(brace + 2, candidate.Members[0].NameStart - brace - 2).Contains('\n'))
            reasons.Add("\"uuid\" is not on the line right after the opening brace");

        var nameEnd = text.IndexOf('"', text.IndexOf('"', candidate.Members.First(m => m.Name == "uuid").NameStart) + 1) + 1;
        var colon = text.IndexOf(':', nameEnd);
        if (colon > nameEnd)
            reasons.Add("a space stands between \"uuid\" and its colon");
        if (uuid.Start - colon - 1 > 1)
            reasons.Add($"{uuid.Start - colon - 1} whitespace characters stand between \"uuid\": and its value (at most one is allowed)");
        if (numeric && uuid.Kind == PNode.Kinds.String)
            reasons.Add($"the identifier is a number but is stored as the string \"{uuid.Text}\"; write it as the bare number {token}");
        if (reasons.Count == 0 && UnbalancedText(candidate) is { } unbalanced)
            reasons.Add(unbalanced);
        if (reasons.Count == 0)
            return $"{where}: the lookup's scan does not reach it";
        return $"{where}: {string.Join("; ", reasons)}{FormatMends}";
    }

    // the faults of layout that storykit format mends
    private const string FormatMends = " (storykit format rewrites the document into the layout the lookup reads)";

    private string? UnbalancedText(PNode? obj)
    {
        if (obj == null) return null;
        foreach (var n in obj.All())
        {
            if (n.Kind != PNode.Kinds.String) continue;
            var depth = 0;
            var balanced = true;
            foreach (var c in n.Text)
            {
                if (c == '{') depth++;
                else if (c == '}' && --depth < 0) balanced = false;
            }
            if (!balanced || depth != 0)
                return $"the text at {Where(_chapters, n)} holds an unbalanced brace, and the lookup counts braces inside texts too";
        }
        return null;
    }
}

using System.Globalization;
using System.Text.RegularExpressions;

namespace Lantern.Story.Source;

/// <summary>A second-edition condition: comparisons of story variables and visit counts, with and, or, not.</summary>
public abstract record Condition;

/// <summary>
/// The variable (or, with <paramref name="Visits"/>, the count of times plot <paramref name="Variable"/>
/// was shown) lies between <paramref name="Low"/> and <paramref name="High"/>, both included.
/// </summary>
public sealed record Comparison(string Variable, bool Visits, long Low, long High, SourcePlace At) : Condition;

public sealed record Not(Condition Inner) : Condition;

public sealed record All(Condition Left, Condition Right) : Condition;

public sealed record Any(Condition Left, Condition Right) : Condition;

/// <summary>Reads a condition: <c>not</c> binds closest, then <c>and</c>, then <c>or</c>; parentheses group.</summary>
internal static partial class ConditionParser
{
    public static bool TryParse(string line, SourcePlace start, int end, out Condition? condition, out (string Message, SourcePlace At)? fault)
    {
        condition = null;
        fault = null;
        var tokens = new List<(string Text, SourcePlace At)>();
        var from = start.Column - 1;
        foreach (Match m in TokenRule().Matches(line[from..end]))
        {
            var at = start with { Column = from + m.Index + 1 };
            if (m.Groups["bad"].Success)
            {
                fault = ($"\"{m.Value}\" cannot stand in a condition", at);
                return false;
            }
            tokens.Add((m.Value, at));
        }
        var reader = new Reader(tokens, start with { Column = end + 1 });
        try
        {
            condition = reader.Or();
            if (reader.More) throw reader.Fault($"\"{reader.Peek}\" does not continue the condition (join tests with and, or)");
            return true;
        }
        catch (FormatException)
        {
            fault = reader.LastFault;
            return false;
        }
    }

    private sealed class Reader(List<(string Text, SourcePlace At)> tokens, SourcePlace end)
    {
        private int _i;
        public (string Message, SourcePlace At)? LastFault { get; private set; }
        public bool More => _i < tokens.Count;
        public string Peek => tokens[_i].Text;
        private SourcePlace Here => More ? tokens[_i].At : end;

        public FormatException Fault(string message, SourcePlace? at = null)
        {
            LastFault = (message, at ?? Here);
            return new FormatException(message);
        }

        public Condition Or()
        {
            var left = And();
            while (More && Peek == "or") { _i++; left = new Any(left, And()); }
            return left;
        }

        private Condition And()
        {
            var left = Unary();
            while (More && Peek == "and") { _i++; left = new All(left, Unary()); }
            return left;
        }

        private Condition Unary()
        {
            if (!More) throw Fault("the condition ends too soon: expected a test such as \"trust >= 2\"");
            if (Peek == "not") { _i++; return new Not(Unary()); }
            if (Peek == "(")
            {
                _i++;
                var inner = Or();
                if (!More || Peek != ")") throw Fault("a \")\" is missing");
                _i++;
                return inner;
            }
            return Test();
        }

        private Condition Test()
        {
            var (word, at) = tokens[_i];
            bool visits;
            string variable;
            var boolean = false;
            if (word is "visited" or "seen")
            {
                _i++;
                if (!More || Peek != "(") throw Fault($"{word} takes a plot's name: {word}(PLOT)");
                _i++;
                if (!More || !PlotName().IsMatch(Peek)) throw Fault($"{word} takes a plot's name: {word}(PLOT)");
                variable = Peek;
                _i++;
                if (!More || Peek != ")") throw Fault("a \")\" is missing");
                _i++;
                visits = true;
                boolean = word == "seen";
            }
            else if (SourceParser.IsName(word) && !char.IsAsciiDigit(word[0]) && word is not ("and" or "or"))
            {
                _i++;
                variable = word;
                visits = false;
            }
            else throw Fault($"expected a variable, visited(PLOT) or seen(PLOT), not \"{word}\"");

            if (!More || Peek is not ("==" or "!=" or ">=" or "<=" or ">" or "<"))
                // standing alone: a variable holds when it is not 0, a plot when it was shown
                return visits ? new Comparison(variable, true, 1, long.MaxValue, at) : new Not(new Comparison(variable, false, 0, 0, at));
            if (boolean) throw Fault($"seen({variable}) is true or false; to count, compare visited({variable})");
            var (op, opAt) = tokens[_i];
            _i++;
            if (More && Peek is "==" or "!=" or ">=" or "<=" or ">" or "<" or "=")
                throw Fault($"\"{op}{Peek}\" is no comparison: use ==, !=, >=, <=, > or <", opAt);
            if (!More || !int.TryParse(Peek, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                throw Fault($"{op} compares with a whole number");
            _i++;
            return op switch
            {
                "==" => new Comparison(variable, visits, n, n, at),
                "!=" => new Not(new Comparison(variable, visits, n, n, at)),
                ">=" => new Comparison(variable, visits, n, long.MaxValue, at),
                ">" => new Comparison(variable, visits, (long)n + 1, long.MaxValue, at),
                "<=" => new Comparison(variable, visits, long.MinValue, n, at),
                _ => new Comparison(variable, visits, long.MinValue, (long)n - 1, at),
            };
        }
    }

    [GeneratedRegex(@"==|!=|>=|<=|>|<|\(|\)|-?\d+|[\p{L}\p{N}_][\p{L}\p{N}_\-.]*|(?<bad>\S)")]
    private static partial Regex TokenRule();

    // a plot's name, or the name of one of its further lines (talk.2) or of a block's first plot (go.1)
    [GeneratedRegex(@"^[\p{L}\p{N}_][\p{L}\p{N}_\-]*(\.\d+)*$")]
    private static partial Regex PlotName();
}

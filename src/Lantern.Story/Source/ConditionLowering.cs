namespace Lantern.Story.Source;

/// <summary>
/// Turns a plot's second-edition branches into the condition options the game tests: one test of
/// one variable each (">=", "&lt;=", "&lt;"), the first that holds deciding. A test that holds for
/// readings where no branch should be entered leads into a branch without plots, which goes on to
/// the next plot; a branch reached by several tests is copied for each further one, its plots
/// named NAME~2, NAME~3, …
/// </summary>
public static class ConditionLowering
{
    /// <summary>The key of the hidden variable that counts the showings of a plot.</summary>
    internal static string VisitKey(string plot) => $"visited({plot})";

    private const int MaxCells = 1 << 14;

    /// <summary>How the name of a branch without plots ends that the compiler writes to stop the tests after it.</summary>
    public const string GoOn = ".go-on";

    /// <summary>Replaces the plot's branches by the tests the game knows, or says why they cannot be.</summary>
    internal static string? Lower(SourcePlot plot)
    {
        var rules = plot.Conditions.Select(c => c.Expression ?? FromTest(c)).ToList();
        var variables = rules.SelectMany(Comparisons).Select(Key).Distinct().ToList();
        var bounds = variables.ToDictionary(v => v, v => rules.SelectMany(Comparisons).Where(c => Key(c) == v)
            .SelectMany(c => new[] { c.Low, c.High == long.MaxValue ? long.MinValue : c.High + 1 })
            .Where(b => b != long.MinValue).Distinct().Order().ToArray());
        var low = variables.ToDictionary(v => v, _ => 0);
        var high = variables.ToDictionary(v => v, v => bounds[v].Length);
        long cells = 1;
        foreach (var v in variables) cells = Math.Min(MaxCells + 1L, cells * (bounds[v].Length + 1));
        if (cells > MaxCells) return "its conditions are too many to decide: split them over several plots";

        // the branch entered for a reading where each variable stands in the given cell; -1 goes on
        int Outcome(Dictionary<string, int> cell)
        {
            for (var i = 0; i < rules.Count; i++)
                if (Holds(rules[i], c => Representative(bounds[Key(c)], cell[Key(c)]))) return i;
            return -1;
        }

        // the outcome shared by every reading in the region, or null when they differ
        int? Shared()
        {
            int? seen = null;
            var cell = variables.ToDictionary(v => v, v => low[v]);
            while (true)
            {
                var o = Outcome(cell);
                if (seen != null && seen != o) return null;
                seen = o;
                var k = 0;
                for (; k < variables.Count; k++)
                {
                    var v = variables[k];
                    if (cell[v] < high[v]) { cell[v]++; break; }
                    cell[v] = low[v];
                }
                if (k == variables.Count) return seen;
            }
        }

        var tests = new List<(string Variable, string Op, long Value, int Target)>();
        while (true)
        {
            if (Shared() is { } all)
            {
                if (all >= 0) tests.Add((variables[0], StoryFormat.Tests.AtLeast, int.MinValue, all));
                break;
            }
            // of the tests that decide a part of the readings alone, take the one that decides the most
            (string Variable, bool Below, int Split, int Target, int Cells)? best = null;
            foreach (var v in variables)
            {
                var (l, h) = (low[v], high[v]);
                for (var split = h - 1; split >= l; split--)
                {
                    high[v] = split;
                    var below = Shared();
                    high[v] = h;
                    if (below is { } t)
                    {
                        if (best == null || split - l + 1 > best.Value.Cells) best = (v, true, split, t, split - l + 1);
                        break;
                    }
                }
                for (var split = l; split < h; split++)
                {
                    low[v] = split + 1;
                    var above = Shared();
                    low[v] = l;
                    if (above is { } t)
                    {
                        if (best == null || h - split > best.Value.Cells) best = (v, false, split, t, h - split);
                        break;
                    }
                }
            }
            var found = best != null;
            if (best is { } pick)
            {
                if (pick.Below)
                {
                    tests.Add((pick.Variable, StoryFormat.Tests.AtMost, bounds[pick.Variable][pick.Split] - 1, pick.Target));
                    low[pick.Variable] = pick.Split + 1;
                }
                else
                {
                    tests.Add((pick.Variable, StoryFormat.Tests.AtLeast, bounds[pick.Variable][pick.Split], pick.Target));
                    high[pick.Variable] = pick.Split;
                }
            }
            if (!found) return "its conditions cannot be told apart one test at a time, which is how the game tests them: split them over two plots";
        }
        if (tests.Any(t => t.Value is < int.MinValue or > int.MaxValue)) return "a compared number lies outside the whole numbers the game keeps";

        foreach (var target in tests.Select(t => t.Target).Where(t => t >= 0).GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key))
            if (plot.Conditions[target].Plots.FirstOrDefault(p => p.FixedAt != null) is { } fixedPlot)
                return $"branch {plot.Conditions[target].Name} is entered by several of the game's tests and so is copied, but plot {fixedPlot.Name} has a fixed identifier that a copy cannot share: move it out of the branch and jump to it";
        var used = new int[rules.Count];
        var lowered = new List<SourceBlock>();
        foreach (var (variable, op, value, target) in tests)
        {
            var original = target >= 0 ? plot.Conditions[target] : null;
            var block = new SourceBlock(BlockKind.If, original?.Name ?? plot.Name + GoOn, original?.Title ?? plot.Name + GoOn,
                original?.Place ?? plot.Place, plot)
            {
                Test = (variable, op, (int)value, original?.Place ?? plot.Place),
            };
            if (original?.RouteTo != null) block.RouteTo = original.RouteTo;
            else if (original != null)
            {
                var copy = ++used[target];
                block.Plots.AddRange(copy == 1 ? original.Plots : original.Plots.Select(p => p.Copy($"{p.Name}~{copy}")));
            }
            lowered.Add(block);
        }
        plot.Conditions.Clear();
        plot.Conditions.AddRange(lowered);
        return null;
    }

    private static Condition FromTest(SourceBlock block)
    {
        var (variable, op, value, at) = block.Test!.Value;
        return op switch
        {
            StoryFormat.Tests.AtLeast => new Comparison(variable, false, value, long.MaxValue, at),
            StoryFormat.Tests.AtMost => new Comparison(variable, false, long.MinValue, value, at),
            _ => new Comparison(variable, false, long.MinValue, value - 1L, at),
        };
    }

    internal static string Key(Comparison c) => c.Visits ? VisitKey(c.Variable) : c.Variable;

    internal static IEnumerable<Comparison> Comparisons(Condition c) => c switch
    {
        Comparison x => new[] { x },
        Not n => Comparisons(n.Inner),
        All a => Comparisons(a.Left).Concat(Comparisons(a.Right)),
        Any o => Comparisons(o.Left).Concat(Comparisons(o.Right)),
        _ => Array.Empty<Comparison>(),
    };

    private static bool Holds(Condition c, Func<Comparison, long> value) => c switch
    {
        Comparison x => value(x) >= x.Low && value(x) <= x.High,
        Not n => !Holds(n.Inner, value),
        All a => Holds(a.Left, value) && Holds(a.Right, value),
        Any o => Holds(o.Left, value) || Holds(o.Right, value),
        _ => false,
    };

    // a value inside the cell: below the first bound, or the bound that starts the cell
    private static long Representative(long[] bounds, int cell) =>
        bounds.Length == 0 ? 0 : cell == 0 ? bounds[0] - 1 : bounds[cell - 1];
}

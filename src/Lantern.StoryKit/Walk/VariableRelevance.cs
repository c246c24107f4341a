using System.Text.Json.Nodes;
using Utilites;

namespace Lantern.StoryKit.Walk;

/// <summary>
/// What the rest of a story can still tell apart of each story variable, plot by plot, so that
/// the walk can take two reading states that no later condition could tell apart for one. For
/// a plot and a variable it gathers, over every way on (until a plot sets the variable anew),
/// the thresholds the conditions test it against and whether it can still rise or fall. A
/// variable no later condition reads does not matter any more; one that can only rise no longer
/// differs above its highest threshold (and one that can only fall, below its lowest). Without
/// this a loop that raises a variable each round (a hub the reader returns to) never ends.
/// </summary>
public sealed class VariableRelevance
{
    /// <summary>What follows a state can still tell apart of one variable.</summary>
    private sealed class Use
    {
        public readonly SortedSet<int> Thresholds = new();
        public bool Rises, Falls;

        public bool Absorb(Use other)
        {
            var before = (Thresholds.Count, Rises, Falls);
            Thresholds.UnionWith(other.Thresholds);
            Rises |= other.Rises;
            Falls |= other.Falls;
            return before != (Thresholds.Count, Rises, Falls);
        }
    }

    private sealed record Effect(string Key, int? Amount); // no amount: sets the variable to 0

    private sealed record Test(string Key, int Threshold);

    // a plot whose conditions read many variables would be tried in too many combinations:
    // such a story is walked without merging
    private const int MaxCombinations = 4096;

    private readonly Dictionary<string, Dictionary<string, Use>> _after = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _initial;

    private VariableRelevance(Dictionary<string, int> initial) => _initial = initial;

    /// <summary>
    /// Reads the opened story's plots and the ways between them; null when it cannot vouch for
    /// every way on (a plot outside the tree, too many conditions at one place), and the walk
    /// then keeps every value apart.
    /// </summary>
    public static VariableRelevance? Of(StoryTreeMap map)
    {
        var initial = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var pair in ReadingState.AtStart().Variables) initial.TryAdd(pair.key, pair.value);
        var relevance = new VariableRelevance(initial);

        var entries = map.Plots.GroupBy(p => p.Uuid, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var effects = new Dictionary<string, List<Effect>>(StringComparer.Ordinal);
        var leaving = new Dictionary<string, List<Test>>(StringComparer.Ordinal);
        var next = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (uuid, places) in entries)
        {
            var plot = StoryHelper.getPlotById(uuid);
            effects[uuid] = plot == null ? new() : plot.values.Select(EffectOf).OfType<Effect>().ToList();
            // the conditions tested on the way on: the plot's own, and those of the plots it climbs to
            var tests = places.SelectMany(p => new[] { p.Node }.Concat(map.Offerers(p.Node)))
                .SelectMany(p => p.condition_options ?? new())
                .Select(b => TestOf(b.expression)).OfType<Test>().Distinct().ToList();
            leaving[uuid] = tests;
            if (plot == null) { next[uuid] = new(StringComparer.Ordinal); continue; }
            var following = Following(uuid, plot, tests, initial);
            if (following == null) return null;
            if (following.Any(f => f != StoryRules.MenuPlot && !entries.ContainsKey(f))) return null;
            following.Remove(StoryRules.MenuPlot);
            next[uuid] = following;
        }

        var keys = initial.Keys.Concat(effects.Values.SelectMany(e => e).Select(e => e.Key))
            .Concat(leaving.Values.SelectMany(t => t).Select(t => t.Key)).Distinct(StringComparer.Ordinal).ToList();
        var before = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (from, tos) in next)
            foreach (var to in tos)
            {
                if (!before.TryGetValue(to, out var list)) before[to] = list = new();
                list.Add(from);
            }

        foreach (var p in entries.Keys) relevance._after[p] = new(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            // after[P]: what the tests on leaving P and every plot on from it read, up to a plot that sets the variable anew
            var after = entries.Keys.ToDictionary(p => p, _ => new Use(), StringComparer.Ordinal);
            var entering = new Dictionary<string, Use>(StringComparer.Ordinal);
            foreach (var p in entries.Keys)
            {
                foreach (var t in leaving[p].Where(t => t.Key == key)) after[p].Thresholds.Add(t.Threshold);
            }
            Use Entering(string q)
            {
                var use = new Use();
                var own = effects[q].Where(e => e.Key == key).ToList();
                if (own.Any(e => e.Amount == null)) return use; // what came before no longer counts
                use.Absorb(after[q]);
                use.Rises |= own.Any(e => e.Amount > 0);
                use.Falls |= own.Any(e => e.Amount < 0);
                return use;
            }
            var pending = new Queue<string>(entries.Keys);
            var queued = new HashSet<string>(entries.Keys, StringComparer.Ordinal);
            while (pending.Count > 0)
            {
                var q = pending.Dequeue();
                queued.Remove(q);
                var use = Entering(q);
                foreach (var p in before.GetValueOrDefault(q) ?? new())
                    if (after[p].Absorb(use) && queued.Add(p)) pending.Enqueue(p);
            }
            // a variable nothing reads any more is left out: its absence says so
            foreach (var (p, use) in after)
                if (use.Thresholds.Count > 0) relevance._after[p][key] = use;
        }
        return relevance;
    }

    /// <summary>
    /// The value that stands for <paramref name="value"/> of the variable after the plot: any
    /// two values it maps to one cannot be told apart by anything that follows.
    /// </summary>
    public int Canonical(string plot, string key, int value)
    {
        if (!_after.TryGetValue(plot, out var byKey)) return value;
        if (!byKey.TryGetValue(key, out var use)) return _initial.GetValueOrDefault(key);
        if (!use.Falls && value > use.Thresholds.Max) return use.Thresholds.Max;
        if (!use.Rises && value < use.Thresholds.Min - 1) return use.Thresholds.Min - 1;
        return value;
    }

    /// <summary>Puts the reading's story variables after the plot into their standing values.</summary>
    public void Settle(string plot, ReadingState reading)
    {
        foreach (var pair in reading.Variables) pair.value = Canonical(plot, pair.key, pair.value);
    }

    // every plot the way on can reach, with each choice, for every combination of the tested
    // variables on either side of each threshold; null when there are too many combinations
    private static HashSet<string>? Following(string uuid, Plot plot, List<Test> tests, Dictionary<string, int> initial)
    {
        var values = tests.GroupBy(t => t.Key, StringComparer.Ordinal)
            .Select(g => (Key: g.Key, Values: g.Select(t => t.Threshold).Distinct().SelectMany(b => new[] { b - 1, b }).Distinct().ToArray()))
            .ToList();
        long combinations = 1;
        foreach (var v in values)
        {
            combinations *= v.Values.Length;
            if (combinations > MaxCombinations) return null;
        }
        var taps = new List<int?> { null };
        for (var i = 0; i < plot.options.Count; i++) taps.Add(i);
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var n = 0L; n < combinations; n++)
        {
            var reading = new ReadingState { Variables = initial.Select(p => new KeyValueNamePair(p.Key, null, p.Value)).ToList() };
            var rest = n;
            foreach (var (key, choices) in values)
            {
                reading.SetValue(key, choices[rest % choices.Length]);
                rest /= choices.Length;
            }
            foreach (var tap in taps)
            {
                reading.Plot = uuid;
                // nothing next: the game shows the plot again
                found.Add(StoryHelper.getNextPlot(reading, uuid, tap)?.uuid ?? (plot.jump == StoryRules.MenuPlot ? StoryRules.MenuPlot : uuid));
            }
        }
        return found;
    }

    // as the story rules read a value effect: "+" adds, any other type sets 0, an unreadable one does nothing
    private static Effect? EffectOf(JsonObject? effect)
    {
        if (effect?["expression"] is not JsonObject expression) return null;
        try
        {
            var key = (expression["arg1"] as JsonObject)?["arg1"];
            var amount = (expression["arg2"] as JsonObject)?["value"];
            var type = expression["type"];
            if (key == null || amount == null || type == null) return null;
            var name = StoryJson.ReadText(key);
            var n = StoryJson.ReadInt(amount);
            return StoryJson.ReadText(type) == StoryFormat.Effects.Add ? new Effect(name, n) : new Effect(name, null);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // as the story rules read a condition: the first test, its variable against a whole number;
    // the threshold is the least value for which the test's answer changes
    private static Test? TestOf(JsonObject? expression)
    {
        if (expression?["args"] is not JsonArray { Count: > 0 } args || args[0] is not JsonObject test) return null;
        try
        {
            if (test["arg1"] is not JsonObject left || (test["arg2"] is not null and not JsonObject)) return null;
            var key = StoryJson.ReadText(left["arg1"]);
            var rightValue = (test["arg2"] as JsonObject)?["value"];
            var right = rightValue is null ? 0 : StoryJson.ReadInt(rightValue);
            return StoryJson.ReadText(test["type"]) switch
            {
                StoryFormat.Tests.AtLeast or StoryFormat.Tests.Below => new Test(key, right),
                StoryFormat.Tests.AtMost => right == int.MaxValue ? null : new Test(key, right + 1),
                _ => null,
            };
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

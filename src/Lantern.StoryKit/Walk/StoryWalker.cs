using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit.Walk;

/// <summary>What a reader can do on a plot, and where it leads.</summary>
/// <param name="Leaving">For a move to the title menu: the plot presented on the way out.</param>
public sealed record Move(int? Option, string Label, int Target, bool Repeats, string? Leaving = null);

/// <summary>One reachable reading state: the plot on screen and the story variables after its effects.</summary>
public sealed class WalkState(string plot, (string Key, int Value)[] values, int depth)
{
    public string Plot { get; } = plot;
    public (string Key, int Value)[] Values { get; } = values;
    public List<Move> Moves { get; } = new();

    /// <summary>An ending on which the story stops for good.</summary>
    public bool Stops { get; set; }

    /// <summary>A map whose buttons all fail to show: nothing can be tapped.</summary>
    public bool Stuck { get; set; }

    public bool Expanded { get; set; }
    public int Depth { get; } = depth;
}

/// <summary>
/// Explores every state a reader can reach, from the first plot, over every choice and map
/// button, with the game's own next-plot, condition and value-effect rules (<see cref="StoryHelper"/>,
/// <see cref="StoryRules"/>). The folder must be opened with <see cref="StoryFolder.Open"/>.
/// </summary>
public sealed class StoryWalker(VariableRelevance? relevance = null)
{
    /// <summary>A move that leaves the story for the title menu.</summary>
    public const int TitleMenu = -1;

    public List<WalkState> States { get; } = new();
    public bool Complete { get; private set; }
    public int Start => 0;

    /// <summary>Plots shown only on the way back to the title menu (the menu plot itself).</summary>
    public HashSet<string> ShownOnLeaving { get; } = new(StringComparer.Ordinal);

    // the one reading the walk moves through, set back to each state before its moves are tried
    private readonly ReadingState _reading = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Plot?> _plots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(int? Option, string Label)>> _choices = new(StringComparer.Ordinal);

    public Plot? PlotOf(string uuid)
    {
        if (!_plots.TryGetValue(uuid, out var plot)) _plots[uuid] = plot = StoryHelper.getPlotById(uuid);
        return plot;
    }

    /// <summary>Walks until every state is explored or <paramref name="maxStates"/> are known. False when the story cannot start.</summary>
    public bool Run(int maxStates, Action<int>? progress = null)
    {
        _reading.Variables = new List<KeyValueNamePair>();
        StoryHelper.ReadStoryVariables(_reading.Variables);
        var first = StoryHelper.getNextPlot(_reading, null);
        if (first == null) return false;
        Present(first);
        relevance?.Settle(first.uuid, _reading);
        Add(first.uuid, 0);

        var queue = new Queue<int>();
        queue.Enqueue(0);
        while (queue.Count > 0)
        {
            var id = queue.Dequeue();
            var state = States[id];
            state.Expanded = true;
            var plot = PlotOf(state.Plot)!;
            var kind = StoryRules.SceneKindOf(plot);
            if (kind == SceneKind.Dialog && StoryRules.StopsStory(plot.uuid))
            {
                state.Stops = true;
                continue;
            }
            var choices = ChoicesOf(plot, kind);
            if (choices.Count == 0) state.Stuck = true;
            foreach (var (option, label) in choices)
            {
                Restore(state);
                var (target, repeats, leaving) = Step(state.Plot, option);
                int to;
                if (target == null) to = TitleMenu;
                else if (_index.TryGetValue(Key(target, _reading.Variables), out var known)) to = known;
                else if (States.Count >= maxStates) return Finish(false);
                else
                {
                    to = Add(target, state.Depth + 1);
                    queue.Enqueue(to);
                    if (States.Count % 1000 == 0) progress?.Invoke(States.Count);
                }
                state.Moves.Add(new Move(option, label, to, repeats, leaving));
            }
        }
        return Finish(true);
    }

    private bool Finish(bool complete)
    {
        Complete = complete;
        return true;
    }

    // what sceneDone does after the reader's tap or choice: the plot presented next, or null for the title menu
    private (string? Plot, bool Repeats, string? Leaving) Step(string current, int? option)
    {
        _reading.Plot = current;
        var taken = StoryHelper.getNextPlot(_reading, current, option);
        var repeats = false;
        var toMenu = false;
        if (taken == null)
        {
            taken = PlotOf(current)!;
            repeats = true;
            toMenu = taken.jump == StoryRules.MenuPlot;
        }
        if (taken.uuid == StoryRules.MenuPlot) toMenu = true;
        if (toMenu)
        {
            ShownOnLeaving.Add(taken.uuid);
            return (null, false, taken.uuid);
        }
        Present(taken);
        // values nothing after this plot can tell apart become one, so a loop that only raises them ends
        relevance?.Settle(taken.uuid, _reading);
        return (taken.uuid, repeats, null);
    }

    private void Present(Plot plot)
    {
        _reading.Plot = plot.uuid;
        StoryRules.ApplyValueEffects(plot, _reading);
    }

    // the buttons the scene offers, or one tap (no option) when it offers none
    private List<(int? Option, string Label)> ChoicesOf(Plot plot, SceneKind kind)
    {
        if (_choices.TryGetValue(plot.uuid, out var known)) return known;
        var list = new List<(int?, string)>();
        if (kind == SceneKind.Map)
        {
            for (var i = 0; i < plot.options.Count; i++)
            {
                var file = StoryJson.ReadText(plot.options[i].optionBackground?["file"]);
                if (file.Length == 0) break; // an empty file ends the buttons
                // a picture that does not load leaves its button out
                if (StoryRules.ResourcePathOf(file) is { } path && Platform.Resources.Resolve(path, ResourceStore.PictureExtensions) != null)
                    list.Add((i, plot.options[i].name ?? $"place {i + 1}"));
            }
        }
        else if (kind == SceneKind.Dialog && plot.options.Count > 0)
        {
            for (var i = 0; i < plot.options.Count; i++) list.Add((i, plot.options[i].name ?? $"choice {i + 1}"));
        }
        else
        {
            list.Add((null, ""));
        }
        _choices[plot.uuid] = list;
        return list;
    }

    private int Add(string plot, int depth)
    {
        var values = _reading.Variables.Select(p => (p.key, p.value)).ToArray();
        var state = new WalkState(plot, values, depth);
        States.Add(state);
        _index[Key(plot, _reading.Variables)] = States.Count - 1;
        return States.Count - 1;
    }

    private void Restore(WalkState state)
    {
        _reading.Variables = state.Values.Select(v => new KeyValueNamePair(v.Key, null, v.Value)).ToList();
        _reading.Plot = state.Plot;
    }

    private static string Key(string plot, List<KeyValueNamePair> values)
    {
        var sb = new System.Text.StringBuilder(plot);
        foreach (var v in values) sb.Append('\u0001').Append(v.key).Append('=').Append(v.value);
        return sb.ToString();
    }
}

/// <summary>What a walk found, in the terms an author reads.</summary>
public sealed class WalkReport
{
    /// <param name="Source">FILE:LINE:COL of the plot in the story source, when the folder has one.</param>
    public sealed record Place(string Uuid, int Line, int Column, string Text, string Kind = "", string? Source = null);
    public sealed record Step(string Plot, int Option, string Name);
    /// <param name="Sequences">Choice sequences that reach it, counting each loop on the way as one place: going round it again is no new route.</param>
    /// <param name="Loops">How many loops a reader can go round on the way to it (any number of times).</param>
    public sealed record Ending(string Uuid, int Number, string Text, BigInteger Sequences, List<Step> Shortest, int ShortestPlots, int Loops = 0);

    public bool Complete { get; set; }
    public int States { get; set; }
    public int TotalPlots { get; set; }
    public int ReachedPlots { get; set; }
    public List<Place> Unreached { get; } = new();
    public List<Place> DeadEnds { get; } = new();
    public List<List<string>> Loops { get; } = new();

    /// <summary>Loops a reader can go round as often as they like and then leave: the plots of each, in tree order.</summary>
    public List<List<string>> OpenLoops { get; } = new();
    public List<Ending> Endings { get; } = new();
    public int? ShortestPlots { get; set; }
    public int? LongestPlots { get; set; }
    public int? ShortestCharacters { get; set; }
    public int? LongestCharacters { get; set; }
    /// <summary>Whole readings, counting each loop on the way as one place.</summary>
    public BigInteger? Readings { get; set; }

    /// <summary>True when a reading can go round a loop: it has no longest length, and <see cref="LongestPlots"/> is the longest that never comes back to a state it passed.</summary>
    public bool LoopsOnTheWay { get; set; }
    public HashSet<string> Reached { get; } = new(StringComparer.Ordinal);

    /// <summary>The first words of each plot reached, to name it for a person.</summary>
    public Dictionary<string, string> Texts { get; } = new(StringComparer.Ordinal);

    /// <summary>Faults found; a walk stopped at its limit proves nothing about the plots it did not reach.</summary>
    public bool HasFaults => (Complete && Unreached.Count > 0) || DeadEnds.Count > 0 || Loops.Count > 0;

    /// <summary>Characters a reader takes in per minute, for the estimated reading time.</summary>
    public const int CharactersPerMinute = 400;

    /// <summary>The first words of a plot's text, to name it for a person.</summary>
    public static string FirstWords(Plot? plot, int length = 14)
    {
        var text = (plot?.speaking.speaking ?? "").ReplaceLineEndings(" ").Trim();
        var runes = text.EnumerateRunes().ToList();
        return runes.Count <= length ? text : string.Concat(runes.Take(length)) + "…";
    }

    public static WalkReport Of(StoryWalker walker, StoryTreeMap map)
    {
        var states = walker.States;
        var n = states.Count;
        var plots = map.Plots.Select(p => p.Uuid).Distinct(StringComparer.Ordinal).ToList();
        var reached = new HashSet<string>(states.Select(s => s.Plot).Concat(walker.ShownOnLeaving), StringComparer.Ordinal);

        // which states can still end a reading: a way to the title menu, an ending that stops,
        // or an unexplored state (which may)
        var incoming = new List<int>[n];
        for (var i = 0; i < n; i++) incoming[i] = new List<int>();
        var exits = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var s = states[i];
            if (s.Stops || !s.Expanded) exits[i] = true;
            foreach (var m in s.Moves)
            {
                if (m.Target == StoryWalker.TitleMenu) exits[i] = true;
                else incoming[m.Target].Add(i);
            }
        }
        var canEnd = new bool[n];
        var stack = new Stack<int>();
        for (var i = 0; i < n; i++)
            if (exits[i]) { canEnd[i] = true; stack.Push(i); }
        while (stack.Count > 0)
            foreach (var from in incoming[stack.Pop()])
                if (!canEnd[from]) { canEnd[from] = true; stack.Push(from); }

        var components = Components(states);
        var componentSize = new int[n];
        foreach (var c in components.Members) foreach (var s in c) componentSize[components.Of[s]] = c.Count;
        bool Cyclic(int s) => componentSize[components.Of[s]] > 1 || states[s].Moves.Any(m => m.Target == s);

        var report = new WalkReport
        {
            Complete = walker.Complete,
            States = n,
            TotalPlots = plots.Count,
            ReachedPlots = plots.Count(reached.Contains),
        };
        report.Reached.UnionWith(reached);
        foreach (var uuid in reached) report.Texts[uuid] = FirstWords(walker.PlotOf(uuid), 8);
        Place PlaceOf(string uuid, string kind = "")
        {
            var at = map.Find(uuid);
            return new Place(uuid, at?.Line ?? 0, at?.Column ?? 0, FirstWords(walker.PlotOf(uuid)), kind, map.SourcePlaces.GetValueOrDefault(uuid));
        }
        foreach (var uuid in plots.Where(p => !reached.Contains(p))) report.Unreached.Add(PlaceOf(uuid));

        var dead = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            if (s.Stuck) dead.TryAdd(s.Plot, "stops");
            else if (s.Moves.Any(m => m.Repeats)) dead.TryAdd(s.Plot, "repeats");
        }
        foreach (var (uuid, kind) in dead.OrderBy(d => map.Find(d.Key)?.Line ?? int.MaxValue)) report.DeadEnds.Add(PlaceOf(uuid, kind));

        // loops: closed groups of states that can never end, other than a dead end repeating itself
        var seenLoops = new HashSet<string>(StringComparer.Ordinal);
        var seenOpen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var members in components.Members)
        {
            var first = members[0];
            if (canEnd[first] && Cyclic(first))
            {
                var open = members.Select(s => states[s].Plot).Distinct(StringComparer.Ordinal)
                    .OrderBy(p => map.Find(p)?.Line ?? int.MaxValue).ToList();
                if (seenOpen.Add(string.Join(",", open))) report.OpenLoops.Add(open);
            }
            if (canEnd[first] || !Cyclic(first)) continue;
            var closed = members.All(s => states[s].Moves.All(m => m.Target != StoryWalker.TitleMenu && components.Of[m.Target] == components.Of[first]));
            if (!closed) continue;
            var loopPlots = members.Select(s => states[s].Plot).Distinct(StringComparer.Ordinal)
                .OrderBy(p => map.Find(p)?.Line ?? int.MaxValue).ToList();
            if (loopPlots.Count == 1 && dead.ContainsKey(loopPlots[0])
                && members.All(s => states[s].Moves.All(m => m.Repeats))) continue;
            if (seenLoops.Add(string.Join(",", loopPlots))) report.Loops.Add(loopPlots);
        }

        // how many choice sequences reach each group of states, on the graph of groups: a loop is
        // one place there, so going round it again is no new route and the counts stay finite
        var order = components.TopologicalOrder();
        var groups = components.Members.Count;
        var ways = new BigInteger[groups];
        var loopsBefore = new int[groups]; // loops a reader may pass on the way to the group, at most
        ways[components.Of[walker.Start]] = 1;
        foreach (var c in order)
        {
            var cyclic = Cyclic(components.Members[c][0]);
            if (cyclic && ways[c] > 0) loopsBefore[c]++;
            foreach (var s in components.Members[c])
                foreach (var m in states[s].Moves)
                {
                    if (m.Target == StoryWalker.TitleMenu || components.Of[m.Target] == c) continue;
                    var to = components.Of[m.Target];
                    ways[to] += ways[c];
                    loopsBefore[to] = Math.Max(loopsBefore[to], loopsBefore[c]);
                }
        }
        var previous = ShortestTree(states, walker.Start);
        foreach (var (ending, number) in StoryRules.EndPlots.Select((e, i) => (e, i + 1)))
        {
            var at = Enumerable.Range(0, n).Where(s => states[s].Plot == ending).ToList();
            if (at.Count == 0) continue;
            var holding = at.Select(s => components.Of[s]).Distinct().ToList();
            var count = holding.Aggregate(BigInteger.Zero, (sum, c) => sum + ways[c]);
            var nearest = at.OrderBy(s => states[s].Depth).First();
            var path = new List<Step>();
            for (var s = nearest; previous[s].From >= 0; s = previous[s].From)
                if (previous[s].Move.Option is { } option) path.Add(new Step(states[previous[s].From].Plot, option, previous[s].Move.Label));
            path.Reverse();
            report.Endings.Add(new Ending(ending, number, FirstWords(walker.PlotOf(ending)), count, path, states[nearest].Depth + 1, holding.Max(c => loopsBefore[c])));
        }

        // the length of a whole reading, from the first plot to the title menu or a final ending
        var weights = states.Select(s => walker.PlotOf(s.Plot)?.speaking.speaking?.EnumerateRunes().Count() ?? 0).ToArray();
        var endsHere = Enumerable.Range(0, n).Where(s => states[s].Expanded && (states[s].Stops || states[s].Moves.Any(m => m.Target == StoryWalker.TitleMenu))).ToList();
        int? minPlots = null, maxPlots = null, minChars = null, maxChars = null;
        BigInteger? readings = null;
        if (endsHere.Count > 0)
        {
            minPlots = endsHere.Min(s => states[s].Depth) + 1;
            var minC = Cheapest(states, weights, walker.Start);
            minChars = endsHere.Min(s => minC[s]);
            report.LoopsOnTheWay = Enumerable.Range(0, n).Any(s => Cyclic(s) && canEnd[s]);
            // the longest reading that never comes back to a state it passed: moves inside a group
            // that lead back (a round of its loop) are left out, which leaves the groups' order
            var (longestPlots, longestChars) = Longest(states, weights, walker.Start);
            maxPlots = endsHere.Where(s => longestPlots[s] > int.MinValue).Select(s => longestPlots[s]).DefaultIfEmpty(minPlots.Value).Max();
            maxChars = endsHere.Where(s => longestChars[s] > int.MinValue).Select(s => longestChars[s]).DefaultIfEmpty(minChars.Value).Max();
            var endings = new BigInteger[groups];
            foreach (var s in endsHere)
                endings[components.Of[s]] += states[s].Stops ? 1 : states[s].Moves.Count(m => m.Target == StoryWalker.TitleMenu);
            readings = Enumerable.Range(0, groups).Aggregate(BigInteger.Zero, (sum, c) => sum + ways[c] * endings[c]);
        }
        report.ShortestPlots = minPlots;
        report.LongestPlots = maxPlots;
        report.ShortestCharacters = minChars;
        report.LongestCharacters = maxChars;
        report.Readings = readings;
        return report;
    }

    // longest readings over the moves that go forward: every move but those a depth-first search
    // from the start finds leading back to a state on its own path (a loop's round)
    private static (int[] Plots, int[] Characters) Longest(List<WalkState> states, int[] weights, int start)
    {
        var n = states.Count;
        var seenAt = new int[n];
        Array.Fill(seenAt, -1);
        var counter = 0;
        // discovery order by a depth-first search from the start, iterative
        var postOrder = new List<int>(n);
        var work = new Stack<(int State, int Next)>();
        work.Push((start, 0));
        seenAt[start] = counter++;
        var onPath = new bool[n];
        onPath[start] = true;
        var back = new HashSet<(int, int)>();
        while (work.Count > 0)
        {
            var (v, next) = work.Pop();
            var moves = states[v].Moves;
            var descended = false;
            for (var k = next; k < moves.Count; k++)
            {
                var w = moves[k].Target;
                if (w < 0) continue;
                if (seenAt[w] < 0)
                {
                    seenAt[w] = counter++;
                    onPath[w] = true;
                    work.Push((v, k + 1));
                    work.Push((w, 0));
                    descended = true;
                    break;
                }
                if (onPath[w]) back.Add((v, k));
            }
            if (descended) continue;
            onPath[v] = false;
            postOrder.Add(v);
        }
        var plots = new int[n];
        var chars = new int[n];
        Array.Fill(plots, int.MinValue);
        Array.Fill(chars, int.MinValue);
        plots[start] = 1;
        chars[start] = weights[start];
        // the reverse of the post-order puts every forward move before its target
        for (var i = postOrder.Count - 1; i >= 0; i--)
        {
            var s = postOrder[i];
            if (plots[s] == int.MinValue) continue;
            var moves = states[s].Moves;
            for (var k = 0; k < moves.Count; k++)
            {
                var t = moves[k].Target;
                if (t < 0 || t == s || back.Contains((s, k))) continue;
                plots[t] = Math.Max(plots[t], plots[s] + 1);
                chars[t] = Math.Max(chars[t], chars[s] + weights[t]);
            }
        }
        return (plots, chars);
    }

    private static (int From, Move Move)[] ShortestTree(List<WalkState> states, int start)
    {
        var previous = new (int From, Move Move)[states.Count];
        Array.Fill(previous, (-2, new Move(null, "", 0, false)));
        previous[start] = (-1, new Move(null, "", 0, false));
        var queue = new Queue<int>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            foreach (var m in states[s].Moves)
            {
                if (m.Target < 0 || previous[m.Target].From != -2) continue;
                previous[m.Target] = (s, m);
                queue.Enqueue(m.Target);
            }
        }
        return previous;
    }

    private static int[] Cheapest(List<WalkState> states, int[] weights, int start)
    {
        var best = new int[states.Count];
        Array.Fill(best, int.MaxValue);
        best[start] = weights[start];
        var queue = new PriorityQueue<int, int>();
        queue.Enqueue(start, best[start]);
        while (queue.TryDequeue(out var s, out var cost))
        {
            if (cost > best[s]) continue;
            foreach (var m in states[s].Moves)
            {
                if (m.Target < 0) continue;
                var next = cost + weights[m.Target];
                if (next < best[m.Target])
                {
                    best[m.Target] = next;
                    queue.Enqueue(m.Target, next);
                }
            }
        }
        return best;
    }

    /// <summary>Strongly connected groups of states (iterative, so a long story cannot overflow the stack).</summary>
    private sealed class StateComponents
    {
        public int[] Of = Array.Empty<int>();
        public List<List<int>> Members { get; } = new();
        public List<WalkState> States = new();

        // the groups in an order in which every move goes forward or stays inside its group
        public List<int> TopologicalOrder()
        {
            // Tarjan's algorithm yields the groups in reverse topological order
            var order = Enumerable.Range(0, Members.Count).ToList();
            order.Reverse();
            return order;
        }
    }

    private static StateComponents Components(List<WalkState> states)
    {
        var n = states.Count;
        var result = new StateComponents { Of = new int[n], States = states };
        var index = new int[n];
        var low = new int[n];
        var onStack = new bool[n];
        Array.Fill(index, -1);
        var stack = new Stack<int>();
        var counter = 0;
        var work = new Stack<(int State, int Next)>();
        for (var root = 0; root < n; root++)
        {
            if (index[root] >= 0) continue;
            work.Push((root, 0));
            while (work.Count > 0)
            {
                var (v, next) = work.Pop();
                if (next == 0)
                {
                    index[v] = low[v] = counter++;
                    stack.Push(v);
                    onStack[v] = true;
                }
                var moves = states[v].Moves;
                var descended = false;
                for (var k = next; k < moves.Count; k++)
                {
                    var w = moves[k].Target;
                    if (w < 0) continue;
                    if (index[w] < 0)
                    {
                        work.Push((v, k + 1));
                        work.Push((w, 0));
                        descended = true;
                        break;
                    }
                    if (onStack[w]) low[v] = Math.Min(low[v], index[w]);
                }
                if (descended) continue;
                if (low[v] == index[v])
                {
                    var members = new List<int>();
                    int w;
                    do
                    {
                        w = stack.Pop();
                        onStack[w] = false;
                        result.Of[w] = result.Members.Count;
                        members.Add(w);
                    } while (w != v);
                    members.Sort();
                    result.Members.Add(members);
                }
                if (work.Count > 0)
                {
                    var parent = work.Peek().State;
                    low[parent] = Math.Min(low[parent], low[v]);
                }
            }
        }
        return result;
    }
}

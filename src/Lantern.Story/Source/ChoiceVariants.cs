namespace Lantern.Story.Source;

/// <summary>
/// Once-only and conditional choices. The game shows every option of a plot, so each set of
/// options that can be offered together is a plot of its own: a variant of the choice plot,
/// kept in a subchapter NAME~choices and named NAME~MASK (MASK: which of the guarded options it
/// offers, one bit each in their order), offering those options with copies of their plots
/// (named ~MASK after theirs). The line before the choice plot decides: its branches lead into
/// the variant that fits, and with every option offered the reader goes on to the choice plot
/// itself. A once-only option sets a hidden variable taken(NAME) as its first plot is shown.
/// </summary>
internal static class ChoiceVariants
{
    public const int SaneVariants = 8;
    private const int MaxVariants = 64;

    /// <summary>The hidden variable that counts the once-only choices of a plot taken, one bit each.</summary>
    public static string TakenKey(string plot) => $"taken({plot})";

    public static void Expand(StorySource source, List<SourceError> errors, List<SourceError> warnings, List<string> hidden)
    {
        var blocks = Blocks(source);
        foreach (var chapter in source.Chapters.ToList())
            foreach (var (plot, block) in ChoicePlots(chapter).ToList())
                Expand(plot, block, chapter, blocks, errors, warnings, hidden);
    }

    private static IEnumerable<(SourcePlot Plot, SourceBlock Block)> ChoicePlots(SourceBlock block)
    {
        foreach (var p in block.Plots)
        {
            if (p.Options.Any(o => o.Once || o.Guard != null)) yield return (p, block);
            foreach (var x in p.Options.Concat(p.Conditions).SelectMany(ChoicePlots)) yield return x;
        }
        foreach (var x in block.Subs.SelectMany(ChoicePlots)) yield return x;
    }

    private static void Expand(SourcePlot plot, SourceBlock block, SourceBlock chapter, Dictionary<SourcePlot, SourceBlock> blocks, List<SourceError> errors, List<SourceError> warnings, List<string> hidden)
    {
        var guarded = plot.Options.Where(o => o.Once || o.Guard != null).ToList();
        var at = guarded[0].Place;
        void Error(string message) => errors.Add(new SourceError(at, $"plot {plot.Name}: {message}"));

        var i = block.Plots.IndexOf(plot);
        var router = i > 0 ? block.Plots[i - 1] : null;
        if (plot.First == null || router == null || (router.First ?? router) != plot.First)
        {
            Error("once-only and conditional choices are decided as the reader leaves the line before them: give the plot a text line before the one that offers them");
            return;
        }
        if (router.Jump != null || router.Conditions.Count > 0)
        {
            Error($"the line before the choices ({router.Name}) decides which are offered, so it cannot jump elsewhere");
            return;
        }
        if (plot.Conditions.Count > 0)
        {
            Error("a plot with once-only or conditional choices cannot have branches of its own: put them on a plot after it");
            return;
        }
        if (guarded.Count > 6 || (1 << guarded.Count) > MaxVariants)
        {
            Error($"{guarded.Count} once-only or conditional choices make more than {MaxVariants} variants of the plot: offer some of them from another plot");
            return;
        }
        // the line before tells the variants apart with tests of one variable each, first match winning:
        // that reaches every set of once-only choices (they share one count), or of choices whose
        // conditions read one variable, but not the two mixed
        var reads = guarded.Where(o => o.Guard != null).SelectMany(o => ConditionLowering.Comparisons(o.Guard!)).Select(ConditionLowering.Key)
            .Concat(guarded.Any(o => o.Once) ? new[] { "the once-only choices taken" } : Array.Empty<string>()).Distinct().ToList();
        if (reads.Count > 1)
        {
            Error($"which of its choices are offered depends on {string.Join(", ", reads)}, but the game decides it with tests of one of them at a time: offer the once-only choices and those whose conditions read one variable, not both, from one plot");
            return;
        }
        if (Successor(plot, block, blocks, errors, at) is not { } successor) return;
        var variants = (1 << guarded.Count) - 1;
        if (variants + 1 > SaneVariants)
            warnings.Add(new SourceError(at, $"plot {plot.Name} has {guarded.Count} once-only or conditional choices, which the build makes into {variants + 1} variants of the plot (each with copies of the choices' plots): consider offering some from another plot", IsWarning: true));

        // the once-only choices taken are counted in one hidden variable, one bit each, so the
        // line before can tell every set of them apart with tests of that one variable
        var once = guarded.Where(o => o.Once).ToList();
        var mask = TakenKey(plot.Name);
        if (once.Count > 0) hidden.Add(mask);
        for (var b = 0; b < once.Count; b++)
        {
            if (once[b].Plots.Count == 0)
            {
                Error($"the once-only choice {once[b].Name} has no plots, so its taking cannot be noted");
                return;
            }
            once[b].Plots[0].Effects.Add(new Effect(mask, 1 << b, false, once[b].Place));
        }

        // the readings in which exactly the guarded options in the variant are offered
        Condition? Exactly(int variant)
        {
            Condition? any = null;
            for (var taken = 0; taken < 1 << once.Count; taken++)
            {
                Condition? all = once.Count > 0 ? new Comparison(mask, false, taken, taken, plot.Place) : null;
                var possible = true;
                for (var k = 0; k < guarded.Count && possible; k++)
                {
                    var o = guarded[k];
                    var wanted = (variant & (1 << k)) != 0;
                    var gone = o.Once && (taken & (1 << once.IndexOf(o))) != 0;
                    Condition? term = null;
                    if (gone) possible = !wanted;
                    else if (o.Guard == null) possible = wanted;
                    else term = wanted ? o.Guard : new Not(o.Guard);
                    if (term != null) all = all == null ? term : new All(all, term);
                }
                if (!possible) continue;
                all ??= new Comparison(mask, false, long.MinValue, long.MaxValue, plot.Place);
                any = any == null ? all : new Any(any, all);
            }
            return any;
        }

        var sub = new SourceBlock(BlockKind.Sub, plot.Name + "~choices", plot.Name, plot.Place, null) { Generated = true };
        var inner = new HashSet<string>(plot.Options.SelectMany(o => new[] { o.Name }.Concat(SceneCalls.AllNames(o))), StringComparer.Ordinal);
        for (var offered = 0; offered < variants; offered++)
        {
            // a set that no reading offers (a once-only choice both taken and not) needs no variant
            if (Exactly(offered) is not { } exactly) continue;
            var suffix = $"~{offered}";
            var variant = plot.Copy(plot.Name + suffix);
            variant.Jump = successor;
            foreach (var o in plot.Options)
            {
                var k = guarded.IndexOf(o);
                if (k < 0 || (offered & (1 << k)) != 0) variant.Options.Add(SceneCalls.CopyBlock(o, o.Kind, suffix, inner, variant));
            }
            sub.Plots.Add(variant);

            router.Conditions.Add(new SourceBlock(BlockKind.If, $"{plot.Name}{suffix}", $"{plot.Name}{suffix}", at, router)
            {
                Expression = exactly,
                RouteTo = variant,
            });
        }
        chapter.Subs.Add(sub);
    }

    // where the story goes after the choice plot's option is done: its jump, the plot after it,
    // or, at the end of a choice or branch, where its owner goes
    private static (string Target, SourcePlace At)? Successor(SourcePlot plot, SourceBlock block, Dictionary<SourcePlot, SourceBlock> blocks, List<SourceError> errors, SourcePlace at)
    {
        if (plot.Jump is { } jump) return jump;
        var i = block.Plots.IndexOf(plot);
        if (i + 1 < block.Plots.Count) return (block.Plots[i + 1].Name, at);
        if (block.Owner is { } owner && block.Kind is BlockKind.Option or BlockKind.MapOption)
        {
            if (owner.Conditions.Count > 0 && owner.Jump == null)
            {
                errors.Add(new SourceError(at, $"plot {plot.Name} ends a choice of plot {owner.Name}, whose branches decide what follows: give it a jump"));
                return null;
            }
            return blocks.TryGetValue(owner, out var holder) ? Successor(owner, holder, blocks, errors, at) : owner.Jump;
        }
        errors.Add(new SourceError(at, $"plot {plot.Name} offers once-only or conditional choices but nothing follows it: give it a jump"));
        return null;
    }

    // which block holds each plot, for the climb out of a choice
    private static Dictionary<SourcePlot, SourceBlock> Blocks(StorySource source)
    {
        var blocks = new Dictionary<SourcePlot, SourceBlock>();
        void Walk(SourceBlock b)
        {
            foreach (var p in b.Plots)
            {
                blocks[p] = b;
                foreach (var o in p.Options.Concat(p.Conditions)) Walk(o);
            }
            foreach (var s in b.Subs) Walk(s);
        }
        foreach (var c in source.Chapters) Walk(c);
        return blocks;
    }
}

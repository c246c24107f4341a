using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Lantern.Story.Source;

/// <summary>The two story documents made from a source, or the faults that kept them from being made.</summary>
/// <summary>How many characters the reader's dialog box and choice buttons hold: the compiler warns beyond them.</summary>
public sealed record TextLimits(int DialogText, int OptionLabel);

public sealed record CompiledStory(string Tree, string Chapters, int Plots, int ChapterCount, IReadOnlyList<SourceError> Errors, IReadOnlyList<SourceError> Warnings)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Turns a <see cref="StorySource"/> into the story tree and chapters documents. Identifiers are
/// name-based UUIDs (version 5) of the identifier space and each name, so the same source always
/// gives the same documents and a reader's saves stay valid while the author edits.
/// </summary>
public static class StoryCompiler
{
    private static readonly Guid Namespace = new("6f2d3c1e-9b4a-5e7d-8c21-4a6b0f3e9d57");

    private const string TitleColour = "#f6d58e";
    private const int TitleFontSize = 28;
    private const int TextFontSize = 30;

    /// <summary>
    /// Compiles a source file and, when there is no fault, writes both documents under
    /// <paramref name="storyDir"/>/elements, each with a whole-file write so a game that watches
    /// the folder never reads half of one. A document that would not change is not written again.
    /// </summary>
    public static CompiledStory Build(string source, string storyDir, TextLimits? limits = null)
    {
        var parsed = StorySource.Read(source);
        var result = Compile(parsed, limits);
        if (!result.Ok) return result;
        var elements = Path.Combine(Path.GetFullPath(storyDir), "elements");
        Directory.CreateDirectory(elements);
        var dropped = SavedPlaces.Dropped(Path.Combine(elements, "trees.json"), result.Tree, parsed, source);
        if (dropped != null) result = result with { Warnings = result.Warnings.Append(dropped).ToList() };
        var moved = SavedPlaces.Moved(Path.Combine(elements, "chapters_fix.json"), parsed);
        if (moved != null) result = result with { Warnings = result.Warnings.Append(moved).ToList() };
        Write(result, storyDir);
        return result;
    }

    /// <summary>Writes the documents of a compile without faults under <paramref name="storyDir"/>/elements, as <see cref="Build"/> does.</summary>
    public static void Write(CompiledStory result, string storyDir)
    {
        var elements = Path.Combine(Path.GetFullPath(storyDir), "elements");
        Directory.CreateDirectory(elements);
        var storage = new Lantern.Engine.DataStorage(elements);
        foreach (var (name, text) in new[] { ("trees.json", result.Tree), ("chapters_fix.json", result.Chapters) })
        {
            var path = Path.Combine(elements, name);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            storage.WriteAllText(path, text);
        }
    }

    /// <summary>
    /// Compiles the source: its faults and warnings, and without a fault the two documents. With
    /// <paramref name="documents"/> false only the faults are found (for an editor that asks at every
    /// keystroke); every name still gets its identifier. The source is changed on the way (scene
    /// calls copied, choice variants and branches made), so a source is compiled once. With
    /// <paramref name="limits"/> the texts are held to what the scenes can show.
    /// </summary>
    public static CompiledStory Compile(StorySource source, TextLimits? limits = null, bool documents = true)
    {
        var errors = new List<SourceError>(source.Errors);
        var warnings = new List<SourceError>(source.Warnings);
        var ids = new Dictionary<string, (string Id, SourcePlace At, string What)>(StringComparer.Ordinal);
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        var hidden = new List<(string Key, string Id)>();
        // visits first, so that the copies below count their showings too; then the variants, so
        // that a call in a copied choice gets a scene copy of its own
        if (errors.Count == 0) CountVisits(source, errors, hidden);
        var taken = new List<string>();
        if (errors.Count == 0) ChoiceVariants.Expand(source, errors, warnings, taken);
        if (errors.Count == 0) SceneCalls.Copy(source, errors);
        foreach (var key in taken) hidden.Add((key, NameUuid(source.IdSpace, "var", key)));
        foreach (var p in source.AllPlots().ToList())
        {
            if (errors.Count > 0) break;
            if (p.Conditions.Any(c => c.Expression != null) && ConditionLowering.Lower(p) is { } why)
                errors.Add(new SourceError(p.Conditions[0].Place, $"plot {p.Name}: {why}"));
        }

        void Claim(string name, string id, SourcePlace at, string what)
        {
            if (ids.TryGetValue(name, out var first))
                errors.Add(new SourceError(at, $"the name {name} is used twice ({first.What} at {first.At}, {what} here); every name gives one identifier"));
            else
                ids[name] = (id, at, what);
        }

        foreach (var v in source.Variables)
        {
            var id = NameUuid(source.IdSpace, "var", v.Key);
            Claim(v.Key, id, v.At, "variable");
            variables[v.Key] = id;
        }
        var fixedBy = new Dictionary<string, SourcePlot>(StringComparer.Ordinal);
        void Assign(SourceBlock block)
        {
            if (block.Kind != BlockKind.If)
            {
                block.Uuid = NameUuid(source.IdSpace, block.Word, block.Name);
                Claim(block.Name, block.Uuid, block.Place, block.Word);
            }
            foreach (var p in block.Plots)
            {
                if (p.Uuid != null && fixedBy.TryGetValue(p.Uuid, out var other))
                    errors.Add(new SourceError(p.FixedAt!.Value, $"plot {p.Name} takes the identifier {p.Uuid} that plot {other.Name} has (at {other.Place})"));
                if (p.Uuid != null) fixedBy[p.Uuid] = p;
                p.Uuid ??= NameUuid(source.IdSpace, "plot", p.Name);
                Claim(p.Name, p.Uuid, p.Place, "plot");
                foreach (var o in p.Options.Concat(p.Conditions)) Assign(o);
            }
            foreach (var s in block.Subs) Assign(s);
        }
        foreach (var c in source.Chapters) Assign(c);
        foreach (var (key, id) in hidden) variables[key] = id;

        Validate(source, ids, variables, errors, warnings, limits);
        if (source.Chapters.Count == 0 && errors.Count == 0)
            errors.Add(new SourceError(new SourcePlace("source", 1, 1), "the source has no chapter: start one with \"chapter NAME TITLE\""));
        if (errors.Count > 0 || !documents) return new CompiledStory("", "", 0, 0, errors, warnings);

        var writer = new DocumentWriter(ids.ToDictionary(p => p.Key, p => p.Value.Id, StringComparer.Ordinal), variables);
        var tree = new JsonArray(source.Chapters.Select(writer.ChapterNode).ToArray<JsonNode?>());
        var chapters = new JsonObject
        {
            ["values"] = new JsonArray(source.Variables.Select(v => (JsonNode?)new JsonObject
            {
                ["uuid"] = variables[v.Key],
                ["name"] = v.Name,
                ["init"] = new JsonObject { ["value"] = v.Initial },
            }).Concat(hidden.Select(h => (JsonNode?)new JsonObject
            {
                ["uuid"] = h.Id,
                ["name"] = h.Key,
                ["init"] = new JsonObject { ["value"] = 0 },
            })).ToArray()),
            ["chapters"] = new JsonArray(source.Chapters.Select(writer.ChapterObject).ToArray<JsonNode?>()),
        };
        return new CompiledStory(PlainJson.Write(tree), PlainJson.Write(chapters), source.AllPlots().Count(), source.Chapters.Count, errors, warnings);
    }

    // visited(PLOT) and seen(PLOT) read a hidden variable that the plot's first line adds 1 to as it is shown
    private static void CountVisits(StorySource source, List<SourceError> errors, List<(string Key, string Id)> hidden)
    {
        var plots = source.AllPlots().GroupBy(p => p.Name).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var counted = new HashSet<string>(StringComparer.Ordinal);
        var conditions = source.AllPlots().SelectMany(p => p.Conditions.Select(c => c.Expression).Concat(p.Options.Select(o => o.Guard)));
        foreach (var c in conditions.OfType<Condition>().SelectMany(ConditionLowering.Comparisons))
        {
            if (!c.Visits) continue;
            if (!plots.TryGetValue(c.Variable, out var plot))
            {
                errors.Add(new SourceError(c.At, $"{c.Variable} is no plot of this story, so its visits cannot be counted" + SourceParser.DidYouMean(c.Variable, plots.Keys)));
                continue;
            }
            if (!counted.Add(c.Variable)) continue;
            var key = ConditionLowering.VisitKey(c.Variable);
            hidden.Add((key, NameUuid(source.IdSpace, "var", key)));
            plot.Effects.Add(new Effect(key, 1, false, c.At));
        }
    }

    private static void Validate(StorySource source, Dictionary<string, (string Id, SourcePlace At, string What)> ids,
        Dictionary<string, string> variables, List<SourceError> errors, List<SourceError> warnings, TextLimits? limits)
    {
        void Error(SourcePlace at, string message) => errors.Add(new SourceError(at, message));
        void Warn(SourcePlace at, string message) => warnings.Add(new SourceError(at, message, IsWarning: true));
        var declared = source.Variables.Select(v => v.Key).ToList();
        var targets = ids.Where(i => i.Value.What != "variable").Select(i => i.Key).ToList();

        // what follows a subchapter's last plot: only its jump, so one without any is a dead end
        void CheckEnd(SourceBlock block)
        {
            if (block.Kind == BlockKind.Sub && block.Plots.Count > 0 && !block.Generated)
            {
                var last = block.Plots[^1];
                if (last.Jump == null && last.Ending is not (2 or 4 or 6) && !last.IsMenu)
                    Error(last.TextAt ?? last.Place, $"plot {last.Name} ends subchapter {block.Name} without a jump: nothing follows a subchapter's last plot, so the reader would stay on it; end it with \"jump PLOT_OR_CHAPTER\"");
            }
            foreach (var s in block.Subs) CheckEnd(s);
        }
        foreach (var c in source.Chapters) CheckEnd(c);
        var hiddenEndings = new List<SourcePlot>();

        foreach (var p in source.AllPlots())
        {
            if (p.Jump is { } jump && !source.Faulty.Contains(jump.Target) && (!ids.TryGetValue(jump.Target, out var target) || target.What == "variable"))
                Error(jump.At, $"plot {p.Name} jumps to {jump.Target}, which is no plot or chapter of this story" + SourceParser.DidYouMean(jump.Target, targets));
            foreach (var effect in p.Effects)
                if (!variables.ContainsKey(effect.Variable) && !source.Faulty.Contains(effect.Variable))
                    Error(effect.At, $"plot {p.Name} changes {effect.Variable}, which is not declared with \"var\"" + SourceParser.DidYouMean(effect.Variable, declared));
            foreach (var c in p.Conditions)
                if (c.Test is { } test && !variables.ContainsKey(test.Variable) && !source.Faulty.Contains(test.Variable))
                    Error(test.At, $"condition {c.Name} tests {test.Variable}, which is not declared with \"var\"" + SourceParser.DidYouMean(test.Variable, declared));
            if (p.Options.Count > 1 && p.Options[0].Button != null && p.Options.FirstOrDefault(o => o.Button == null) is { } plain)
                Error(plain.Place, $"plot {p.Name} offers map buttons, where the plain option {plain.Name} is never shown: make it a mapoption with a picture, or offer it from another plot");
            if (p.Ending is 2 or 4 or 6 && p.Background.Length == 0)
                Error(p.FixedAt ?? p.Place, $"plot {p.Name} is ending {p.Ending}, where the story stops, but a plot on black (bg -) does not stop it: give the ending a background");
            if (p.Ending > 0 && p.Background.Length > 0 && !string.IsNullOrEmpty(p.Text)) hiddenEndings.Add(p);
            if (p.Jump is { } over && p.Conditions.Count > 0)
                Warn(p.Conditions[0].Place, $"plot {p.Name} jumps to {over.Target}, and a jump decides before any branch is tested: its branches are never entered (end the branches' plots with the jump instead)");
            if (p.IsMenu && !string.IsNullOrEmpty(p.Text))
                Warn(p.TextAt!.Value, $"plot {p.Name} is the menu plot, which returns to the title menu without being shown: its text is never shown");
            if (p.Options.Count > 0 && p.Background.Length == 0)
                Error(p.Options[0].Place, $"plot {p.Name} is shown as a text on black (no \"bg\"), where choices are not offered: give it a background");
            if (p.Options.Count > 0 && p.Options.Any(o => o.Button != null) && p.Options[0].Button == null)
                Error(p.Options.First(o => o.Button != null).Place, $"plot {p.Name} mixes choices and map buttons: the first option decides which the reader sees, so start with the map button or use only one kind");
            foreach (var c in p.Conditions)
                foreach (var q in c.Plots)
                    if (q.Options.Count > 0 || q.Conditions.Count > 0)
                        Error((q.Options.Count > 0 ? q.Options[0] : q.Conditions[0]).Place,
                            $"plot {q.Name} lies in condition {c.Name}, where the game does not look up choices or conditions: move them out of the branch");
            if (limits != null && p.Text is { } text && p.Background.Length > 0 && p.Options.FirstOrDefault()?.Button == null)
            {
                var length = text.EnumerateRunes().Count();
                if (length > limits.DialogText)
                    Warn(p.TextAt!.Value, $"the text of plot {p.Name} has {length} characters, but the dialog box shows about {limits.DialogText}: split it over two lines");
            }
            foreach (var o in p.Options.Where(o => limits != null && o.Kind == BlockKind.Option))
            {
                var length = o.Title.EnumerateRunes().Count();
                if (length > limits!.OptionLabel)
                    Warn(o.Place, $"the label of option {o.Name} has {length} characters, but a button holds {limits!.OptionLabel}");
            }
        }
        // one word for all of them: an ending's text is its name in the endings collection, often meant so
        if (hiddenEndings.Count > 0)
            Warn(hiddenEndings[0].TextAt!.Value, hiddenEndings.Count == 1
                ? $"ending plot {hiddenEndings[0].Name} is shown on its picture, where the game hides the text box: its text only names the ending in the endings collection and is not shown (put words to be read on the plot before)"
                : $"the ending plots {string.Join(", ", hiddenEndings.Select(e => e.Name))} are shown on their pictures, where the game hides the text box: their texts only name the endings in the endings collection and are not shown (put words to be read on the plot before)");
    }

    /// <summary>A version-5 UUID of the name "SPACE/KIND/NAME": stable for as long as the name stays.</summary>
    public static string NameUuid(string space, string kind, string name)
    {
        Span<byte> ns = stackalloc byte[16];
        Namespace.TryWriteBytes(ns, bigEndian: true, out _);
        var bytes = ns.ToArray().Concat(Encoding.UTF8.GetBytes($"{space}/{kind}/{name}")).ToArray();
        var hash = SHA1.HashData(bytes);
        hash[6] = (byte)((hash[6] & 0x0F) | 0x50);
        hash[8] = (byte)((hash[8] & 0x3F) | 0x80);
        return new Guid(hash.AsSpan(0, 16), bigEndian: true).ToString("D");
    }

    /// <summary>Builds the JSON of both documents, member by member in the order the game's documents use.</summary>
    private sealed class DocumentWriter(Dictionary<string, string> ids, Dictionary<string, string> variables)
    {
        public JsonNode ChapterNode(SourceBlock c) => new JsonObject
        {
            ["uuid"] = c.Uuid,
            ["name"] = c.Title,
            ["plots"] = Array(c.Plots.Select(PlotNode)),
            ["subchapters"] = Array(c.Subs.Select(ChapterNode)),
        };

        public JsonNode ChapterObject(SourceBlock c) => new JsonObject
        {
            ["uuid"] = c.Uuid,
            ["name"] = c.Title,
            ["plots"] = Array(c.Plots.Select(PlotObject)),
            ["subchapters"] = Array(c.Subs.Select(ChapterObject)),
        };

        private JsonNode PlotNode(SourcePlot p)
        {
            var node = new JsonObject { ["uuid"] = p.Uuid };
            if (p.Options.Count > 0)
                node["options"] = Array(p.Options.Select(o => (JsonNode)new JsonObject
                {
                    ["uuid"] = o.Uuid,
                    ["name"] = o.Title,
                    ["plots"] = Array(o.Plots.Select(PlotNode)),
                }));
            if (p.Jump is { } jump) node[StoryFormat.Tree.Jump] = ids[jump.Target];
            if (p.Conditions.Count > 0) node["condition_options"] = Array(p.Conditions.Select(c => Condition(c, PlotNode, tree: true)));
            return node;
        }

        private JsonNode PlotObject(SourcePlot p)
        {
            var run = new JsonObject { ["data"] = p.Text ?? "" };
            if (p.Color != null) run["color"] = p.Color;
            var o = new JsonObject
            {
                ["uuid"] = p.Uuid,
                ["music"] = new JsonObject { ["file"] = p.Music },
                ["sound"] = p.Sound.Length > 0 ? new JsonArray(new JsonObject { ["file"] = p.Sound }) : new JsonArray(),
                ["background"] = new JsonObject { ["file"] = BackgroundFile(p.Background) },
                ["characters"] = Array(p.Cast.Select(PieceObject)),
                ["props"] = Array(p.Props.Select(PieceObject)),
                ["dialogtitle"] = new JsonObject { ["data"] = p.Speaker, ["font_size"] = TitleFontSize, ["color"] = TitleColour, ["hidden"] = false },
                ["speaking"] = new JsonObject { ["data"] = new JsonArray(run), ["font_size"] = TextFontSize, ["hidden"] = false },
                ["options"] = Array(p.Options.Select(OptionObject)),
                ["condition_options"] = Array(p.Conditions.Select(c => Condition(c, PlotObject, tree: false))),
            };
            if (p.Effects.Count > 0) o["values"] = Array(p.Effects.SelectMany(Effects));
            if (p.Jump is { } jump) o[StoryFormat.Plot.Jump] = ids[jump.Target];
            // a member the game does not read, kept for tools (voices, notes)
            if (p.Tags.Count > 0)
            {
                var tags = new JsonObject();
                foreach (var (key, value, _) in p.Tags) tags[key] = value;
                o["tags"] = tags;
            }
            return o;
        }

        // "set v N" is the effect that zeroes the variable, then an add of N
        private IEnumerable<JsonNode> Effects(Effect e)
        {
            if (e.Set) yield return Effect(StoryFormat.Effects.Zero, e.Variable, 0);
            if (!e.Set || e.Amount != 0) yield return Effect(StoryFormat.Effects.Add, e.Variable, e.Amount);
        }

        private JsonNode Effect(string type, string variable, int amount) => new JsonObject
        {
            ["expression"] = new JsonObject
            {
                ["type"] = type,
                ["arg1"] = new JsonObject { ["arg1"] = variables[variable] },
                ["arg2"] = new JsonObject { ["value"] = amount },
            },
        };

        private JsonNode OptionObject(SourceBlock o)
        {
            var node = new JsonObject { ["uuid"] = o.Uuid, ["name"] = o.Title, ["plots"] = Array(o.Plots.Select(PlotObject)) };
            if (o.Button is { } b)
                node["background"] = new JsonObject
                {
                    ["normal"] = new JsonObject { ["file"] = b.File, ["x"] = b.X, ["y"] = b.Y, ["width"] = b.Width, ["height"] = b.Height },
                };
            return node;
        }

        private JsonNode Condition(SourceBlock c, Func<SourcePlot, JsonNode> plot, bool tree)
        {
            // a branch into a plot kept elsewhere: in the tree, that plot's node alone with its jump
            // (the rules enter it and go on from its own node); the plot object stands where the plot is
            IEnumerable<JsonNode> plots = c.RouteTo is { } to
                ? (tree ? new[] { RouteNode(to) } : System.Array.Empty<JsonNode>())
                : c.Plots.Select(plot);
            var (variable, op, value, _) = c.Test!.Value;
            return new JsonObject
            {
                ["name"] = c.Title,
                ["expression"] = new JsonObject
                {
                    ["args"] = new JsonArray(new JsonObject
                    {
                        ["type"] = op,
                        ["arg1"] = new JsonObject { ["arg1"] = variables[variable] },
                        ["arg2"] = new JsonObject { ["value"] = value },
                    }),
                },
                ["plots"] = Array(plots),
            };
        }

        private JsonNode RouteNode(SourcePlot to)
        {
            var node = new JsonObject { ["uuid"] = to.Uuid };
            if (to.Jump is { } jump) node[StoryFormat.Tree.Jump] = ids[jump.Target];
            return node;
        }

        private static JsonNode PieceObject(Piece piece)
        {
            var o = new JsonObject { ["file"] = piece.File, ["x"] = piece.X, ["y"] = piece.Y, ["width"] = piece.Width, ["height"] = piece.Height };
            if (piece.Mirror) o["mirrorH"] = true;
            if (piece.Move is { } m)
                o["animations"] = new JsonArray(new JsonObject { ["type"] = "moveto", ["duration"] = m.Duration, ["x"] = m.X, ["y"] = m.Y });
            return o;
        }

        // "bg workshop" names backgrounds/workshop.jpg; a name with its own extension keeps it
        private static string BackgroundFile(string bg) =>
            bg.Length == 0 ? "" : "backgrounds/" + bg + (Path.HasExtension(bg) ? "" : ".jpg");

        private static JsonArray Array(IEnumerable<JsonNode> nodes) => new(nodes.ToArray<JsonNode?>());
    }
}

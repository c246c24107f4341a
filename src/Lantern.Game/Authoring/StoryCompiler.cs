using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Lantern.Game.Authoring;

/// <summary>The two story documents made from a source, or the faults that kept them from being made.</summary>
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
    public static CompiledStory Build(string source, string storyDir)
    {
        var result = Compile(StorySource.Read(source));
        if (!result.Ok) return result;
        var elements = Path.Combine(Path.GetFullPath(storyDir), "elements");
        Directory.CreateDirectory(elements);
        var storage = new Lantern.Engine.DataStorage(elements);
        foreach (var (name, text) in new[] { ("trees.json", result.Tree), ("chapters_fix.json", result.Chapters) })
        {
            var path = Path.Combine(elements, name);
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            storage.WriteAllText(path, text);
        }
        return result;
    }

    public static CompiledStory Compile(StorySource source)
    {
        var errors = new List<SourceError>(source.Errors);
        var warnings = new List<SourceError>();
        var ids = new Dictionary<string, (string Id, SourcePlace At, string What)>(StringComparer.Ordinal);
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);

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

        Validate(source, ids, variables, errors, warnings);
        if (source.Chapters.Count == 0 && errors.Count == 0)
            errors.Add(new SourceError(new SourcePlace("source", 1, 1), "the source has no chapter: start one with \"chapter NAME TITLE\""));
        if (errors.Count > 0) return new CompiledStory("", "", 0, 0, errors, warnings);

        var writer = new DocumentWriter(ids.ToDictionary(p => p.Key, p => p.Value.Id, StringComparer.Ordinal), variables);
        var tree = new JsonArray(source.Chapters.Select(writer.ChapterNode).ToArray<JsonNode?>());
        var chapters = new JsonObject
        {
            ["values"] = new JsonArray(source.Variables.Select(v => (JsonNode?)new JsonObject
            {
                ["uuid"] = variables[v.Key],
                ["name"] = v.Name,
                ["init"] = new JsonObject { ["value"] = v.Initial },
            }).ToArray()),
            ["chapters"] = new JsonArray(source.Chapters.Select(writer.ChapterObject).ToArray<JsonNode?>()),
        };
        return new CompiledStory(PlainJson.Write(tree), PlainJson.Write(chapters), source.AllPlots().Count(), source.Chapters.Count, errors, warnings);
    }

    private static void Validate(StorySource source, Dictionary<string, (string Id, SourcePlace At, string What)> ids,
        Dictionary<string, string> variables, List<SourceError> errors, List<SourceError> warnings)
    {
        void Error(SourcePlace at, string message) => errors.Add(new SourceError(at, message));
        void Warn(SourcePlace at, string message) => warnings.Add(new SourceError(at, message, IsWarning: true));

        foreach (var p in source.AllPlots())
        {
            if (p.Jump is { } jump && (!ids.TryGetValue(jump.Target, out var target) || target.What == "variable"))
                Error(jump.At, $"plot {p.Name} jumps to {jump.Target}, which is no plot or chapter of this story");
            foreach (var add in p.Adds)
                if (!variables.ContainsKey(add.Variable))
                    Error(add.At, $"plot {p.Name} changes {add.Variable}, which is not declared with \"var\"");
            foreach (var c in p.Conditions)
                if (c.Test is { } test && !variables.ContainsKey(test.Variable))
                    Error(test.At, $"condition {c.Name} tests {test.Variable}, which is not declared with \"var\"");
            if (p.Options.Count > 0 && p.Background.Length == 0)
                Error(p.Options[0].Place, $"plot {p.Name} is shown as a text on black (no \"bg\"), where choices are not offered: give it a background");
            if (p.Options.Count > 0 && p.Options.Any(o => o.Button != null) && p.Options[0].Button == null)
                Error(p.Options.First(o => o.Button != null).Place, $"plot {p.Name} mixes choices and map buttons: the first option decides which the reader sees, so start with the map button or use only one kind");
            foreach (var c in p.Conditions)
                foreach (var q in c.Plots)
                    if (q.Options.Count > 0 || q.Conditions.Count > 0)
                        Error((q.Options.Count > 0 ? q.Options[0] : q.Conditions[0]).Place,
                            $"plot {q.Name} lies in condition {c.Name}, where the game does not look up choices or conditions: move them out of the branch");
            if (p.Text is { } text && p.Background.Length > 0 && p.Options.FirstOrDefault()?.Button == null)
            {
                var length = text.EnumerateRunes().Count();
                if (length > Lantern.Game.Presentation.DialogSceneScreen.TextFits)
                    Warn(p.TextAt!.Value, $"the text of plot {p.Name} has {length} characters, but the dialog box shows about {Lantern.Game.Presentation.DialogSceneScreen.TextFits}: split it over two plots");
            }
            foreach (var o in p.Options.Where(o => o.Kind == BlockKind.Option))
            {
                var length = o.Title.EnumerateRunes().Count();
                if (length > Lantern.Game.Presentation.OptionButton.TextFits)
                    Warn(o.Place, $"the label of option {o.Name} has {length} characters, but a button holds {Lantern.Game.Presentation.OptionButton.TextFits}");
            }
        }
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
            if (p.Jump is { } jump) node["jump"] = ids[jump.Target];
            if (p.Conditions.Count > 0) node["condition_options"] = Array(p.Conditions.Select(c => Condition(c, PlotNode)));
            return node;
        }

        private JsonNode PlotObject(SourcePlot p)
        {
            var run = new JsonObject { ["data"] = p.Text };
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
                ["condition_options"] = Array(p.Conditions.Select(c => Condition(c, PlotObject))),
            };
            if (p.Adds.Count > 0)
                o["values"] = Array(p.Adds.Select(a => (JsonNode)new JsonObject
                {
                    ["expression"] = new JsonObject
                    {
                        ["type"] = "+",
                        ["arg1"] = new JsonObject { ["arg1"] = variables[a.Variable] },
                        ["arg2"] = new JsonObject { ["value"] = a.Amount },
                    },
                }));
            if (p.Jump is { } jump) o["jump"] = ids[jump.Target];
            return o;
        }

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

        private JsonNode Condition(SourceBlock c, Func<SourcePlot, JsonNode> plot)
        {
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
                ["plots"] = Array(c.Plots.Select(plot)),
            };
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

using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;

namespace Utilites;

/// <summary>An option chapter of a plot, with the full records of its plots.</summary>
public sealed class Chapter
{
    public readonly string? uuid;

    /// <summary>Text of the choice button.</summary>
    public readonly string? name;

    /// <summary>The records of the option chapter's plots, built when first read for a lookup's record.</summary>
    public List<Plot> plots => _plots ??= _deferred!();

    private List<Plot>? _plots;
    private readonly Func<List<Plot>>? _deferred;

    /// <summary>The option object's "expression", unchanged; nothing evaluates it.</summary>
    public readonly JsonNode? expression;

    /// <summary>The piece object under "background"."normal": the map button picture, or null.</summary>
    public readonly JsonObject? optionBackground;

    /// <summary>Builds the record; a plot beneath it that does not build throws <see cref="FormatException"/>.</summary>
    public Chapter(JsonObject option) : this(option, null)
    {
    }

    /// <summary>
    /// Builds the record with its plots left to <paramref name="deferred"/>, which builds them when
    /// they are first read; null builds them now from the option object's "plots".
    /// </summary>
    internal Chapter(JsonObject option, Func<List<Plot>>? deferred)
    {
        _deferred = deferred;
        if (deferred == null) _plots = new List<Plot>();
        if (option.TryGetPropertyValue("uuid", out var id)) uuid = Text(id, "uuid");
        if (option.TryGetPropertyValue("name", out var label)) name = Text(label, "name");
        if (deferred == null && option.TryGetPropertyValue("plots", out var plotArray) && plotArray is not null)
        {
            if (plotArray is not JsonArray array)
                throw new FormatException($"\"plots\" must be an array, found {StoryJson.Show(plotArray)}");
            for (var i = 0; i < array.Count; i++)
            {
                if (array[i] is not JsonObject plot)
                    throw new FormatException($"\"plots\"[{i}] must be a plot object, found {StoryJson.Show(array[i])}");
                try
                {
                    _plots!.Add(Build(plot));
                }
                catch (FormatException e)
                {
                    throw new FormatException($"\"plots\"[{i}]: {e.Message}", e);
                }
            }
        }
        if (option.TryGetPropertyValue("expression", out var expr)) expression = expr;
        if (option["background"] is JsonObject background) optionBackground = background["normal"] as JsonObject;
    }

    private static string Text(JsonNode? node, string member)
    {
        try
        {
            return StoryJson.ReadText(node);
        }
        catch (FormatException e)
        {
            throw new FormatException($"\"{member}\": {e.Message}", e);
        }
    }

    private static Plot Build(JsonObject plot) =>
        RuntimeHelpers.TryEnsureSufficientExecutionStack() ? new Plot(plot) : DeepStack.Run(() => new Plot(plot));

    public override string ToString() => $"Chapter {uuid} ({name})";
}

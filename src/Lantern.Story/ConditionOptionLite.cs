using System.Text.Json.Nodes;

namespace Utilites;

/// <summary>A silent branch of a plot node, entered when its condition holds.</summary>
public sealed class ConditionOptionLite
{
    public string? name;
    public List<PlotLite>? plots;
    public PlotLite? parentPlot;

    /// <summary>The condition: {"args": [{"type": ..., "arg1": {"arg1": KEY}, "arg2": {"value": N}}]}.</summary>
    public JsonObject? expression
    {
        get
        {
            var text = _expressionText;
            if (_expression == null && text != null)
            {
                Interlocked.CompareExchange(ref _expression, (JsonObject)StoryJson.ParseNode(text)!, null);
                _expressionText = null;
            }
            return _expression;
        }
        set
        {
            _expression = value;
            _expressionText = null;
        }
    }

    // a condition read from the tree is kept as its UTF-8 text until it is first asked for: its
    // nodes take about twenty times the text, and most conditions of a long story are never tested
    private JsonObject? _expression;
    private byte[]? _expressionText;

    /// <summary>The condition as the UTF-8 text of a JSON object that parses.</summary>
    internal void KeepExpressionText(byte[] utf8)
    {
        _expression = null;
        _expressionText = utf8;
    }

    public bool IsConditionOption;

    // set by the tree index: the plot node that holds this branch (also beneath other branches)
    internal PlotLite? owner;

    /// <summary>
    /// A chapter over this branch's own plot list (not a copy) for one search; it never enters
    /// the tree.
    /// </summary>
    public ChapterLite ToChapter() => new()
    {
        uuid = null,
        name = name,
        // a branch without plots gets an empty list of its own, never a shared one
        plots = plots ?? new List<PlotLite>(),
        subchapters = new List<ChapterLite>(),
        parentPlot = parentPlot,
        parentChapter = null,
        IsOption = false,
        IsFromConditionOption = true,
    };

    public override string ToString() => $"ConditionOptionLite {name}";
}

using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Presentation;
using Lantern.Game.Reading;
using Utilites;

namespace Lantern.StoryKit;

// the plot objects: what the scene holds, the options against the tree, the value effects
internal sealed partial class StoryChecker
{
    // ---- plots ----

    private void CheckPlot(PlotLite node, string path, bool inBranch)
    {
        var id = node.uuid!;
        var found = StoryHelper.LookUp(id);
        if (found.Plot == null)
        {
            if (found.Start < 0)
            {
                var why = DiagnoseMiss(id, out var carriageReturn);
                if (carriageReturn) _missedByCarriageReturns.Add(id);
                else Error(_treeFile, IdNode(path), _tree, $"plot {id} is not found in {_chaptersFile}: {why}");
            }
            else
            {
                var at = _objectsByStart.GetValueOrDefault(found.Start);
                var reason = found.Failure!.StartsWith("the text found", StringComparison.Ordinal)
                    ? UnbalancedText(at) is { } unbalanced ? unbalanced + FormatMends : "the text that the lookup cuts out is not a JSON object"
                    : found.Failure;
                Error(_chaptersFile, at, _chapters, $"plot {id} does not build: {reason}");
            }
            return;
        }

        var plotObject = _objectsByStart.GetValueOrDefault(found.Start);
        var plot = found.Plot;
        if (StoryHelper.PlotToken(plot.uuid) != StoryHelper.PlotToken(id))
        {
            Error(_chaptersFile, plotObject, _chapters,
                $"the lookup of plot {id} finds the object of {plot.uuid} first: its digits begin with those of {id}, and it stands earlier");
            return;
        }

        CheckOptions(node, path, plot, plotObject, inBranch);
        if (!string.Equals(node.jump ?? "", plot.jump ?? "", StringComparison.Ordinal))
        {
            Warn(_chaptersFile, plotObject?.Member(StoryFormat.Plot.Jump) ?? plotObject, _chapters,
                $"plot {id} jumps to \"{node.jump}\" in the story tree but to \"{plot.jump}\" in the chapters document; the tree decides the next plot, the chapters document the return to the title menu");
        }
        if (!_documentsOnly) CheckFiles(plot, plotObject);
        CheckValueEffects(plot, plotObject);
        CheckRoomOnScreen(plot, plotObject);
        if (!_documentsOnly) NoteCharacters(plot, plotObject);
    }

    /// <summary>What the dialog scene cannot show whole: too long a text, too many or too long choices.</summary>
    private void CheckRoomOnScreen(Plot plot, PNode? at)
    {
        // plots on black and maps have screens of their own
        if (StoryRules.SceneKindOf(plot) == SceneKind.Label && plot.speaking.speaking is { } onBlack
            && JustLabelSceneScreen.Shown(onBlack) is var shown && shown != onBlack)
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} is shown on black and has {onBlack.EnumerateRunes().Count()} characters, but the screen shows about {shown.EnumerateRunes().Count() - 1}: the rest is cut; split it over two plots");
        if (StoryRules.SceneKindOf(plot) != SceneKind.Dialog) return;
        var length = plot.speaking.speaking?.EnumerateRunes().Count() ?? 0;
        if (length > DialogSceneScreen.TextFits)
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} has {length} characters, but the dialog box shows about {DialogSceneScreen.TextFits}: the rest runs past it; split it over two plots");
        else if (length > TextStyle.DialogTextFits(TextSize.Large))
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} has {length} characters, but at the large text size (偏好設定) the dialog box shows about {TextStyle.DialogTextFits(TextSize.Large)}: readers who chose it lose the rest; shorten it or split it over two plots");
        else if (length > TextStyle.DialogTextFits(TextSize.Largest))
            Warn(_chaptersFile, at?.Member("speaking") ?? at, _chapters,
                $"the text of plot {plot.uuid} has {length} characters, but at the largest text size (無障礙設定) the dialog box shows about {TextStyle.DialogTextFits(TextSize.Largest)}: readers who need it lose the rest; shorten it or split it over two plots");
        if (plot.options.Count > DialogSceneScreen.ChoicesFit)
            Warn(_chaptersFile, at?.Member("options") ?? at, _chapters,
                $"plot {plot.uuid} offers {plot.options.Count} choices, but {DialogSceneScreen.ChoicesFit} buttons fit above the dialog box: the others cover its text");
        for (var k = 0; k < plot.options.Count; k++)
        {
            var name = plot.options[k].name ?? "";
            var runes = name.EnumerateRunes().Count();
            if (runes > OptionButton.TextFits)
                Warn(_chaptersFile, at?.Member("options")?.Items.ElementAtOrDefault(k) ?? at, _chapters,
                    $"choice {k + 1} of plot {plot.uuid}, \"{name}\", has {runes} characters, but a button holds {OptionButton.TextFits} on its line");
        }
    }


    private void CheckOptions(PlotLite node, string path, Plot plot, PNode? plotObject, bool inBranch)
    {
        var id = node.uuid!;
        var tree = node.options?.Select(o => o.uuid ?? "(none)").ToList() ?? new List<string>();
        var record = plot.options.Select(o => o.uuid ?? "(none)").ToList();
        var at = _tree.At(path + ".options") ?? _tree.At(path);
        if (tree.Count != record.Count)
        {
            Error(_treeFile, at, _tree,
                $"plot {id} offers {tree.Count} option(s) in the story tree but {record.Count} in the chapters document ({Where(_chapters, plotObject)}); the choice buttons follow the chapters document, the next plot the tree");
        }
        else if (!tree.SequenceEqual(record))
        {
            var sameSet = tree.OrderBy(x => x, StringComparer.Ordinal).SequenceEqual(record.OrderBy(x => x, StringComparer.Ordinal));
            var i = Enumerable.Range(0, tree.Count).First(k => tree[k] != record[k]);
            Error(_treeFile, at, _tree, sameSet
                ? $"the options of plot {id} stand in another order in the story tree ({string.Join(", ", tree)}) than in the chapters document ({string.Join(", ", record)})"
                : $"option {i + 1} of plot {id} is {tree[i]} in the story tree but {record[i]} in the chapters document");
        }
        if (inBranch && tree.Count > 0)
        {
            Warn(_treeFile, at, _tree,
                $"plot {id} lies in a condition option, where choices are not looked up: whatever the reader chooses, the story goes on to the plot after it");
        }
        if (node.options != null)
        {
            for (var k = 0; k < node.options.Count; k++)
            {
                if (node.options[k].plots.Count == 0)
                    Warn(_treeFile, _tree.At($"{path}.options[{k}]"), _tree,
                        $"option {k + 1} of plot {id} has no plots: choosing it goes on as if nothing was chosen");
            }
        }
    }


    private void CheckValueEffects(Plot plot, PNode? at)
    {
        for (var i = 0; i < plot.values.Count; i++)
        {
            var effectAt = at?.Member("values")?.Items.ElementAtOrDefault(i) ?? at;
            if (plot.values[i]?["expression"] is not JsonObject expression)
            {
                Warn(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} has no \"expression\" object: it does nothing");
                continue;
            }
            var key = Text((expression["arg1"] as JsonObject)?["arg1"]);
            var type = Text(expression["type"]);
            if (key.Length == 0)
                Error(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} names no story variable in \"arg1\".\"arg1\"");
            else if (!_variables.Contains(key))
                Error(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} changes {key}, which \"values\" does not list");
            if (!IsInteger((expression["arg2"] as JsonObject)?["value"]))
                Error(_chaptersFile, effectAt, _chapters, $"value effect {i + 1} of plot {plot.uuid} has no integer amount in \"arg2\".\"value\"");
            if (type != "+")
                Error(_chaptersFile, effectAt, _chapters,
                    $"value effect {i + 1} of plot {plot.uuid} has type \"{type}\", which sets {key} to 0: only \"+\" changes a variable by an amount (use a negative amount to subtract)");
        }
    }
}

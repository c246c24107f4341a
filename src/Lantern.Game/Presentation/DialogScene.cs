using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The scene of an ordinary plot: characters and props over the background, the speaker in the
/// title box, the text typed in the dialog box and, once the text is complete, a column of
/// choice buttons. A tap finishes the typing; the next tap, or a choice, ends the scene.
/// </summary>
public sealed class DialogScene : Behaviour, IScene
{
    // ---- set on the template ----
    public Node menuBase = null!;
    public Node dialogBackground = null!;
    public Node dialogTitle = null!;
    public Node actorsNode = null!;
    public TextLabel titleLabel = null!;
    public TextLabel msgLabel = null!;
    public Template optionButtonTemplate = null!;
    public Template pieceTemplate = null!;

    /// <summary>Optional: shown while a complete line waits for the tap that goes on.</summary>
    public Node? continueMarker;

    // ---- run-time state ----
    public Plot plot = null!;

    /// <summary>null: the text has not been shown yet; true: typing; false: complete, options offered.</summary>
    public bool? isShowing;

    /// <summary>The director's background node: the tap surface.</summary>
    public Node? background;

    /// <summary>The ending plots; at an odd position the story stops for good.</summary>
    public readonly List<string> endPlots = new(StoryRules.EndPlots);

    /// <summary>Prop files that disappear once their movement ends.</summary>
    public readonly List<string> removeProps = new()
    {
        "props/15_n7DkIo_960x540.png",
        "props/15_PPiDt0_960x540.png",
    };

    Plot IScene.Plot => plot;
    Node? IScene.ButtonContainer => menuBase;
    bool IScene.Typing => isShowing == true;

    public bool plotIsOptionMenu;
    public int plotOptionSelected;

    public void initScene(Plot plot, Node? bg)
    {
        background = bg;
        this.plot = plot;
        isShowing = null;
        titleLabel.Text = plot.speaking.title;
        actorsNode.LocalScale = Global.characterScale;
        checkNeedShowCharacter();
        checkNeedShowProps();
        if (bg != null) bg.OnClick = handlerMessage;
        handlerMessage(null);
        if (endPlots.Contains(plot.uuid))
        {
            dialogBackground.SetActive(false);
            dialogTitle.SetActive(false);
        }
    }

    public void checkNeedShowCharacter()
    {
        if (plot.characters.Count > 0) initCharacter();
    }

    public void checkNeedShowProps()
    {
        if (plot.props.Count > 0) initProps();
    }

    public void initCharacter()
    {
        for (var i = 0; i < plot.characters.Count; i++)
        {
            var c = plot.characters[i];
            var f = PiecePlacement.FileOf(c, $"character {i} of plot {plot.uuid}");
            if (f == null) continue;
            if (f.Length == 0) break; // an empty file ends the list
            BuildPiece(c!, f, $"character {i}", removable: false);
        }
    }

    public void initProps()
    {
        for (var i = 0; i < plot.props.Count; i++)
        {
            var p = plot.props[i];
            var f = PiecePlacement.FileOf(p, $"prop {i} of plot {plot.uuid}");
            if (f == null) continue;
            if (f.Length == 0) break;
            BuildPiece(p!, f, $"prop {i}", removable: removeProps.Contains(f));
        }
    }

    /// <summary>One character or prop; one that cannot be shown is left out and the list goes on.</summary>
    private void BuildPiece(JsonObject d, string file, string what, bool removable)
    {
        var picture = PiecePlacement.LoadPicture(file, $"{what} picture of plot {plot.uuid}");
        if (picture == null) return;
        var piece = pieceTemplate.Instantiate(actorsNode);
        try
        {
            piece.LocalScale = Vector3.One;
            var size = PiecePlacement.Place(piece, piece.GetWidget<PictureWidget>()!, picture, d, $"{what} \"{file}\" of plot {plot.uuid}");
            if (d["animations"] is JsonArray { Count: > 0 } animations)
            {
                Action? action = removable ? () => piece.Destroy() : null;
                for (var i = 0; i < animations.Count; i++)
                {
                    try
                    {
                        AnimationHelper.DoAnimation(piece, animations[i] as JsonObject, size, action);
                    }
                    // the piece stays where it stands; only this movement is left out
                    catch (Exception e) when (PiecePlacement.IsBadPiece(e))
                    {
                        Log.Warn($"{what} \"{file}\" of plot {plot.uuid}: \"animations\"[{i}] cannot run ({e.Message}); it is left out");
                    }
                }
            }
        }
        catch (Exception e) when (PiecePlacement.IsBadPiece(e))
        {
            Log.Warn($"{what} \"{file}\" of plot {plot.uuid} cannot be placed ({e.Message}); it is left out");
            piece.Destroy();
        }
    }

    /// <summary>The tap surface's handler: shows the text, finishes the typing, or ends the scene.</summary>
    public void handlerMessage(Node? go)
    {
        if (isShowing != false)
        {
            var text = plot.speaking.speaking;
            if (!string.IsNullOrEmpty(text))
            {
                showMessage(text);
            }
            else
            {
                dialogTitle.SetActive(false);
                dialogBackground.SetActive(false);
                isShowing = false;
                checkNeedShowOptions();
            }
            return;
        }

        if (background != null) background.OnClick = null;
        continueMarker?.SetActive(false);
        var ending = endPlots.IndexOf(plot.uuid);
        if (ending >= 0 && ending % 2 == 1) return; // the story stops on this ending
        if (plotIsOptionMenu) Global.director!.sceneDone(Node, plotOptionSelected);
        else Global.director!.sceneDone(Node);
    }

    public void showMessage(string msg)
    {
        msgLabel.Text = ShownText.Fit(msg, msgLabel);
        var typewriter = msgLabel.Typewriter!;
        if (isShowing == true)
        {
            typewriter.FinishNow(); // its finish step offers the options
            return;
        }
        isShowing = true;
        typewriter.AddFinishStep(OnTypingFinished);
    }

    private void OnTypingFinished()
    {
        isShowing = false;
        checkNeedShowOptions();
        ShowContinueMarker();
    }

    /// <summary>The marker shows only where a tap goes on: no choices wait, and the story does not stop here.</summary>
    private void ShowContinueMarker()
    {
        if (continueMarker == null || plot.options.Count > 0) return;
        var ending = endPlots.IndexOf(plot.uuid);
        if (ending >= 0 && ending % 2 == 1) return;
        continueMarker.SetActive(true);
    }

    public void checkNeedShowOptions()
    {
        if (plot.options.Count == 0) return;
        if (background != null) background.OnClick = null; // from now on only the buttons react
        initOptions();
    }

    public void initOptions()
    {
        plotIsOptionMenu = true;
        for (var i = 0; i < plot.options.Count; i++)
        {
            var button = optionButtonTemplate.Instantiate(menuBase);
            button.LocalPosition = getOptionPos(i);
            button.LocalScale = Vector3.One;
            button.GetBehaviour<CustomData>()!.Index = i;
            var label = button.FindWidgetInSubtree<TextLabel>();
            if (label != null) label.Text = ShownText.Fit(plot.options[i].name ?? "", label);
            // the number key that picks it, for the first nine
            if (button.Find(OptionButton.KeyCapName) is { } keyCap)
            {
                if (i < 9) keyCap.FindWidgetInSubtree<TextLabel>()!.Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                else keyCap.SetActive(false);
            }
            button.OnClick = selectOption;
        }
    }

    /// <summary>A centred column, first option on top, one margin apart (integer arithmetic).</summary>
    public Vector3 getOptionPos(int idx)
    {
        int n = plot.options.Count;
        int m = Global.menuOptionMargin;
        int y = n % 2 == 1 ? m * (n / 2 - idx) : m * (n / 2 - idx) - m / 2;
        return new Vector3(0f, y, 0f);
    }

    public void selectOption(Node go)
    {
        var tag = go.GetBehaviour<CustomData>();
        if (tag == null || tag.Index >= plot.options.Count) return;
        plotOptionSelected = tag.Index;
        handlerMessage(go);
    }
}

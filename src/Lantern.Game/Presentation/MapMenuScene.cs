using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The scene of a plot whose first option carries a map-button picture: every option becomes a
/// picture button placed on the background, and tapping one chooses it.
/// </summary>
public sealed class MapMenuScene : Behaviour, IScene
{
    // ---- set on the template ----
    public Node menuBase = null!;

    /// <summary>One button: a root node with a picture widget; the scene adds its index tag.</summary>
    public Template mapButtonTemplate = null!;

    // ---- run-time state ----
    public Plot plot = null!;
    public Node? background;

    Plot IScene.Plot => plot;
    Node? IScene.ButtonContainer => menuBase;
    bool IScene.Typing => false;

    public void initScene(Plot plot, Node? bg)
    {
        this.plot = plot;
        background = bg;
        checkNeedShowOptions();
    }

    public void checkNeedShowOptions()
    {
        if (plot.options.Count == 0) return;
        if (background != null) background.OnClick = null; // taps beside the buttons do nothing
        initOptions();
    }

    public void initOptions()
    {
        for (var i = 0; i < plot.options.Count; i++)
        {
            var d = plot.options[i].optionBackground;
            var f = PiecePlacement.FileOf(d, $"map button {i} of plot {plot.uuid}");
            if (f == null) continue;
            if (f.Length == 0)
            {
                // an empty file ends the buttons; those after it are said, not dropped silently
                if (i + 1 < plot.options.Count)
                    Log.Warn($"map button {i} of plot {plot.uuid} has no file: it and the {plot.options.Count - i - 1} option(s) after it are not shown");
                break;
            }
            var picture = PiecePlacement.LoadPicture(f, $"map button {i} of plot {plot.uuid}");
            if (picture == null) continue;
            var button = mapButtonTemplate.Instantiate(menuBase);
            try
            {
                button.LocalScale = Vector3.One;
                PiecePlacement.Place(button, button.GetWidget<PictureWidget>()!, picture, d!, $"map button {i} \"{f}\" of plot {plot.uuid}");
            }
            catch (Exception e) when (PiecePlacement.IsBadPiece(e))
            {
                Log.Warn($"map button {i} \"{f}\" of plot {plot.uuid} cannot be placed ({e.Message}); it is left out");
                button.Destroy();
                continue;
            }
            button.AddBehaviour(new CustomData { Index = i });
            button.OnClick = selectOption;
            // the number keys pick the places shown, in order, as they pick choices
            var shown = menuBase.Children.Count(c => !c.IsDestroyed && c.GetBehaviour<CustomData>() != null);
            if (shown <= 9) Presentation.MapButton.ShowKey(button, shown);
        }
    }

    public void selectOption(Node go)
    {
        var tag = go.GetBehaviour<CustomData>();
        if (tag == null || tag.Index >= plot.options.Count) return;
        Global.director!.sceneDone(Node, tag.Index);
    }
}

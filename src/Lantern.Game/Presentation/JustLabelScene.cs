using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The scene of a plot without background: its text typed on black. A tap shows the whole
/// text; the next tap ends the scene.
/// </summary>
public sealed class JustLabelScene : Behaviour, IScene
{
    /// <summary>Set on the template, with its typewriter.</summary>
    public TextLabel msgLabel = null!;

    /// <summary>Optional: shown while the complete text waits for the tap that goes on.</summary>
    public Node? continueMarker;

    public Plot plot = null!;

    /// <summary>null: not shown yet; true: typing; false: complete, the next tap ends the scene.</summary>
    public bool? isShowing;

    public Node? background;

    Plot IScene.Plot => plot;
    Node? IScene.ButtonContainer => null;
    bool IScene.Typing => isShowing == true;

    public void initScene(Plot plot, Node? bg)
    {
        background = bg;
        this.plot = plot;
        isShowing = null;
        var color = plot.speaking.speakingColor;
        // black text would vanish on the black picture
        msgLabel.Color = color == Color4.Black ? Color4.White : color;
        if (bg != null)
        {
            bg.OnClick = handlerMessage;
            if (bg.GetWidget<PictureWidget>() is { } picture) picture.Color = Color4.Black;
        }
        handlerMessage(null);
    }

    public void handlerMessage(Node? go)
    {
        if (isShowing != false)
        {
            msgLabel.EffectColor = plot.speaking.speakingColor;
            showMessage(plot.speaking.speaking ?? "");
            return;
        }
        if (background != null) background.OnClick = null;
        continueMarker?.SetActive(false);
        Global.director!.sceneDone(Node);
    }

    public void showMessage(string msg)
    {
        msgLabel.Text = ShownText.Fit(msg, msgLabel);
        var typewriter = msgLabel.Typewriter!;
        if (isShowing == true)
        {
            typewriter.FinishNow();
            isShowing = false;
            continueMarker?.SetActive(true);
            return;
        }
        isShowing = true;
        typewriter.AddFinishStep(() =>
        {
            isShowing = false;
            continueMarker?.SetActive(true);
        });
    }
}

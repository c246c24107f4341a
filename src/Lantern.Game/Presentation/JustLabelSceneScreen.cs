using System.Numerics;
using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>The label scene: one text, centred on the black screen, typed out.</summary>
public static class JustLabelSceneScreen
{
    public static readonly Template Template = new("JustLabelScene", Build);

    private static Node Build()
    {
        var msgLabel = new TextLabel
        {
            FontSize = 34, Width = 960, Height = 420, Depth = 21, LineSpacing = 1.6f,
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
            Effect = TextEffect.Outline,
        };
        // shown while the complete text waits for the tap that goes on, centred beneath it
        var continueMarker = Part("continueMarker", BoxWidget(null, LanternLight, 13, 13, 22)).At(0, -236);
        continueMarker.LocalRotation = new Vector3(0, 0, 45);
        continueMarker.SetActive(false);

        var root = new Node("JustLabelScene").With(Part("msgLabel", msgLabel), continueMarker);
        msgLabel.AddTypewriter(30f);
        root.AddBehaviour(new JustLabelScene { msgLabel = msgLabel, continueMarker = continueMarker });
        return root;
    }
}

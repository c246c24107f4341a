using Lantern.Engine;

namespace Lantern.Game;

/// <summary>The label scene: one text, centred on the black screen, typed out.</summary>
public static class JustLabelSceneScreen
{
    public static Template Template { get; } = new("JustLabelScene", Build);

    private static Node Build()
    {
        var root = new Node("JustLabelScene");
        var text = ScreenParts.Child(root, "Text").SetWidget(new TextLabel
        {
            FontSize = 34, Width = 960, Height = 420, Depth = 21, LineSpacing = 1.6f,
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
            Effect = TextEffect.Outline,
        });
        text.AddTypewriter(30f);
        // shown while the complete text waits for the tap that goes on, centred beneath it
        var marker = ScreenParts.Child(root, "Continue", 0, -236);
        marker.LocalRotation = new System.Numerics.Vector3(0, 0, 45);
        marker.SetWidget(ScreenParts.BoxWidget(null, ScreenParts.LanternLight, 13, 13, 22));
        marker.SetActive(false);
        root.AddBehaviour(new JustLabelScene { msgLabel = text, continueMarker = marker });
        return root;
    }
}

using System.Numerics;
using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Presentation;

/// <summary>The label scene: one text, centred on the black screen, typed out.</summary>
public static class JustLabelSceneScreen
{
    public static readonly Template Template = new("JustLabelScene", Build);

    public const int TextFontSize = 34, TextWidth = 960, TextHeight = 420;
    public const float TextLineSpacing = 1.6f;

    /// <summary>What of a text the screen shows, the rest cut as the game cuts it.</summary>
    public static string Shown(string text) =>
        ShownText.Fit(text, TextWidth / (float)TextFontSize, (int)(TextHeight / (TextFontSize * TextLineSpacing)));

    private static Node Build()
    {
        var msgLabel = new TextLabel
        {
            FontSize = TextFontSize, Width = TextWidth, Height = TextHeight, Depth = 21, LineSpacing = TextLineSpacing,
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

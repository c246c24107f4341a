using Lantern.Desktop.Rendering;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

public class RendererTests
{
    public static TheoryData<TextEffect, Color4, Color4, bool> Effects => new()
    {
        // a label plot's coloured text has its outline in the same colour: drawn as a faint glow
        { TextEffect.Outline, new Color4(0.95f, 0.77f, 0.43f, 1f), new Color4(0.95f, 0.77f, 0.43f, 1f), true },
        { TextEffect.Outline, new Color4(1f, 0f, 0f, 1f), new Color4(1f, 0f, 0f, 0.5f), true },
        // a contrasting outline or a shadow keeps its full strength
        { TextEffect.Outline, Color4.White, Color4.Black, false },
        { TextEffect.Outline, new Color4(0.98f, 0.78f, 0.42f, 1f), new Color4(0.05f, 0.04f, 0.03f, 1f), false },
        { TextEffect.Shadow, Color4.White, Color4.White, false },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnOutlineInTheTextsOwnColourIsDrawnFaintSoDenseCharactersStayReadable(
        TextEffect effect, Color4 text, Color4 outline, bool faint)
    {
        var label = new TextLabel { Effect = effect, Color = text, EffectColor = outline };

        var strength = StageRenderer.EffectStrength(label);

        if (faint) Assert.InRange(strength, 0.05f, 0.3f);
        else Assert.Equal(1f, strength);
    }
}

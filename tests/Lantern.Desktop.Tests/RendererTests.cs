using System.Numerics;
using Lantern.Desktop.Rendering;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

[Collection(InProcess.Name)]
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

    public static TheoryData<string, int, int, float, float, float, float, bool> Covers => new()
    {
        // name, width, height, scale x, scale y, x, y (of the centre, layout space), covers
        { "a background at the layout's size", 1280, 720, 1, 1, 0, 0, true },
        { "a larger picture scaled down to it", 1920, 1080, 2 / 3f, 2 / 3f, 0, 0, true },
        { "a mirrored background", 1280, 720, -1, 1, 0, 0, true },
        { "one larger than the layout, off centre", 1400, 800, 1, 1, 50, -30, true },
        { "a background a pixel short", 1280, 720, 1, 1, 1, 0, false },
        { "a dialog box", 1160, 200, 1, 1, 0, -250, false },
        { "a background shrinking in a zoom", 1280, 720, 0.95f, 0.95f, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void APictureHidesWhatIsBeneathOnlyWhenItCoversTheWholeLayout(string name, int width, int height, float sx, float sy, float x, float y, bool covers)
    {
        var widget = new PictureWidget { Width = width, Height = height };
        new Node(name).SetWidget(widget);
        var world = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(x, y);

        Assert.Equal(covers, StageRenderer.CoversLayout(widget, world, 1f));
    }

    [Fact]
    public void ATranslucentOrTurnedPictureHidesNothing()
    {
        var widget = new PictureWidget { Width = 1600, Height = 1000 };
        new Node("background").SetWidget(widget);

        Assert.True(StageRenderer.CoversLayout(widget, Matrix3x2.Identity, 1f));
        Assert.False(StageRenderer.CoversLayout(widget, Matrix3x2.Identity, 0.99f)); // fading in or out
        Assert.False(StageRenderer.CoversLayout(widget, Matrix3x2.CreateRotation(0.01f), 1f));
        widget.Color = new Color4(1, 1, 1, 0.5f);
        Assert.False(StageRenderer.CoversLayout(widget, Matrix3x2.Identity, 1f));
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(254, false)]    // a step short of opaque
    [InlineData(0, false)]
    public void APictureIsOpaqueOnlyWhenEveryPixelIs(int oddAlpha, bool opaque)
    {
        // 37 pixels: pairs of them, and the last one alone
        var rgba = new byte[37 * 4];
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        foreach (var at in new[] { rgba.Length - 1, 3, 20 * 4 + 3 })
        {
            rgba[at] = (byte)oddAlpha;
            Assert.Equal(opaque, PictureTextures.AllOpaque(rgba));
            rgba[at] = 255;
        }
    }
}

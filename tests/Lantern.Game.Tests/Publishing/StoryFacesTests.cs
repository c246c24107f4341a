using Lantern.Engine;
using Lantern.Game.Publishing;
using Lantern.Game.Tests.Reading;

namespace Lantern.Game.Tests.Publishing;

/// <summary>Which of a story's faces is its 黑體 and which its 明體, and the reader's choice between them.</summary>
public class StoryFacesTests
{
    [Theory]
    [InlineData("NotoSansCJKtc-Regular.otf,NotoSerifCJKtc-Regular.otf", FaceStyle.Sans, "NotoSansCJKtc-Regular.otf")]
    [InlineData("NotoSansCJKtc-Regular.otf,NotoSerifCJKtc-Regular.otf", FaceStyle.Serif, "NotoSerifCJKtc-Regular.otf")]
    [InlineData("a-serif.ttf,b.otf", FaceStyle.Sans, "b.otf")]
    [InlineData("Ming.otf,Hei.otf", FaceStyle.Serif, "Ming.otf")]
    // one face: it stands in for the other
    [InlineData("only.otf", FaceStyle.Serif, "only.otf")]
    [InlineData("OnlySerif.otf", FaceStyle.Sans, "OnlySerif.otf")]
    [InlineData("", FaceStyle.Sans, null)]
    public void EachStyleFindsItsFaceOrTheOther(string faces, FaceStyle style, string? expected)
    {
        var list = faces.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, StoryFaces.Pick(list, style));
    }

    [Fact]
    public void TheAccessibilityLayerSwitchesTheFaceAndItIsKept()
    {
        using var fx = new ReaderFixture();
        fx.Host.Press(Key.ShiftA);
        fx.Host.Frame();
        Assert.Equal("黑體", fx.TextOf("face-caption"));

        fx.Tap("face");
        Assert.Equal(FaceStyle.Serif, Preferences.Current.Face);
        Assert.Equal("明體", fx.TextOf("face-caption"));
        fx.Relaunch();
        Assert.Equal(FaceStyle.Serif, Preferences.Current.Face);
    }
}

using System.Text;
using Utilites;

namespace Lantern.Game.Tests.Story;

public class GlobalConstantsTests
{
    [Fact]
    public void TheMappingRatioIsTheSinglePrecisionQuotient()
    {
        Assert.Equal(1.3333334f, Global.mappingRatio);
    }

    [Fact]
    public void TheSavingKeyFromTheBuildIsAnAes128Key()
    {
        Assert.Equal(16, Encoding.UTF8.GetByteCount(Global.savingKey));
        Assert.All(Global.savingKey, c => Assert.InRange(c, ' ', '~'));
    }
}

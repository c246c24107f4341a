using System.Text;
using Utilites;

namespace Lantern.Game.Tests.Story;

public class GlobalConstantsTests
{
    [Fact]
    public void The_mapping_ratio_is_the_single_precision_quotient()
    {
        Assert.Equal(1.3333334f, Global.mappingRatio);
    }

    [Fact]
    public void The_saving_key_from_the_build_is_an_aes_128_key()
    {
        Assert.Equal(16, Encoding.UTF8.GetByteCount(Global.savingKey));
        Assert.All(Global.savingKey, c => Assert.InRange(c, ' ', '~'));
    }
}

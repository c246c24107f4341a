using Lantern.Engine;
using Lantern.Game;

namespace Lantern.StoryKit.Tests;

/// <summary>What the second edition compiles into is a story that check and walk take as sound: every plot reachable, no identifier taken for a fault.</summary>
public sealed class SecondEditionCheckTests : IDisposable
{
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
    }

    private const string Story = """
        var coins 錢 0
        scene memory 回憶
          bg room > 想起從前。
        end
        chapter one 第一章
        plot hub ; bg room > 天色還早。
          > 去哪裡？
          option garden 茶園
            once
            add coins 3 > 撿到錢。
          end
          option temple 廟口
            once
            call memory > 廟口沒人。
            > 回到廟口。
          end
          option home 回家
            jump shop > 回家了。
          end
        plot loop ; jump hub > 再想想。
        plot shop ; bg room > 店裡有茶。
          > 買什麼？
          option cheap 粗茶
            when coins >= 1
            add coins -1 > 買了粗茶。
          end
          option leave 離開
            jump end_it > 走了。
          end
        plot again ; jump shop > 再看看。
        plot end_it > 完。
          if coins == 3 or seen(temple.1) rich
            jump back > 還有錢。
          end
        plot back as menu
        end
        """;

    [Fact]
    public void ChecksAndWalksWithoutFaultsOfItsOwn()
    {
        using var story = new SourceStory(Story, "backgrounds/room.jpg");
        Cli.Run(["check", story.Dir], _out, _err);
        var findings = _err.ToString().Split('\n').Where(l => l.StartsWith("error", StringComparison.Ordinal) && !l.Contains("missing", StringComparison.Ordinal)).ToList();
        Assert.Empty(findings);
        // the branches the compiler leaves without plots, to stop the tests after them, are meant so
        Assert.DoesNotContain("has no plots", _err.ToString());
        _out.GetStringBuilder().Clear();
        _err.GetStringBuilder().Clear();
        Assert.True(Cli.Run(["walk", story.Dir], _out, _err) == 0, _out + "\n" + _err);
        Assert.Matches(@"plots: (\d+) of \1 reached", _out.ToString());
        Assert.Contains("dead ends: none", _out.ToString());
    }
}

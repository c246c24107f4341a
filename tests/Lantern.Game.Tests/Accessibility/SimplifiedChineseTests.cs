using System.Diagnostics;
using Lantern.Game.Accessibility;

namespace Lantern.Game.Tests.Accessibility;

public class SimplifiedChineseTests
{
    private static readonly SimplifiedChinese Converter = SimplifiedChinese.Shared;

    [Theory]
    [InlineData("頭髮", "头发")]
    [InlineData("乾燥", "干燥")]
    [InlineData("著名", "著名")]
    [InlineData("乾隆", "乾隆")]
    [InlineData("一目瞭然", "一目了然")]
    [InlineData("瞭解", "了解")]
    [InlineData("一隻", "一只")]
    [InlineData("臺灣", "台湾")]
    [InlineData("裡面", "里面")]
    [InlineData("為什麼", "为什么")]
    [InlineData("後來", "后来")]
    [InlineData("皇后", "皇后")]
    [InlineData("阿杏：燈河節，就在今夜。", "阿杏：灯河节，就在今夜。")]
    public void ConvertsTaiwanTextToSimplified(string traditional, string simplified) =>
        Assert.Equal(simplified, Converter.Convert(traditional));

    [Theory]
    [InlineData("乾隆", "乾隆", "干隆")]
    [InlineData("計畫", "计划", "计画")]
    [InlineData("憑藉", "凭借", "凭藉")]
    [InlineData("袖裏乾坤", "袖里乾坤", "袖里干坤")]
    public void PhrasesConvertAsAWholeNotCharacterByCharacter(string phrase, string whole, string byCharacter)
    {
        Assert.Equal(byCharacter, string.Concat(phrase.Select(c => Converter.Convert(c.ToString()))));
        Assert.Equal(whole, Converter.Convert(phrase));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Lantern 1.0 (c) 2026")]
    [InlineData("开始故事")]
    public void TextWithNothingToConvertIsReturnedAsItIs(string text) =>
        Assert.Same(text, Converter.Convert(text));

    [Fact]
    public void CharactersOutsideTheBasicPlaneStayWhole()
    {
        // U+20BB7 is a surrogate pair; a phrase match must never cut it
        Assert.Equal("\U00020BB7发\U00020BB7", Converter.Convert("\U00020BB7髮\U00020BB7"));
        Assert.Equal("\ud800头", Converter.Convert("\ud800頭"));
    }

    [Theory]
    [InlineData("[segments]\n[nowhere]\n", "unknown section")]
    [InlineData("頭\t头\n", "before any section")]
    [InlineData("[simplified]\n\t头\n", "without a key")]
    public void ABrokenTableNamesItsLine(string table, string message)
    {
        var e = Assert.Throws<FormatException>(() => SimplifiedChinese.Parse(table));
        Assert.Contains(message, e.Message);
    }

    [SkippableFact]
    public void AgreesWithOpenCcOnTheSampleStoryAndOnEveryPairOfTableEntries()
    {
        Skip.IfNot(OnPath("opencc"), "opencc is not installed (apt-get install opencc)");
        var root = RepositoryRoot.Require();
        var story = File.ReadAllLines(Path.Combine(root, "tools", "story", "lantern.story"));
        // each entry followed by the next one: the longest matches meet at every phrase boundary
        var keys = File.ReadAllLines(Path.Combine(root, "src", "Lantern.Game", "Accessibility", "simplified-table.txt"))
            .Where(l => l.Length > 0 && l[0] != '#' && l[0] != '[')
            .Select(l => l.Split('\t')[0])
            .ToArray();
        var pairs = keys.Zip(keys.Skip(1), (a, b) => a + b);
        var lines = story.Concat(pairs)
            .Where(l => l.Any(c => c >= '\u2E80'))
            .Distinct()
            .ToArray();
        var expected = RunOpenCc(string.Join('\n', lines)).Split('\n');
        Assert.Equal(lines.Length, expected.Length);
        for (var i = 0; i < lines.Length; i++)
            Assert.True(expected[i] == Converter.Convert(lines[i]),
                $"{lines[i]}\n  opencc: {expected[i]}\n  ours:   {Converter.Convert(lines[i])}");
    }

    private static string RunOpenCc(string text)
    {
        var start = new ProcessStartInfo("opencc", ["-c", "tw2s"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
        };
        using var process = Process.Start(start)!;
        process.StandardInput.Write(text);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.TrimEnd('\n');
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}

using System.Diagnostics;
using System.Text;
using Lantern.Game.Authoring;

namespace Lantern.StoryKit.Tests;

/// <summary>
/// A story source reaches nothing outside its folder and nothing the game cannot read: includes
/// confined as pictures are, only regular files, text that is UTF-8, nesting the game can read.
/// </summary>
public sealed class BuildSourceLimitsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-limits-" + Guid.NewGuid().ToString("N"));
    private readonly string _dir;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public BuildSourceLimitsTests()
    {
        _dir = Directory.CreateDirectory(Path.Combine(_root, "story")).FullName;
        File.WriteAllText(Path.Combine(_root, "outside.story"), "var secret 秘密 1\n");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private const string Body = "chapter one 第一章\nplot a\n  > 一\n  jump back\nplot back as menu\n  > 完\nend\n";

    private int Build(string source, out string[] errors)
    {
        var path = Path.Combine(_dir, "story.story");
        File.WriteAllText(path, source);
        var code = Cli.Run(["build", path], _out, _err);
        errors = _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Replace(_dir + "/", "")).ToArray();
        return code;
    }

    [Theory]
    [InlineData("../outside.story", "story.story:1:9: include ../outside.story leads outside the story folder")]
    [InlineData("/etc/passwd", "story.story:1:9: include /etc/passwd leads outside the story folder")]
    [InlineData("/dev/zero", "story.story:1:9: include /dev/zero leads outside the story folder")]
    [InlineData("sub/../../outside.story", "story.story:1:9: include sub/../../outside.story leads outside")]
    [InlineData("link.story", "story.story:1:9: link.story lies outside the story folder (through a symbolic link)")]
    [InlineData("zero.story", "story.story:1:9: zero.story lies outside the story folder")] // /dev/zero, through a link
    [InlineData("fifo.story", "story.story:1:9: fifo.story cannot be read: is not a regular file")]
    public void AnIncludeReachesOnlyRegularFilesInsideTheStoryFolder(string include, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        File.CreateSymbolicLink(Path.Combine(_dir, "link.story"), Path.Combine(_root, "outside.story"));
        File.CreateSymbolicLink(Path.Combine(_dir, "zero.story"), "/dev/zero");
        Process.Start("mkfifo", Path.Combine(_dir, "fifo.story")).WaitForExit();

        string[]? errors = null;
        var build = new Thread(() => errors = Build($"include {include}\n" + Body, out var found) == 1 ? found : Array.Empty<string>()) { IsBackground = true };
        build.Start();
        Assert.True(build.Join(TimeSpan.FromSeconds(30)), "the build did not come back");

        Assert.Contains(errors!, l => l.Contains(expected, StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(_dir, "elements")));
    }

    [Fact]
    public void AFileIncludedTwiceIsReadOnce()
    {
        File.WriteAllText(Path.Combine(_dir, "people.story"), "var courage 勇氣 1\n");
        File.WriteAllText(Path.Combine(_dir, "more.story"), "include people.story\n");

        Assert.True(Build("include people.story\ninclude more.story\n" + Body, out var errors) == 0, string.Join("\n", errors));
        Assert.Contains(errors, l => l.Contains("more.story:1:9: warning: ") && l.Contains("people.story is included already; it is read once"));
    }

    [Theory]
    [InlineData(new byte[] { 0xE4, 0xB8 }, 3, 6)]        // a character cut short
    [InlineData(new byte[] { 0xFF }, 3, 6)]
    [InlineData(new byte[] { 0xC0, 0x80 }, 3, 6)]        // an overlong NUL
    public void BytesThatAreNoUtf8AreAnErrorWhereTheyStand(byte[] bad, int line, int column)
    {
        var path = Path.Combine(_dir, "story.story");
        var bytes = new List<byte>(Encoding.UTF8.GetBytes("chapter one 第一章\nplot a\n  > 一"));
        bytes.AddRange(bad);
        bytes.AddRange(Encoding.UTF8.GetBytes("二\n  jump back\nplot back as menu\n  > 完\nend\n"));
        File.WriteAllBytes(path, bytes.ToArray());

        Assert.Equal(1, Cli.Run(["build", path], _out, _err));
        Assert.Contains($"story.story:{line}:{column}: the text is not UTF-8 from here on", _err.ToString().Replace(_dir + "/", ""));
    }

    private static string Nested(int depth)
    {
        var text = new StringBuilder("var v 勇氣 0\nchapter one 第一章\n");
        for (var i = 0; i < depth; i++) text.Append($"plot p{i}\n  bg room\n  > 第{i}段\n  option o{i + 1} 去\n");
        text.Append($"plot p{depth}\n  > 底\n  jump back\n");
        for (var i = 0; i < depth; i++) text.Append("end\n");
        return text.Append("plot back as menu\n  > 完\nend\n").ToString();
    }

    [Fact]
    public void TheDeepestNestingThatBuildsIsOneTheGameReads()
    {
        var built = StoryCompiler.Compile(StorySource.Parse(Nested(SourceParser.MaxNesting)));
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        using var story = new StoryFolderOf(built);
        // the game's own reading of the documents goes from the deepest choice to the plot beneath it
        var deepest = StoryCompiler.NameUuid("story", "plot", "p" + (SourceParser.MaxNesting - 1));
        Assert.Equal(0, Cli.Run(["next", story.Dir, deepest, "--option", "0"], _out, _err));
        Assert.Contains(StoryCompiler.NameUuid("story", "plot", "p" + SourceParser.MaxNesting), _out.ToString());
    }

    [Theory]
    [InlineData(SourceParser.MaxNesting + 1)]
    [InlineData(10_000)]   // a stack that deep would end the process
    public void ANestingTheGameCannotReadIsRefusedWithItsLine(int depth)
    {
        Assert.Equal(1, Build(Nested(depth), out var errors));
        // the 251st option stands on the line of its plot's fourth
        var line = 2 + SourceParser.MaxNesting * 4 + 4;
        Assert.Contains(errors, l => l.StartsWith($"story.story:{line}:3: blocks nest deeper than {SourceParser.MaxNesting} here", StringComparison.Ordinal));
        Assert.Single(errors, l => l.Contains("nest deeper"));
        Assert.False(Directory.Exists(Path.Combine(_dir, "elements")));
    }

    /// <summary>A compiled story written to a folder of its own.</summary>
    private sealed class StoryFolderOf : IDisposable
    {
        public string Dir { get; } = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lantern-deep-" + Guid.NewGuid().ToString("N"))).FullName;

        public StoryFolderOf(CompiledStory built)
        {
            Directory.CreateDirectory(Path.Combine(Dir, "elements"));
            File.WriteAllText(Path.Combine(Dir, "elements", "trees.json"), built.Tree);
            File.WriteAllText(Path.Combine(Dir, "elements", "chapters_fix.json"), built.Chapters);
        }

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }
}

using Lantern.Desktop.Hosting;
using Lantern.Desktop.Text;

namespace Lantern.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void OptionsAreRead()
    {
        var o = DesktopOptions.Parse(new[] { "--content", "story", "--data", "saves", "--fullscreen" });

        Assert.Null(o.Error);
        Assert.Equal("story", o.ContentDirectory);
        Assert.Equal("saves", o.DataDirectory);
        Assert.True(o.Fullscreen);
        Assert.False(o.Help);
    }

    [Fact]
    public void TheEditorLinkIsAsked()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--at", "p1", "--editor" }).Editor);
        Assert.False(DesktopOptions.Parse(new[] { "--at", "p1" }).Editor);
    }

    [Fact]
    public void AtAndSetAreRead()
    {
        var o = DesktopOptions.Parse(new[] { "--at", "ch2", "--set", "trust=1", "--set", "skill=-1", "--watch" });

        Assert.Null(o.Error);
        Assert.Equal("ch2", o.At);
        Assert.Equal(new[] { "trust=1", "skill=-1" }, o.Sets);
        Assert.True(o.Watch);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--content", "--content needs a folder")]
    [InlineData("--data --fullscreen", "--data needs a folder")]
    [InlineData("--smoke-test capture.png", "unknown option '--smoke-test'")]   // the scripted run's, not the game's
    [InlineData("--at", "--at needs a plot or chapter")]
    [InlineData("--at p1 --set courage", "--set needs a variable and a number")]
    [InlineData("--set courage=2", "--set gives a variable's value where --at opens the story")]
    public void ABadCommandLineIsToldInOneLineAndExitsWith2(string args, string message)
    {
        var argv = args.Split(' ');
        Assert.Contains(message, DesktopOptions.Parse(argv).Error);

        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, DesktopHost.Create(argv).Run(_ => throw new InvalidOperationException("no game may start")));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void AStartSaysWhatItOpensAndWhenTheWindowFailsTellsTheStartSoFar()
    {
        var data = Directory.CreateTempSubdirectory("lantern-echo-").FullName;
        var output = new StringWriter();
        var error = new StringWriter();
        var (previousOut, previousError) = (Console.Out, Console.Error);
        var (display, wayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Console.SetOut(output);
        Console.SetError(error);
        // no display at all: the window cannot open
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        int code;
        try
        {
            code = DesktopHost.Create(new[] { "--content", BundledContent.Folder()!, "--data", data }).Run(_ => throw new InvalidOperationException("no game may start"));
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousError);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            Directory.Delete(data, recursive: true);
        }

        Assert.Equal(1, code);
        Assert.StartsWith("Lantern: opening 引河燈 (the log is " + Path.Combine(data, "lantern.log"), output.ToString());
        var told = error.ToString();
        Assert.Contains("cannot open a window", told);
        Assert.Contains("the start so far", told);
        Assert.Contains("Lantern starting: content", told);
    }

    private static (int Code, string Output) RunCaptured(params string[] args)
    {
        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        try
        {
            return (DesktopHost.Create(args).Run(_ => throw new InvalidOperationException("no game may start")), output.ToString());
        }
        finally
        {
            Console.SetOut(previous);
        }
    }

    // every option the game takes, as --help must show it
    [Theory]
    [InlineData("--content DIR")]
    [InlineData("--data DIR")]
    [InlineData("--fullscreen")]
    [InlineData("--watch")]
    [InlineData("--at PLOT|CHAPTER")]
    [InlineData("--set VARIABLE=N")]
    [InlineData("--version")]
    [InlineData("--editor")]
    [InlineData("--help")]
    public void HelpListsEveryOptionAndExitsWith0(string shown)
    {
        // --set goes with --at
        string[] args = shown.StartsWith("--set", StringComparison.Ordinal) ? ["--at", "o01", .. shown.Split(' ')] : shown.Split(' ');
        Assert.Null(DesktopOptions.Parse(args).Error);
        var (code, output) = RunCaptured("--help");

        Assert.Equal(0, code);
        Assert.Matches($@"(?m)^\s+{System.Text.RegularExpressions.Regex.Escape(shown)}(\s|$)", output);
        Assert.Contains($"[{shown}", output);
    }

    [Fact]
    public void VersionPrintsTheStorysTitleAndVersionAndLanternsAndExitsWith0()
    {
        var story = Path.Combine(Path.GetTempPath(), "lantern-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(story, "elements"));
        File.WriteAllText(Path.Combine(story, "story.json"), "{\"title\": \"引河燈\", \"version\": \"1.2.0\"}");
        try
        {
            var (code, output) = RunCaptured("--content", story, "--version");

            Assert.Equal(0, code);
            Assert.Matches(@"^引河燈 1\.2\.0 \(Lantern \d+\.\d+\.\d+[^+)]*\)$", output.TrimEnd());
        }
        finally
        {
            Directory.Delete(story, recursive: true);
        }
    }

    [Fact]
    public void AMissingContentFolderGivenOnTheCommandLineExitsWith2()
    {
        var previous = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            var missing = Path.Combine(Path.GetTempPath(), "lantern-no-such-" + Guid.NewGuid().ToString("N"));
            Assert.Equal(2, DesktopHost.Create(new[] { "--content", missing }).Run(_ => { }));
        }
        finally
        {
            Console.SetError(previous);
        }
    }
}

public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheBundledContentIsFoundAboveTheBuildOutput()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content", "elements"));
        var bin = Directory.CreateDirectory(Path.Combine(_root, "src", "Lantern.Desktop", "bin", "Debug", "net10.0")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(_root, "elsewhere")).FullName;

        Assert.Equal(Path.Combine(_root, "content"), ContentLocator.FindDefault(bin, elsewhere));
    }

    [Fact]
    public void OtherwiseTheCurrentDirectoryContentFolderIsUsed()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_root, "install", "bin")).FullName;
        var cwd = Directory.CreateDirectory(Path.Combine(_root, "story-here")).FullName;
        Directory.CreateDirectory(Path.Combine(cwd, "content"));

        Assert.Equal(Path.Combine(cwd, "content"), ContentLocator.FindDefault(bin, cwd));
        Assert.Null(ContentLocator.FindDefault(bin, bin));
    }

    [Fact]
    public void AStoryFolderWithoutAFontFaceIsDrawnWithTheBundledOne()
    {
        var bundled = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(bundled, "fonts"));
        File.WriteAllBytes(Path.Combine(bundled, "fonts", "Face.otf"), new byte[] { 1 });
        var story = Directory.CreateDirectory(Path.Combine(_root, "another-story")).FullName;
        var withFace = Directory.CreateDirectory(Path.Combine(_root, "story-with-face", "fonts")).Parent!.FullName;
        File.WriteAllBytes(Path.Combine(withFace, "fonts", "Own.ttf"), new byte[] { 1 });

        Assert.Equal(Path.Combine(bundled, "fonts"), ContentLocator.FontsFolder(story, bundled));
        Assert.Equal(Path.Combine(withFace, "fonts"), ContentLocator.FontsFolder(withFace, bundled));
        Assert.Equal(Path.Combine(story, "fonts"), ContentLocator.FontsFolder(story, null));
    }

    [Fact]
    public void TheFontGathersEveryCharacterOfTheStoryDocuments()
    {
        var elements = Directory.CreateDirectory(Path.Combine(_root, "content", "elements")).FullName;
        // escapes are decoded, and JSON kept inside a string is read too
        File.WriteAllText(Path.Combine(elements, "trees.json"), "{\"title\": \"燈\\u7c60\", \"plots\": \"{\\\"text\\\": \\\"河面\\\"}\"}");
        Directory.CreateDirectory(Path.Combine(elements, "more"));
        File.WriteAllText(Path.Combine(elements, "more", "chapters_fix.json"), "[\"金光\"]");
        File.WriteAllText(Path.Combine(elements, "broken.json"), "{\"x\": \"橋");

        var set = CodepointGatherer.FromContent(Path.Combine(_root, "content"));

        foreach (var c in "燈籠河面金光橋，。「」Az ") Assert.Contains((int)c, set);
        Assert.DoesNotContain((int)'\\', set.Where(c => c > 127));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFontGathersADocumentLargerThanItsReadingBlocks(bool broken)
    {
        // a string of several blocks, and characters standing across the blocks' edges
        var elements = Directory.CreateDirectory(Path.Combine(_root, "content", "elements")).FullName;
        var text = new System.Text.StringBuilder("\uFEFF[");
        for (var i = 0; i < 90_000; i++) text.Append("\"燈籠河面\",");
        text.Append('"').Append('字', 600_000).Append("𠀋\", \"橋\"").Append(broken ? "" : "]");
        File.WriteAllText(Path.Combine(elements, "chapters_fix.json"), text.ToString());

        var set = CodepointGatherer.FromContent(Path.Combine(_root, "content"));

        foreach (var c in "燈籠河面字橋") Assert.Contains((int)c, set);
        Assert.Contains(0x2000B, set);
        Assert.DoesNotContain(0xFEFF, set);
    }

    [Fact]
    public void ADocumentLinkedInFromOutsideTheContentFolderIsNotRead()
    {
        var elements = Directory.CreateDirectory(Path.Combine(_root, "content", "elements")).FullName;
        var outside = Directory.CreateDirectory(Path.Combine(_root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "passwd.json"), "[\"龘\"]");
        File.WriteAllText(Path.Combine(elements, "trees.json"), "[\"河\"]");
        File.CreateSymbolicLink(Path.Combine(elements, "leak.json"), Path.Combine(outside, "passwd.json"));
        Directory.CreateSymbolicLink(Path.Combine(elements, "away"), outside);

        var set = CodepointGatherer.FromContent(Path.Combine(_root, "content"));

        Assert.Contains((int)'河', set);
        Assert.DoesNotContain((int)'龘', set);
    }

    [Fact]
    public void ADocumentWithHalfACharacterEscapedDoesNotStopTheGathering()
    {
        // the game shows such a story's error on screen; the font must get that far
        var elements = Directory.CreateDirectory(Path.Combine(_root, "content", "elements")).FullName;
        File.WriteAllText(Path.Combine(elements, "trees.json"), "[{\"name\": \"\\ud800\"}, {\"name\": \"\\u6cb3\"}]");

        var set = CodepointGatherer.FromContent(Path.Combine(_root, "content"));

        Assert.Contains((int)'河', set);
    }
}

public class InterfaceTextTests
{
    [Fact]
    public void TheStringLiteralsOfTheGameAssembliesAreGathered()
    {
        var set = new HashSet<int>();

        CodepointGatherer.AddAssemblyTexts(set, AppContext.BaseDirectory);

        // this test's own assembly is one of them: its literal is found without running it
        foreach (var c in "鑼鼓喧天，龘") Assert.Contains((int)c, set);
        Assert.DoesNotContain(0x2A6D6, set); // a rare character that no assembly writes
    }
}

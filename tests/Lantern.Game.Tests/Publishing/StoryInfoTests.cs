namespace Lantern.Game.Tests.Publishing;

public sealed class StoryInfoTests : IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lantern-storyinfo-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AStoryWithoutStoryJsonKeepsLanternsOwnNames()
    {
        var reading = StoryInfo.Read(_dir);

        Assert.False(reading.FileExists);
        Assert.Empty(reading.Problems);
        Assert.Equal("Lantern", reading.Info.WindowTitle);
        Assert.Equal("Lantern", reading.Info.DataFolderName);
    }

    [Fact]
    public void TheBundledStoryKeepsTheDataFolderItsReadersHaveAlwaysHad()
    {
        var content = RepositoryRoot.BundledContent();
        var reading = StoryInfo.Read(content);

        Assert.True(reading.FileExists);
        Assert.Empty(reading.Problems);
        Assert.Equal("Lantern", reading.Info.DataFolderName);
        Assert.Equal("引河燈", reading.Info.WindowTitle);
        Assert.True(File.Exists(reading.Info.IconPath(content)));
    }

    [Theory]
    [InlineData("""{"title": "河畔夜話"}""", "河畔夜話", "河畔夜話")]
    [InlineData("""{"title": "河畔夜話", "author": "林阿蓮"}""", "河畔夜話", "河畔夜話 - 林阿蓮")]
    [InlineData("""{"title": "河畔夜話", "author": "林阿蓮", "id": "riverside-tales"}""", "河畔夜話", "riverside-tales")]
    [InlineData("""{"version": "2.1"}""", "Lantern", "Lantern")]
    [InlineData("""{"title": "What? Who: Me/You."}""", "What? Who: Me/You.", "What_ Who_ Me_You")]
    [InlineData("\uFEFF{\"title\": \"  燈  \"}", "燈", "燈")]
    public void TheWindowTitleAndDataFolderComeFromTheFile(string json, string title, string folder)
    {
        var reading = StoryInfo.Parse(json, _dir);

        Assert.False(reading.HasError, string.Join("; ", reading.Problems));
        Assert.Equal(title, reading.Info.WindowTitle);
        Assert.Equal(folder, reading.Info.DataFolderName);
    }

    [Fact]
    public void TwoStoriesNeverShareADataFolderUnlessTheyNameTheSameId()
    {
        string Folder(string json) => StoryInfo.Parse(json, _dir).Info.DataFolderName;

        Assert.NotEqual(Folder("""{"title": "河畔夜話"}"""), Folder("""{"title": "山間燈火"}"""));
        Assert.NotEqual(Folder("""{"title": "燈", "author": "甲"}"""), Folder("""{"title": "燈", "author": "乙"}"""));
        Assert.NotEqual(Folder("""{"title": "燈"}"""), Folder("{}"));
    }

    [Theory]
    [InlineData("{\"title\": \"燈\",}", "is not valid JSON", 1L)]
    [InlineData("[\"燈\"]", "must be a JSON object", null)]
    [InlineData("{\"title\": 3}", "\"title\" must be a text", null)]
    [InlineData("{\"author\": null}", "\"author\" must be a text", null)]
    [InlineData("{\"title\": \"  \"}", "\"title\" is empty", null)]
    [InlineData("{\"id\": \"a/b\"}", "\"id\" names the story's data folder", null)]
    [InlineData("{\"id\": \"lantern.\"}", "\"id\" names the story's data folder", null)]
    [InlineData("{\"id\": \"CON\"}", "\"id\" names the story's data folder", null)]
    public void AFaultyFileIsAnErrorAndLeavesLanternsOwnNames(string json, string message, long? line)
    {
        var reading = StoryInfo.Parse(json, _dir);

        Assert.True(reading.HasError);
        var error = Assert.Single(reading.Problems, p => p.IsError);
        Assert.Contains(message, error.Message);
        if (line != null) Assert.Equal(line, error.Line);
        Assert.Same(StoryInfo.Default, reading.Info);
    }

    [Theory]
    [InlineData("{\"title\": \"燈\", \"icon\": \"ui/none.png\"}", "not in the story folder")]
    [InlineData("{\"title\": \"燈\", \"icon\": \"../icon.png\"}", "inside the story folder")]
    [InlineData("{\"title\": \"燈\", \"icon\": \"icon.jpg\"}", "must be a PNG")]
    [InlineData("{\"title\": \"燈\", \"titel\": \"燈\"}", "unknown member \"titel\"")]
    [InlineData("{\"title\": \"燈\", \"version\": \"1.0 beta\"}", "\"version\" \"1.0 beta\"")]
    public void ADoubtIsAWarningAndTheRestOfTheFileHolds(string json, string message)
    {
        var reading = StoryInfo.Parse(json, _dir);

        Assert.False(reading.HasError);
        Assert.Contains(reading.Problems, p => !p.IsError && p.Message.Contains(message));
        Assert.Equal("燈", reading.Info.WindowTitle);
        Assert.Null(reading.Info.Icon);
    }

    [Fact]
    public void AnIconInTheStoryFolderIsKept()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "ui"));
        File.WriteAllBytes(Path.Combine(_dir, "ui", "icon.png"), new byte[] { 0x89, 0x50 });

        var reading = StoryInfo.Parse("{\"icon\": \"ui/icon.png\"}", _dir);

        Assert.Empty(reading.Problems);
        Assert.Equal(Path.Combine(_dir, "ui", "icon.png"), reading.Info.IconPath(_dir));
    }

    [Fact]
    public void AFileThatIsNotUtf8IsAnError()
    {
        File.WriteAllBytes(Path.Combine(_dir, StoryInfo.FileName), new byte[] { (byte)'{', 0xB5, 0xC6, (byte)'}' });

        var reading = StoryInfo.Read(_dir);

        Assert.True(reading.HasError);
        Assert.Contains("UTF-8", reading.Problems[0].Message);
    }

    [Theory]
    [InlineData("引河燈", "引河燈")]
    [InlineData("a<b>c|d*e", "a_b_c_d_e")]
    [InlineData("  tail dots... ", "tail dots")]
    [InlineData("nul", "_nul")]
    [InlineData("COM1.story", "_COM1.story")]
    [InlineData("...", "Lantern-story")]
    [InlineData("tab\there", "tab_here")]
    public void FolderNamesAreMadeFitForEveryDesktopSystem(string text, string folder)
    {
        Assert.Equal(folder, StoryInfo.FolderName(text));
    }

    [Theory]
    [InlineData("{\"title\": \"河燈\", \"id\": \"river-lamps\", \"id\": \"another-story\"}", "\"id\" is given twice", true)]
    [InlineData("{\"title\": \"河燈\", \"title\": \"山燈\"}", "\"title\" is given twice", false)]
    public void AMemberGivenTwiceIsAProblemAndTwiceAnIdIsAnError(string json, string problem, bool isError)
    {
        var reading = StoryInfo.Parse(json, _dir);

        var found = Assert.Single(reading.Problems, p => p.Message.Contains(problem));
        Assert.Equal(isError, found.IsError);
        // an id given twice names no data folder: the story would take another's in silence
        if (isError) Assert.Equal(StoryInfo.Default.DataFolderName, reading.Info.DataFolderName);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    public async Task AStoryJsonThatIsNoRegularFileIsRefused(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, StoryInfo.FileName);
        if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        else File.CreateSymbolicLink(path, kind);

        var read = Task.Run(() => StoryInfo.Read(_dir));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Contains((await read).Problems, p => p.IsError);
    }
}

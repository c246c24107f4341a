using System.Diagnostics;
using System.Text.Json;
using Lantern.TestSupport;

namespace Lantern.Desktop.Tests;

/// <summary>
/// A publish names the executable after the story: story.json's title, author and version become
/// the assembly's product, title, company and versions, which Windows shows in the file's
/// properties (the apphost takes them from the assembly). Read from the publish's own target.
/// </summary>
public sealed class ExecutableNameTests : IDisposable
{
    private readonly string _story = TempFolder.Create("exe-name");

    public void Dispose()
    {
        try { Directory.Delete(_story, recursive: true); } catch (IOException) { }
    }

    private Dictionary<string, string> PublishProperties(string? storyJson)
    {
        Directory.CreateDirectory(Path.Combine(_story, "elements"));
        if (storyJson != null) File.WriteAllText(Path.Combine(_story, "story.json"), storyJson);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "msbuild", Path.Combine(RepositoryRoot.Require(), "src", "Lantern.Desktop", "Lantern.Desktop.csproj"),
                     "-target:StoryNameOnExecutable", "-p:RuntimeIdentifier=win-x64", $"-p:StoryFolder={_story}", "-nologo",
                     "-getProperty:Product", "-getProperty:AssemblyTitle", "-getProperty:Company",
                     "-getProperty:FileVersion", "-getProperty:InformationalVersion",
                 })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output.Result + error);
        using var json = JsonDocument.Parse(output.Result);
        return json.RootElement.GetProperty("Properties").EnumerateObject().ToDictionary(e => e.Name, e => e.Value.GetString() ?? "");
    }

    [Theory]
    // escapes in the JSON text are read as the characters they stand for
    [InlineData("{\"title\": \"\\u71c8 & \\\"河\\\"\", \"author\": \"阿杏\", \"version\": \"2.0-beta\"}", "燈 & \"河\"", "阿杏", "2.0", "2.0-beta")]
    [InlineData("{ \"version\" : \"7\", \"title\" : \"引河燈\" }", "引河燈", null, "7.0", "7")]
    [InlineData("{\"title\": \"引河燈\", \"version\": \"1.2.3.4.5\"}", "引河燈", null, "1.2.3.4", "1.2.3.4.5")]
    public void TheStorysTitleAuthorAndVersionNameTheExecutable(string storyJson, string title, string? author, string fileVersion, string version)
    {
        var p = PublishProperties(storyJson);

        Assert.Equal(title, p["Product"]);
        Assert.Equal(title, p["AssemblyTitle"]);
        if (author != null) Assert.Equal(author, p["Company"]);
        Assert.Equal(fileVersion, p["FileVersion"]);
        Assert.Equal(version, p["InformationalVersion"]);
    }

    [Fact]
    public void WithoutStoryJsonTheExecutableKeepsLanternsNames()
    {
        var p = PublishProperties(null);

        Assert.Equal("Lantern.Desktop", p["Product"]);
        // left to the build's own default
        Assert.Equal("", p["FileVersion"]);
    }
}

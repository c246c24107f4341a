using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

/// <summary>
/// Members of pieces, map buttons and sounds whose JSON type the scenes cannot use: check names
/// each with its line and column, as an error when the game leaves the piece out and as a warning
/// when it goes on with a default.
/// </summary>
public sealed class PieceMemberCheckTests : IDisposable
{
    private static readonly string Clean = Path.Combine(AppContext.BaseDirectory, "Fixtures", "clean");
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-pieces-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The clean story with the first occurrence of a text in its chapters document replaced.</summary>
    private string CleanWith(string text, string replacement)
    {
        foreach (var file in Directory.GetFiles(Clean, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_dir, Path.GetRelativePath(Clean, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var chapters = Path.Combine(_dir, "elements", "chapters_fix.json");
        var all = File.ReadAllText(chapters);
        var at = all.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the clean story has no {text}");
        File.WriteAllText(chapters, all[..at] + replacement + all[(at + text.Length)..]);
        return _dir;
    }

    private const string Lan = "\"file\": \"characters/lan.png\",";
    private const string LanHeight = "\"height\": 480";
    private const string Bridge = "\"file\": \"map/bridge.png\",";
    private const string BridgeHeight = "\"height\": 80";

    [Theory]
    [InlineData(Lan, "\"file\": [\"characters/lan.png\"],", "error", "chapters_fix.json:31:23: \"characters\" entry 1: \"file\" is an array, not a file name: the piece is left out")]
    [InlineData("\"x\": 100,", "\"x\": \"100\",", "error", "chapters_fix.json:32:20: \"characters\" entry 1: \"x\" is the text \"100\", not a number: the piece is left out")]
    [InlineData("\"y\": 40,", "\"y\": null,", "error", "chapters_fix.json:33:20: \"characters\" entry 1: \"y\" is missing or null, not a number")]
    [InlineData("\"width\": 200,", "\"width\": true,", "warning", "chapters_fix.json:34:24: \"characters\" entry 1: \"width\" is the boolean true, not a number: the game takes it from the other one")]
    [InlineData(LanHeight, "\"height\": 480, \"mirrorH\": 1", "warning", "chapters_fix.json:35:41: \"characters\" entry 1: \"mirrorH\" is the number 1, not true or false")]
    [InlineData(LanHeight, "\"height\": 480, \"animations\": {\"type\": \"moveto\"}", "warning", "chapters_fix.json:35:44: \"characters\" entry 1: \"animations\" is an object, not an array")]
    [InlineData(LanHeight, "\"height\": 480, \"animations\": [{\"type\": \"moveto\", \"duration\": \"1s\", \"x\": 0, \"y\": 0}]", "error",
        "chapters_fix.json:35:76: \"characters\" entry 1: \"animations\" entry 1: \"duration\" is the text \"1s\", not a number: the movement is left out")]
    [InlineData(Bridge, "\"file\": {},", "error", "chapters_fix.json:380:27: the map button of option 1: \"file\" is an object, not a file name: the button is left out")]
    [InlineData(BridgeHeight, "\"height\": 80, \"mirrorH\": \"yes\"", "warning", "chapters_fix.json:384:44: the map button of option 1: \"mirrorH\" is the text \"yes\", not true or false")]
    [InlineData("\"file\": \"sound/bell.wav\"", "\"file\": {\"name\": \"bell\"}", "error", "chapters_fix.json:23:23: the first sound's \"file\" is an object, not a file name")]
    public void CheckNamesAWrongTypedMemberWithItsPlace(string text, string replacement, string level, string finding)
    {
        var exit = Cli.Run(["check", CleanWith(text, replacement)], _out, _err);

        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith(level + ": ", StringComparison.Ordinal) && l.Contains(finding, StringComparison.Ordinal));
        Assert.Equal(level == "error" ? 1 : 0, exit);
    }

    [Fact]
    public void CheckNamesAPictureLinkedInFromOutsideTheFolder()
    {
        var dir = CleanWith(Lan, Lan);
        var outside = Path.Combine(_dir + "-outside.png");
        File.Move(Path.Combine(dir, "characters", "lan.png"), outside);
        File.CreateSymbolicLink(Path.Combine(dir, "characters", "lan.png"), outside);
        try
        {
            Assert.Equal(1, Cli.Run(["check", dir], _out, _err));
            Assert.Contains(_out.ToString().Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal)
                && l.Contains("the characters picture characters/lan.png is a symbolic link (characters/lan.png) that leads outside the content folder", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(outside);
        }
    }
}

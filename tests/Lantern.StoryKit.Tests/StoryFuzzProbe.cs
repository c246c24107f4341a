using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Lantern.Engine;
using Lantern.Game;
using Utilites;

namespace Lantern.StoryKit.Tests;

/// <summary>
/// The bundled story's documents damaged a few hundred ways from a fixed seed (flipped and cut
/// bytes, members deleted, doubled and of the wrong type, deep nesting, bytes that are no UTF-8,
/// half characters): check never throws, the game never throws in a handler, and a reader is
/// never left on a screen where no tap leads on without a message saying why.
/// </summary>
public sealed class StoryFuzzProbe : IDisposable
{
    private const int Mutations = 240;
    private const int StepsPerReading = 30;
    private readonly string _root = TempFolder.Create("fuzz");
    private readonly string _content;
    private readonly byte[] _chapters;
    private readonly byte[] _tree;

    public StoryFuzzProbe()
    {
        // the story's own pictures and sounds, so the scenes it reaches are the real ones
        var bundled = RepositoryRoot.BundledContent();
        _content = Path.Combine(_root, "content");
        foreach (var file in Directory.GetFiles(bundled, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(bundled, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        _chapters = File.ReadAllBytes(Path.Combine(bundled, "elements", "chapters_fix.json"));
        _tree = File.ReadAllBytes(Path.Combine(bundled, "elements", "trees.json"));
    }

    public void Dispose()
    {
        GameState.Reset();
        Platform.Reset();
        Directory.Delete(_root, recursive: true);
    }

    private static readonly string[] Kinds =
        { "flip", "cut", "delete", "double", "retype", "nest", "not utf-8", "half character" };

    private static readonly string[] OtherValues =
        { "{}", "[]", "[1, 2]", "{\"file\": \"x.png\"}", "\"text\"", "7", "-1e999", "true", "null", "\"\"", "[{}]" };

    private static readonly Regex MemberLine = new(@"^(\s*""[^""]+"": )(.*?)(,?)$", RegexOptions.Multiline);

    [Fact]
    public void NothingThrowsAndNoReaderIsLeftStuck()
    {
        var random = new Random(1224);
        var seen = new HashSet<string>();
        for (var i = 0; i < Mutations; i++)
        {
            var kind = Kinds[i % Kinds.Length];
            var inTree = random.Next(5) == 0;
            var mutated = Mutate(inTree ? _tree : _chapters, kind, random);
            File.WriteAllBytes(Path.Combine(_content, "elements", "chapters_fix.json"), inTree ? _chapters : mutated);
            File.WriteAllBytes(Path.Combine(_content, "elements", "trees.json"), inTree ? mutated : _tree);
            var what = $"mutation {i} ({kind} in {(inTree ? "trees" : "chapters_fix")})";

            var check = Check(what);
            seen.Add(check);
            Read(what, new Random(i));
        }
        // the damage reached the checker's errors and passed it too: the mutations are not all alike
        Assert.Contains("errors", seen);
        Assert.Contains("clean", seen);
    }

    /// <summary>The check command without the command line around it, so that an exception is not turned into a line.</summary>
    private string Check(string what)
    {
        GameState.Reset();
        Platform.Reset();
        int exit;
        try
        {
            exit = CheckCommand.Run(_content, TextWriter.Null, TextWriter.Null);
        }
        catch (Exception e)
        {
            throw new Xunit.Sdk.XunitException($"check threw on {what}: {e}");
        }
        return exit == 0 ? "clean" : "errors";
    }

    /// <summary>Starts the game on the story and reads on with random choices, watching every step.</summary>
    private void Read(string what, Random random)
    {
        GameState.Reset();
        Platform.Reset();
        using var host = new HeadlessHost(_content, Path.Combine(_root, "data"));
        var director = GameSetup.Start(host.Stage);
        host.Frame();
        var title = director.menuUI!;
        for (var step = 0; step < StepsPerReading; step++)
        {
            Assert.True(host.Errors.Count == 0, $"{what}, step {step}: {string.Join("; ", host.Errors)}");
            if (host.Stage.Root.Find("StoryError") is { ActiveInHierarchy: true } error)
            {
                Assert.False(string.IsNullOrWhiteSpace(error.FindWidgetInSubtree<TextLabel>()?.Text), $"{what}: an error screen without words");
                return;
            }
            if (title.ActiveInHierarchy)
            {
                var start = host.Stage.CollectDrawList().LastOrDefault(d => d.Widget.Node.Name == "start").Widget?.Node;
                Assert.True(start != null && host.Tap(start), $"{what}, step {step}: the title menu shows no start button");
                host.Frame();
                continue;
            }
            var scene = director.centerNode.Children.LastOrDefault(n => !n.IsDestroyed)?.GetBehaviour<IScene>();
            var buttons = scene?.ButtonContainer?.Children.Where(b => !b.IsDestroyed && b.ActiveInHierarchy && b.OnClick != null).ToList() ?? new List<Node>();
            if (buttons.Count > 0)
            {
                host.Tap(buttons[random.Next(buttons.Count)]);
            }
            else if (director.background.Node.OnClick != null)
            {
                host.Tap(-610, 150);
            }
            else
            {
                // the only screen without a way on is an ending that stops the story, and the menu still opens there
                Assert.True(scene != null && StoryRules.StopsStory(PlayerData.plotUuid),
                    $"{what}, step {step}: plot {PlayerData.plotUuid} offers no tap, no button and no message");
                Assert.Equal("MenuButton", host.Stage.HitTest(MenuButtonAt(host))?.Name);
                return;
            }
            host.Frame();
        }
        Assert.True(host.Errors.Count == 0, $"{what}: {string.Join("; ", host.Errors)}");
    }

    private static Vector2 MenuButtonAt(HeadlessHost host) =>
        host.Stage.CollectDrawList().Last(d => d.Widget.Node.Name == "MenuButton").Widget.WorldCenter;

    private static byte[] Mutate(byte[] document, string kind, Random random)
    {
        var bytes = (byte[])document.Clone();
        switch (kind)
        {
            case "flip":
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case "cut":
                return bytes[..random.Next(bytes.Length)];
            case "not utf-8":
            {
                var at = random.Next(bytes.Length);
                var bad = new[] { (byte)0xFF }.Concat(Enumerable.Range(0, random.Next(1, 4)).Select(_ => (byte)random.Next(0x80, 0x100))).ToArray();
                return bytes[..at].Concat(bad).Concat(bytes[at..]).ToArray();
            }
        }
        var text = Encoding.UTF8.GetString(bytes);
        var members = MemberLine.Matches(text);
        var m = members[random.Next(members.Count)];
        string replacement;
        switch (kind)
        {
            case "delete":
                replacement = "";
                break;
            case "double":
                replacement = m.Value + (m.Groups[3].Value.Length == 0 ? "," : "") + "\n" + m.Value;
                break;
            case "retype":
                replacement = m.Groups[1].Value + OtherValues[random.Next(OtherValues.Length)] + m.Groups[3].Value;
                break;
            case "nest":
                var depth = new[] { 70, 700, 70_000 }[random.Next(3)];
                replacement = m.Groups[1].Value + new string('[', depth) + new string(']', depth) + m.Groups[3].Value;
                break;
            default: // half a character, escaped, in a text
                var strings = members.Where(x => x.Groups[2].Value.StartsWith('"')).ToList();
                m = strings[random.Next(strings.Count)];
                var half = random.Next(2) == 0 ? "\\ud800" : "\\udfff";
                replacement = m.Groups[1].Value + "\"" + half + m.Groups[2].Value[1..] + m.Groups[3].Value;
                break;
        }
        return Encoding.UTF8.GetBytes(text[..m.Index] + replacement + text[(m.Index + m.Length)..]);
    }
}

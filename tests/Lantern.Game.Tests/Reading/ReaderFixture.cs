using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Presentation;
using Lantern.TestSupport;
using Utilites;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Reading;

/// <summary>A window the game can ask things of, which only remembers what it was asked.</summary>
internal sealed class RecordingWindow : IWindowControl
{
    public bool IsFullscreen { get; private set; }
    public int Quits { get; private set; }

    public void SetFullscreen(bool on) => IsFullscreen = on;

    public void Quit() => Quits++;
}

/// <summary>
/// The game on a small story with a data directory that outlives a run: <see cref="Relaunch"/>
/// closes the window and starts the game afresh on the same files, as a reader coming back would.
/// </summary>
internal sealed class ReaderFixture : IDisposable
{
    public const string Courage = GameFixture.Courage;
    public const string LostEnding = "5e1f49af-c408-4fc6-b02d-9a6e1ce536e5"; // an ending that stops the story
    public const string DawnEnding = "a9290560-1640-4a06-b85d-acda4bd1241a"; // one that goes on

    public string Root { get; }
    public string Content { get; }
    public string Data { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public GMDirector Director { get; private set; } = null!;
    public RecordingWindow Window { get; } = new();

    public Node Title => Director.menuUI!;
    public ReadingSession Session => ReadingSession.Current!;
    public Stage Stage => Host.Stage;

    private const string Inherit = "inherit";

    /// <summary>
    /// p1 (music, kept by the plots up to p4), p2 (+1 courage), p3 (choice: 過橋 → a1, 回頭 → b1), p4, p5 (map: 古井 → m1),
    /// then the dawn ending, p6, and the lost ending, where the story stops.
    /// </summary>
    public static JsonArray Story() => new(Chapter("c1",
        Plot("p1", text: "河上起霧了。", music: "music/river.ogg"),
        Plot("p2", text: "燈還亮著。", title: "老船夫", music: Inherit, values: new[] { Effect("+", Courage, 1) }),
        Plot("p3", text: "橋還是回頭？", music: Inherit, options: new[]
        {
            Option("bridge", "過橋", Plot("a1", text: "橋在腳下搖晃。", music: Inherit)),
            Option("back", "回頭", Plot("b1", text: "還是回去吧。")),
        }),
        Plot("p4", text: "夜更深了。", music: Inherit),
        Plot("p5", text: null, background: Garden, options: new[]
        {
            Named(MapOption("well", Piece("map/well.png", 600, 200, 100, 100), Plot("m1", text: "井裡很深。")), "古井"),
        }),
        Plot(DawnEnding, text: "天亮了。"),
        Plot("p6", text: "回家吧。"),
        Plot(LostEnding, text: "燈滅了。")));

    private static JsonObject Named(JsonObject option, string name)
    {
        option["name"] = name;
        return option;
    }

    public ReaderFixture(JsonArray? chapters = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-reading-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        chapters ??= Story();
        Directory.CreateDirectory(Path.Combine(Content, "elements"));
        File.WriteAllText(Path.Combine(Content, "elements", "chapters_fix.json"),
            ChaptersDocument(chapters, new JsonArray(Variable(Courage, 0))));
        File.WriteAllText(Path.Combine(Content, "elements", "trees.json"), TreeDocument(chapters));
        foreach (var picture in new[] { "backgrounds/black_bg", "backgrounds/hall", "backgrounds/garden", "map/well" }) WritePng(picture);
        foreach (var clip in new[] { "music/river", "menu" }) WriteFile(clip + ".ogg", new byte[] { 1, 2, 3 });
        Launch();
    }

    /// <summary>The window closes and the game starts again on the same story and data directory.</summary>
    public void Relaunch()
    {
        Session.WindowClosing();
        Host.Dispose();
        Launch();
    }

    private void Launch()
    {
        GameState.Reset();
        Host = new HeadlessHost(Content, Data);
        Platform.Current.Window = Window;
        Director = GameSetup.Start(Host.Stage);
        Host.Frame();
    }

    /// <summary>A file of the data directory, once the writes handed to the file worker are done.</summary>
    public string DataFile(string name)
    {
        ReaderFile.Flush();
        return Path.Combine(Data, name);
    }

    // ---- what is on screen, and the reader's hand ----

    /// <summary>The topmost shown node of that name that has a widget.</summary>
    public Node? Find(string name) =>
        Stage.CollectDrawList().Select(i => i.Widget.Node).LastOrDefault(n => n.Name == name);

    public bool IsShown(string name) => Find(name) != null;

    public void Tap(string name) => Assert.True(Host.Tap(Find(name) ?? throw new InvalidOperationException($"no shown node named '{name}'")), name);

    /// <summary>The text of the shown label of that name.</summary>
    public string TextOf(string name) => ((TextLabel)(Find(name)?.Widget ?? throw new InvalidOperationException($"no label '{name}'"))).Text;

    /// <summary>Taps 開始故事, answering yes when it asks to start over.</summary>
    public void StartStory()
    {
        Tap("start");
        if (IsShown("messageLabel") && TextOf("messageLabel") == TitleReading.StartOverQuestion) Tap("ok");
        Host.Frame();
    }

    public string? Plot => PlayerData.plotUuid;

    public Node Scene => ReadingScene.Current(Director)!;

    /// <summary>Finishes the typing if it runs, then taps on to the next plot.</summary>
    public void ReadOn()
    {
        if (ReadingScene.StateOf(Director) == SceneState.Typing) TapBeside();
        TapBeside();
        Host.Frame();
    }

    /// <summary>Taps the background where no button lies.</summary>
    public void TapBeside() => Host.Tap(GameFixture.BesideButtons.X, GameFixture.BesideButtons.Y);

    /// <summary>Finishes the typing, then picks the button (choice or map place) with that index.</summary>
    public void Choose(int index)
    {
        if (ReadingScene.StateOf(Director) == SceneState.Typing) TapBeside();
        var buttons = Scene.GetBehaviour<IScene>()!.ButtonContainer!.Children.Where(b => !b.IsDestroyed && b.OnClick != null).ToList();
        Assert.True(Host.Tap(buttons[index]));
        Host.Frame();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameState.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private void WritePng(string resourcePath) => WriteFile(resourcePath + ".png", TinyMedia.Png(16, 9));

    private void WriteFile(string relativePath, byte[] bytes) => TinyMedia.Write(Content, relativePath, bytes);
}

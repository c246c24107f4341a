using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Presentation;

/// <summary>
/// A story written into a temporary content folder with a few tiny pictures and clips, a fresh
/// data directory, a headless host and the game built on it as the window builds it. The
/// process-wide stores start as in a fresh process and are put back when disposed.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public const string Courage = "3f1c9a2e-0000-4000-8000-0000000000c1";

    public string Root { get; }
    public string Content { get; }
    public HeadlessHost Host { get; }
    public GMDirector Director { get; private set; } = null!;

    /// <summary>The title menu's root.</summary>
    public Node TitleMenu => Director.menuUI!;

    public GameFixture(JsonArray chapters, JsonArray? values = null, bool start = true)
        : this(content => FixtureStory.WriteDocuments(content, chapters, values ?? new JsonArray(FixtureStory.Variable(Courage, 0))), start)
    {
    }

    /// <summary>The game on the two documents a story source compiled into, with the same pictures and clips.</summary>
    public static GameFixture FromDocuments(string tree, string chapters, bool start = true) => new(content =>
    {
        Directory.CreateDirectory(Path.Combine(content, "elements"));
        File.WriteAllText(Path.Combine(content, "elements", "trees.json"), tree);
        File.WriteAllText(Path.Combine(content, "elements", "chapters_fix.json"), chapters);
    }, start);

    private GameFixture(Action<string> writeDocuments, bool start)
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-present-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        writeDocuments(Content);
        WritePng("backgrounds/black_bg", 16, 9);
        WritePng("backgrounds/hall", 16, 9);
        WritePng("backgrounds/garden", 16, 9);
        WritePng("characters/lian", 400, 200);
        WritePng("characters/old_man", 100, 300);
        WritePng("props/lamp", 50, 50);
        WritePng("props/15_n7DkIo_960x540", 96, 54);
        WritePng("map/bridge", 400, 200);
        WritePng("map/well", 200, 200);
        foreach (var clip in new[] { "music/river", "music/night", "sounds/bell", "sounds/door" }) WriteFile(clip + ".ogg", new byte[] { 1, 2, 3 });

        ResetStores();
        Host = new HeadlessHost(Content, Path.Combine(Root, "data"));
        if (start) Start();
    }

    /// <summary>The game on a story folder as it stands (the bundled story), with a fresh data directory.</summary>
    private GameFixture(string content)
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-present-" + Guid.NewGuid().ToString("N"));
        Content = content;
        ResetStores();
        Host = new HeadlessHost(Content, Path.Combine(Root, "data"));
        Start();
    }

    /// <summary>The game on the repository's bundled story.</summary>
    public static GameFixture Bundled() => new(BundledContent());

    public static string BundledContent() => RepositoryRoot.BundledContent();

    /// <summary>Builds the game as the window does, lets the title menu load the player state, and starts the story.</summary>
    public void Start()
    {
        Build();
        TitleMenu.GetBehaviour<GMMenu>()!.ClickStarGame();
        Host.Frame();
    }

    /// <summary>Builds the game as the window does and runs the title menu's first frame.</summary>
    public void Build()
    {
        Director = GameSetup.Start(Host.Stage);
        Host.Frame();
    }

    /// <summary>Presents the given plot as a loaded save would: the current plot, then StartGame.</summary>
    public void StartAt(string plotUuid)
    {
        PlayerData.plotUuid = plotUuid;
        Director.StartGame();
        Host.Frame();
    }

    public void WritePng(string resourcePath, int width, int height) => WriteFile(resourcePath + ".png", TinyMedia.Png(width, height));

    public void WriteFile(string relativePath, byte[] bytes) => TinyMedia.Write(Content, relativePath, bytes);

    // ---- what is on screen ----

    /// <summary>The scene of the plot shown (the last one in the container that is not being removed).</summary>
    public Node Scene => Director.centerNode.Children.Last(n => !n.IsDestroyed);

    public DialogScene Dialog => Scene.GetBehaviour<DialogScene>() ?? throw new InvalidOperationException($"{Scene.Name} is no dialog scene");
    public JustLabelScene Label => Scene.GetBehaviour<JustLabelScene>() ?? throw new InvalidOperationException($"{Scene.Name} is no label scene");
    public MapMenuScene Map => Scene.GetBehaviour<MapMenuScene>() ?? throw new InvalidOperationException($"{Scene.Name} is no map scene");

    /// <summary>The scene on screen, whichever its kind.</summary>
    public IScene Current => Scene.GetBehaviour<IScene>() ?? throw new InvalidOperationException($"{Scene.Name} is no scene");

    public string? CurrentPlot => PlayerData.plotUuid;

    /// <summary>The shown buttons of the scene on screen, in option order.</summary>
    public IReadOnlyList<Node> Buttons
    {
        get
        {
            var container = Current.ButtonContainer;
            return container?.Children.Where(n => !n.IsDestroyed).ToList() ?? new List<Node>();
        }
    }

    /// <summary>A point on the background away from the buttons, the menu button and the counter.</summary>
    public static readonly Vector2 BesideButtons = new(-610, 150);

    /// <summary>Taps the screen where only the background lies, as a reader tapping to go on.</summary>
    public void TapScreen() => Host.Tap(BesideButtons.X, BesideButtons.Y);

    public void TapButton(int i) => Assert.True(Host.Tap(Buttons[i]), $"button {i} is not shown");

    public void Dispose()
    {
        // the reading files are written by a worker: done before their folder goes, or its error lands in the next test's log
        ReaderFile.Flush();
        Host.Dispose();
        ResetStores();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private static void ResetStores()
    {
        GameState.Reset();
    }
}

using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Presentation;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>
/// A headless stage over a temporary data directory and a small content folder (two story
/// variables, a title music clip), with scripted phone services and every store as in a fresh
/// process. Layers open under <see cref="Layers"/>, which sits above a full-screen
/// <see cref="Story"/> box that counts the taps reaching it.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string Courage = "3f1c9a2e-0000-4000-8000-000000000001";
    public const string First = "11111111-0000-4000-8000-000000000001";
    public const string Second = "11111111-0000-4000-8000-000000000002";
    public const string Third = "11111111-0000-4000-8000-000000000003";

    public string Root { get; }
    public string DataDirectory { get; }
    public string ContentDirectory { get; }
    public HeadlessHost Host { get; }
    public ScriptedMobileServices Services { get; } = new();
    public Node Story { get; }
    public Node Layers { get; }
    public int StoryTaps { get; private set; }

    public MenuFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-menus-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        ContentDirectory = Path.Combine(Root, "content");
        // a story of three plots on two backgrounds, and one story variable
        var chapters = new JsonArray(FixtureStory.Chapter("c1",
            FixtureStory.Plot(First), FixtureStory.Plot(Second), FixtureStory.Plot(Third, background: FixtureStory.Garden)));
        FixtureStory.WriteDocuments(ContentDirectory, chapters, new JsonArray(FixtureStory.Variable(Courage, 3)));
        File.WriteAllBytes(Path.Combine(ContentDirectory, "menu.ogg"), new byte[] { 1, 2, 3 });

        Platform.Reset();
        GameState.Reset();
        // the side files beside the slots, as the game's reader's layer gives them
        GameState.Current.Part<PlayerState>().SlotSide = new SlotSides();
        Host = new HeadlessHost(ContentDirectory, DataDirectory);
        Platform.Current.Services = Services;

        // a green tap surface over the whole screen, as the story's background would be
        Story = new Node("story") { OnClick = _ => StoryTaps++ };
        var green = new RgbImage(4, 4);
        var w = Story.SetWidget(new PictureWidget { Picture = new Picture(green), Color = new Color4(0, 1, 0, 1) });
        w.Width = Stage.Width;
        w.Height = Stage.Height;
        Host.Stage.Root.AddChild(Story);
        Layers = Host.Stage.Root.AddChild(new Node("layers"));
    }

    public Stage Stage => Host.Stage;

    /// <summary>Reads the settings file as the title menu's first frame does.</summary>
    public void LoadStoredState() => PlayerData.loadSaveData(-1);

    /// <summary>Sets the gem balance and saves it.</summary>
    public void SetGems(int gems)
    {
        PlayerData.gemCount = gems;
        PlayerData.saveSystemSettings();
    }

    public string SaveDirectory => Path.Combine(DataDirectory, "Resources", "SaveFiles");
    public string SettingsFile => Path.Combine(SaveDirectory, "Settings.json");

    public string ReadStored(string fileName) =>
        AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(SaveDirectory, fileName)), Global.savingKey);

    /// <summary>Opens a layer from its template under <see cref="Layers"/> and runs its first frame.</summary>
    public Node Open(Template template, Action<Node>? beforeFirstFrame = null, float scale = 1f)
    {
        var node = template.Instantiate(Layers);
        node.LocalScale = new System.Numerics.Vector3(scale);
        beforeFirstFrame?.Invoke(node);
        Host.Frame();
        return node;
    }

    /// <summary>The shown node with that name whose widget is drawn highest, for tapping what a reader sees.</summary>
    public Node Shown(string name)
    {
        Node? best = null;
        foreach (var item in Stage.CollectDrawList())
        {
            if (item.Widget.Node.Name == name) best = item.Widget.Node;
        }
        return best ?? throw new InvalidOperationException($"no shown node named '{name}'");
    }

    public bool IsShown(string name) => Stage.CollectDrawList().Any(i => i.Widget.Node.Name == name);

    /// <summary>Taps a shown node through the real hit test.</summary>
    public void Tap(string name) => Assert.True(Host.Tap(Shown(name)), $"'{name}' cannot be tapped");

    /// <summary>The message on the topmost open dialog, or null when none is open.</summary>
    public string? DialogText()
    {
        var labels = Stage.CollectDrawList().Where(i => i.Widget.Node.Name == "messageLabel").ToList();
        return labels.Count == 0 ? null : ((TextLabel)labels[^1].Widget).Text;
    }

    /// <summary>The game as the window builds it (title menu in front), after its first frame.</summary>
    public (GMDirector Director, GMMenu Menu) BuildScreens()
    {
        Story.SetActive(false);
        var director = GameSetup.Start(Stage);
        Host.Frame();
        return (director, director.menuUI!.GetBehaviour<GMMenu>()!);
    }

    /// <summary>
    /// Taps the title menu's start button: the story begins at its first plot. With a reading
    /// kept to continue, the start asks first; the answer is yes.
    /// </summary>
    public void StartStory()
    {
        Tap("start");
        if (DialogText() == TitleReading.StartOverQuestion) Tap("ok");
        Host.Frame();
    }

    /// <summary>The text of the game screen's gem counter.</summary>
    public static string Counter(GMDirector director) => ((TextLabel)director.goldSprite.Node.Children[0].Widget!).Text;

    public void Dispose()
    {
        // the reading files are written by a worker: done before their folder goes
        ReaderFile.Flush();
        Host.Dispose();
        GameState.Reset();
        Platform.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

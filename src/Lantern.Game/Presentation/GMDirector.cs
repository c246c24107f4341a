using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The story director on the game screen's root: presents one plot at a time, moves the story
/// on when a scene reports that it is done, owns the gem counter and follows the music and
/// sound switches.
/// </summary>
public sealed class GMDirector : Behaviour, ISettingHandler
{
    // ---- set on the template of the game screen ----

    /// <summary>Root carries a <c>JustLabelScene</c>.</summary>
    public Template? labelSceneTemplate;

    /// <summary>Root carries a <c>DialogScene</c>.</summary>
    public Template? dialogSceneTemplate;

    /// <summary>Root carries the in-game <c>MenuLayer</c>.</summary>
    public Template? menuLayerTemplate;

    /// <summary>Root carries a <c>MapMenuScene</c>.</summary>
    public Template? mapMenuTemplate;

    /// <summary>The background picture; its node is also the tap surface of the game screen.</summary>
    public PictureWidget background = null!;

    /// <summary>Holds the incoming picture during a cross-fade; drawn beneath <see cref="background"/>.</summary>
    public PictureWidget backgroundNew = null!;

    /// <summary>Scene container: the one scene of the plot shown lives here.</summary>
    public Node centerNode = null!;

    /// <summary>Faded to transparent at the start of every plot.</summary>
    public Node maskLayer = null!;

    public AudioChannel? musicChannel;
    public AudioChannel? soundChannel;

    /// <summary>Parent of the in-game menu layer; a direct child of the director's node.</summary>
    public Node menuNode = null!;

    /// <summary>Gem counter picture; its first child carries the count label.</summary>
    public PictureWidget goldSprite = null!;

    /// <summary>Root node of the title menu, shown when the story returns to it.</summary>
    public Node? menuUI;

    // ---- run-time state ----

    /// <summary>Resource path of the background shown now, or empty after a plot without one.</summary>
    public string backgroundImage = "";

    /// <summary>
    /// A plot is being presented: its scene is built, its value effects come right after, so a
    /// listener that keeps the reading position sees the variables the plot starts from.
    /// </summary>
    public event Action<Plot>? PlotShown;

    /// <summary>
    /// The reader is done with the plot shown (<see cref="PlayerData.plotUuid"/> still names it),
    /// with the option taken, if any; raised before the next plot is looked up.
    /// </summary>
    public event Action<int?>? SceneFinished;

    protected override void OnFirstFrame()
    {
        Global.director = this;
    }

    /// <summary>
    /// Starts or resumes the story at the current plot of the player state, or at the story's
    /// first plot when there is none. After a load (<paramref name="loaded"/>) the saved variables
    /// already hold the plot's value effects, so they are not applied again. Throws
    /// <see cref="StoryDocumentException"/> when the story has no plot to start from.
    /// </summary>
    public void StartGame(bool loaded = false)
    {
        Plot? plot;
        if (PlayerData.plotUuid != null)
        {
            plot = StoryHelper.getPlotById(PlayerData.plotUuid);
            if (plot == null)
            {
                Log.Warn($"the story has no plot \"{PlayerData.plotUuid}\" to resume at; starting from its first plot");
                plot = FirstPlot();
                loaded = false;
                ReadingMusic = null;
            }
        }
        else
        {
            // a new reading is in no music until a plot names one
            plot = FirstPlot();
            loaded = false;
            ReadingMusic = null;
        }
        PlayerData.plotUuid = plot.uuid;
        foreach (var child in centerNode.Children) child.Destroy();
        RefreshGemCount();
        transactionPlot(plot, applyValues: !loaded);
    }

    private static Plot FirstPlot() => StoryHelper.getNextPlot(null) ?? throw StoryHelper.NoFirstPlot();

    /// <summary>
    /// Presents one plot: mask fade, music and sound, background, the scene that fits the plot,
    /// then the plot's value effects unless <paramref name="applyValues"/> is false (a plot
    /// presented again because a save was loaded).
    /// </summary>
    public void transactionPlot(Plot plot, bool applyValues = true)
    {
        var tweens = Stage.Tweens;
        tweens.Opacity(maskLayer, 0f, 1f);
        transactionProcessMusic(plot);
        transactionProcessSound(plot);

        var path = ResourcePathOf(plot.background, "background", plot);
        var kind = StoryRules.SceneKindOf(plot);
        Node scene;
        if (kind == SceneKind.Label)
        {
            // a cross-fade still running would put its picture back over the black when it ends
            if (tweens.Get(background.Node, TweenKind.Color) != null) tweens.Color(background.Node, Color4.Black, 0f);
            background.Picture = Platform.Resources.LoadPicture(BlackBackground);
            backgroundImage = "";
            scene = labelSceneTemplate!.Instantiate(centerNode);
            scene.LocalScale = Vector3.One;
        }
        else
        {
            if (path != backgroundImage)
            {
                backgroundImage = path!;
                fadeChangeBackground(Platform.Resources.LoadPicture(path!));
            }
            scene = (kind == SceneKind.Map ? mapMenuTemplate : dialogSceneTemplate)!.Instantiate(centerNode);
            scene.LocalScale = Vector3.One;
            scene.LocalPosition = Vector3.Zero;
        }
        scene.GetBehaviour<IScene>()!.initScene(plot, background.Node);

        PlotShown?.Invoke(plot);
        if (applyValues) StoryRules.ApplyValueEffects(plot, PlayerData.Reading);
    }

    /// <summary>Cross-fades to a new picture: the incoming one waits beneath while the old one fades out.</summary>
    public void fadeChangeBackground(Picture? picture)
    {
        backgroundNew.Picture = picture;
        backgroundNew.Color = Color4.White;
        if (background.Picture != null)
        {
            Stage.Tweens.Color(background.Node, Color4.Clear, Global.duration, () =>
            {
                background.Picture = picture;
                background.Color = Color4.White;
                backgroundNew.Picture = null;
                backgroundNew.Color = Color4.Clear;
            });
        }
        else
        {
            background.Picture = picture;
            Stage.Tweens.Color(background.Node, Color4.White, Global.duration, () =>
            {
                backgroundNew.Picture = null;
                backgroundNew.Color = Color4.Clear;
            });
        }
    }

    /// <summary>
    /// Resource path of the music the reading is in: the last music a plot named (null after one
    /// that named none), or the saved one after a load. It is kept with the music switched off
    /// too, so the switch turned back on, or a load, can start it again where most plots only
    /// say "inherit".
    /// </summary>
    public string? ReadingMusic { get; private set; }

    public void transactionProcessMusic(Plot plot)
    {
        plot.music.TryGetValue("file", out var file);
        if (!IsInherit(file)) ReadingMusic = string.IsNullOrEmpty(file) || file.Length < 4 ? null : file[..^4];
        if (musicChannel == null || !PlayerData.systemMusic) return;
        ProcessChannel(musicChannel, file, "music", plot);
    }

    /// <summary>
    /// Takes the music of a loaded save (a resource path, or null for none) as the reading's
    /// music and plays it when the music switch is on, replacing what played before the load.
    /// </summary>
    public void ResumeMusic(string? music)
    {
        ReadingMusic = string.IsNullOrEmpty(music) ? null : music;
        PlayReadingMusic();
    }

    /// <summary>Plays the reading's music from the start, or silence when it has none.</summary>
    private void PlayReadingMusic()
    {
        if (musicChannel == null || !PlayerData.systemMusic) return;
        StopAndRelease(musicChannel);
        if (ReadingMusic == null) return;
        var clip = Platform.Resources.LoadAudio(ReadingMusic);
        if (clip == null) return;
        musicChannel.Clip = clip;
        musicChannel.Play();
    }

    private static bool IsInherit(string? file) => !string.IsNullOrEmpty(file) && file.Contains("inherit", StringComparison.Ordinal);

    public void transactionProcessSound(Plot plot)
    {
        if (soundChannel == null || !PlayerData.systemSound) return;
        // only the first sound of a plot is played
        var file = plot.sounds.Count > 0 ? SoundFileOf(plot) : null;
        ProcessChannel(soundChannel, file, "sound", plot);
    }

    /// <summary>The first sound's "file"; one that is no file name (an object, an array) plays nothing, logged.</summary>
    private static string? SoundFileOf(Plot plot)
    {
        try
        {
            return StoryJson.ReadText(plot.sounds[0]?["file"]);
        }
        catch (FormatException e)
        {
            Log.Warn($"sound 0 of plot {plot.uuid}: \"file\" is no file name ({e.Message}); no sound is played");
            return null;
        }
    }

    private static void ProcessChannel(AudioChannel channel, string? file, string what, Plot plot)
    {
        if (IsInherit(file)) return;
        StopAndRelease(channel);
        var path = ResourcePathOf(file, what, plot);
        if (path == null) return;
        var clip = Platform.Resources.LoadAudio(path);
        if (clip == null) return;
        channel.Clip = clip;
        channel.Play();
    }

    /// <summary>
    /// The resource path of a "file" text: the text without its extension. An empty text names no
    /// file; so does one too short to carry an extension (logged).
    /// </summary>
    private static string? ResourcePathOf(string? file, string what, Plot plot)
    {
        var path = StoryRules.ResourcePathOf(file);
        if (path == null && !string.IsNullOrEmpty(file))
            Log.Warn($"{what} file \"{file}\" of plot {plot.uuid} is too short to name a file; treated as no file");
        return path;
    }

    /// <summary>Applies one value effect to the story variables; the rule is <see cref="StoryRules.ApplyValueEffect"/>.</summary>
    public void calculateExpress(JsonObject? effect) => StoryRules.ApplyValueEffect(effect, PlayerData.Reading);

    /// <summary>
    /// A scene is done: removes it, finds the next plot (the current one again when there is
    /// none), returns to the title menu for the menu plot, and presents the plot taken.
    /// </summary>
    public void sceneDone(Node scene, int? optionIdx = null)
    {
        scene.Destroy();
        SceneFinished?.Invoke(optionIdx);
        var taken = StoryHelper.getNextPlot(PlayerData.plotUuid, optionIdx);
        var stuck = false;
        if (taken == null)
        {
            taken = StoryHelper.getPlotById(PlayerData.plotUuid);
            if (taken == null)
            {
                Log.Warn($"the story has no plot \"{PlayerData.plotUuid}\" to go on from; starting from its first plot");
                taken = FirstPlot();
            }
            else if (taken.jump == Global.plotMenu)
            {
                ChangeToMenuScene();
            }
            else
            {
                // shown again, as it always was; but the reader is told, and offered the way out
                stuck = true;
            }
        }
        if (taken.uuid == Global.plotMenu) ChangeToMenuScene();
        PlayerData.plotUuid = taken.uuid;
        transactionPlot(taken);
        if (stuck) CannotGoOnFrom(taken);
    }

    public const string CannotGoOn = "故事無法從這裡繼續下去：這段劇情之後沒有下一段。請從選單讀取存檔，或回到首頁。";

    private void CannotGoOnFrom(Plot plot)
    {
        Log.Warn($"plot {plot.uuid} has no next plot: the story cannot go on from here (storykit check names such plots)");
        ReadingSession.Current?.Controls.StopAll();
        if (Node.Stage is { } stage) Notice.Show(stage, CannotGoOn);
        if (!menuNode.Children.Any(n => !n.IsDestroyed && n.GetBehaviour<MenuLayer>() != null)) ClickMainButton();
    }

    /// <summary>Leaves the game screen for the title menu.</summary>
    public void ChangeToMenuScene()
    {
        stopAndReleaseMusic();
        stopAndReleaseSound();
        Node.SetActive(false);
        menuUI?.SetActive(true);
    }

    /// <summary>Bound to the menu button of the game screen: opens the in-game menu layer.</summary>
    public void ClickMainButton()
    {
        if (menuLayerTemplate == null) return;
        // each press makes a new menu; it opens its own layers under the same node
        var layer = LayerOpening.Open(menuLayerTemplate, menuNode, System.Numerics.Vector3.One);
        if (layer.GetBehaviour<MenuLayer>() is { } menu) menu.ParentNodeTransform = menuNode;
    }

    /// <summary>The music switch has flipped: stop, or start the reading's music again.</summary>
    public void ToggleMusic()
    {
        if (!PlayerData.systemMusic) stopAndReleaseMusic();
        else PlayReadingMusic();
    }

    /// <summary>The sound switch has flipped: stop, or replay the current plot's sound.</summary>
    public void ToggleSound()
    {
        if (!PlayerData.systemSound) stopAndReleaseSound();
        else if (PlayerData.plotUuid != null && StoryHelper.getPlotById(PlayerData.plotUuid) is { } plot) transactionProcessSound(plot);
    }

    /// <summary>Raises the gem counter above an open layer (<paramref name="isFront"/>) or puts it back.</summary>
    public void SendGold(bool isFront)
    {
        goldSprite.Depth = isFront ? 300 : 49;
        if (CountLabel is { } label) label.Depth = isFront ? 301 : 50;
        RefreshGemCount();
    }

    /// <summary>Shows the player's gem balance on the counter.</summary>
    public void RefreshGemCount()
    {
        if (CountLabel is { } label)
            label.Text = string.Format(CultureInfo.InvariantCulture, "{0}", PlayerData.gemCount);
    }

    public void stopAndReleaseMusic() => StopAndRelease(musicChannel);

    public void stopAndReleaseSound() => StopAndRelease(soundChannel);

    private static void StopAndRelease(AudioChannel? channel)
    {
        if (channel == null) return;
        channel.Stop();
        if (channel.Clip != null) channel.UnloadClipData();
    }

    /// <summary>The picture of plots without background.</summary>
    public const string BlackBackground = "backgrounds/black_bg";

    private Stage Stage => Node.Stage
        ?? throw new InvalidOperationException("the director presents plots only while its game screen is on a stage");

    private TextLabel? CountLabel =>
        goldSprite.Node.Children.Count > 0 ? goldSprite.Node.Children[0].Widget as TextLabel : null;
}

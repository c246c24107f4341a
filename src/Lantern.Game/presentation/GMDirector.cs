using System.Globalization;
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

    protected override void OnFirstFrame()
    {
        Global.director = this;
    }

    /// <summary>Starts or resumes the story at the current plot of the player state.</summary>
    public void StartGame()
    {
        throw new NotImplementedException("the plot presentation is being written");
    }

    /// <summary>A scene is done: removes it and presents the next plot.</summary>
    public void sceneDone(Node scene, int? optionIdx = null)
    {
        throw new NotImplementedException("the plot presentation is being written");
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

    public void ToggleMusic()
    {
        if (!PlayerData.systemMusic) stopAndReleaseMusic();
    }

    public void ToggleSound()
    {
        if (!PlayerData.systemSound) stopAndReleaseSound();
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

    private TextLabel? CountLabel =>
        goldSprite.Node.Children.Count > 0 ? goldSprite.Node.Children[0].Widget as TextLabel : null;
}

using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The title menu: starts the phone services, plays the title music, loads the stored state on
/// its first frame, and opens the story, the record screen, the gem store and the settings.
/// </summary>
public sealed class GMMenu : GMBehaviourBase, ISettingHandler
{
    public const string MusicResource = "menu";

    public Template RecordTemplate = null!;
    public Template StoreTemplate = null!;
    public Template SettingsTemplate = null!;

    /// <summary>Plays the title music; it sits on the menu's own node, so it falls silent with it.</summary>
    public AudioChannel musicChannel = null!;

    /// <summary>The menu's sound-effect channel; the code assigns it no clip.</summary>
    public AudioChannel soundChannel = null!;

    /// <summary>Parent of every layer the title menu opens.</summary>
    public Node centerNode = null!;

    /// <summary>Root of the game screen, which carries the director.</summary>
    public Node? gameUI;

    protected override void OnCreated()
    {
        var services = Platform.Services;
        if (services != null && !services.IsInitialized) services.Initialize();
    }

    protected override void OnShown()
    {
        if (!PlayerData.systemMusic) return;
        musicChannel.Clip = Platform.HasResources ? Platform.Resources.LoadAudio(MusicResource) : null;
        musicChannel.Play();
    }

    protected override void OnFirstFrame()
    {
        Global.mainMenu = this;
        PlayerData.loadSaveData(-1);
    }

    /// <summary>
    /// Starts the story from its first plot with the story variables at their initial values:
    /// a new reading must not take its branches from the values an earlier reading left.
    /// </summary>
    public void ClickStarGame()
    {
        PlayerData.initGameConditionValues();
        Node.SetActive(false);
        gameUI?.SetActive(true);
        PlayerData.plotUuid = null;
        // found on the node, not through Global.director: the director may not have had its first frame
        gameUI?.GetBehaviour<GMDirector>()?.StartGame();
    }

    public void ClickRecord() =>
        ShowLayer(RecordTemplate, centerNode, layer => layer.GetBehaviour<RecordLayer>()!.IsSaveMode = false);

    public void ClickStore() => ShowLayer(StoreTemplate, centerNode, null);

    public void ClickSettings() =>
        ShowLayer(SettingsTemplate, centerNode, layer => layer.GetBehaviour<SettingsLayer>()!.SettingHandler = this);

    public void ToggleMusic()
    {
        if (PlayerData.systemMusic) musicChannel.Play();
        else musicChannel.Stop();
    }

    public void ToggleSound()
    {
        if (PlayerData.systemSound) soundChannel.Play();
        else soundChannel.Stop();
    }
}

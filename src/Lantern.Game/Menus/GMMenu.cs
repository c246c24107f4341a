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
    public Template MessageTemplate = null!;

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
        try
        {
            PlayerData.loadSaveData(-1);
        }
        // a story whose variables cannot be read is shown on the error screen already; the settings are read by now
        catch (StoryDocumentException e)
        {
            Log.Warn($"the story's variables cannot be read at the title: {e.Message}");
        }
        finally
        {
            // a settings file that could not be used is told about before anything else is tapped
            if (PlayerData.TakeSettingsNotice() is { } notice)
                LayerOpening.Open(MessageTemplate, centerNode, System.Numerics.Vector3.One * BehaviourBase.DialogScale,
                    dialog => dialog.GetBehaviour<ModalMessage>()!.ShowDialog(notice));
            // the reader's own files set aside or left alone at the start, across the top
            if (Node.Stage is { } stage) ReaderFile.ShowNotices(stage);
        }
    }

    /// <summary>
    /// Starts the story from its first plot with the story variables at their initial values:
    /// a new reading must not take its branches from the values an earlier reading left.
    /// </summary>
    public void ClickStarGame()
    {
        // before the stored settings are read, a save would write the defaults over them
        if (!PlayerData.SettingsRead) return;
        PlayerData.initGameConditionValues();
        Node.SetActive(false);
        gameUI?.SetActive(true);
        PlayerData.plotUuid = null;
        // found on the node, not through Global.director: the director may not have had its first frame
        gameUI?.GetBehaviour<GMDirector>()?.StartGame();
    }

    // the layers below show and spend what the settings hold, so they too wait for them
    public void ClickRecord()
    {
        if (!PlayerData.SettingsRead) return;
        ShowLayer(RecordTemplate, centerNode, layer => layer.GetBehaviour<RecordLayer>()!.IsSaveMode = false);
    }

    public void ClickStore()
    {
        if (!PlayerData.SettingsRead) return;
        ShowLayer(StoreTemplate, centerNode, null);
    }

    public void ClickSettings()
    {
        if (!PlayerData.SettingsRead) return;
        ShowLayer(SettingsTemplate, centerNode, layer => layer.GetBehaviour<SettingsLayer>()!.SettingHandler = this);
    }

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

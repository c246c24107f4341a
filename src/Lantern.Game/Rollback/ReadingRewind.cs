using System.Globalization;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Rollback;

/// <summary>
/// Going back to an earlier line of this reading (回到這裡 in the history, Backspace, or the left
/// arrow while no button has focus): free over lines; over a choice or a place picked it takes a
/// choice back, so it costs the load price and asks first. The reading then stands at that line
/// with its variables, music and history, and reading on replaces what came after.
/// </summary>
public sealed class ReadingRewind
{
    public const string Question = "回到這裡會收回之後做過的選擇，確定嗎？\n需要{0}個能力金元寶。";
    public const string QuestionFree = "回到這裡會收回之後做過的選擇，確定嗎？";

    private readonly Stage _stage;
    private readonly ReadingSession _session;

    public ReadingRewind(Stage stage, ReadingSession session)
    {
        _stage = stage;
        _session = session;
        Trail = new RollbackTrail(session.Journal, session.Director);
        stage.KeyDown += OnKey;
    }

    public RollbackTrail Trail { get; }

    public static int Price => Global.loadRecordConsumeGem;

    internal void Detach() => _stage.KeyDown -= OnKey;

    private GMDirector Director => _session.Director;

    private bool IsReading =>
        Director.Node.ActiveInHierarchy && !Director.Node.IsDestroyedInTree && EscapeKey.TopmostLayer(_stage) == null;

    private void OnKey(Key key)
    {
        if (!IsReading) return;
        if (key == Key.Backspace || (key == Key.Left && ButtonFocus.Of(_stage)?.Focused == null && ReadingScene.StateOf(Director) != SceneState.Choosing))
            StepBack();
    }

    /// <summary>Back one line, where there is one to go back to.</summary>
    public void StepBack()
    {
        if (Trail.StepBack() is { } snapshot) GoBack(snapshot, Director.menuNode);
    }

    /// <summary>
    /// Goes back to the snapshot's line; over a choice it asks under <paramref name="parent"/>
    /// first and charges the price once the reader says yes, and nothing when there are too few gems.
    /// </summary>
    public void GoBack(LineSnapshot snapshot, Node parent, Action? done = null)
    {
        if (Trail.IndexOf(snapshot.Entry) < 0) return;
        if (!Trail.CrossesChoice(snapshot))
        {
            done?.Invoke();
            Restore(snapshot);
            return;
        }
        if (PlayerData.gemCount < Price)
        {
            ShowMessage(parent, RecordLayer.NotEnoughGems);
            return;
        }
        var question = Price > 0 ? string.Format(CultureInfo.InvariantCulture, Question, Price) : QuestionFree;
        ReadingDialog.Ask(parent, question, yes =>
        {
            // the line may have gone meanwhile (another way back taken); then nothing is charged
            if (!yes || Trail.IndexOf(snapshot.Entry) < 0 || PlayerData.gemCount < Price) return;
            PlayerData.AddGem(-Price);
            done?.Invoke();
            Restore(snapshot);
        });
    }

    private void Restore(LineSnapshot snapshot)
    {
        _session.Controls.StopAll();
        Trail.RewindTo(snapshot);
        PlayerData.condition_values.Clear();
        foreach (var v in snapshot.Variables) PlayerData.condition_values.Add(new KeyValueNamePair(v.key, v.name, v.value));
        PlayerData.plotUuid = snapshot.Plot;
        Director.ResumeMusic(snapshot.Music);
        Director.StartGame();
        Director.RefreshGemCount();
    }

    private static void ShowMessage(Node parent, string text) =>
        LayerOpening.Open(MessageDialogScreen.Template, parent, System.Numerics.Vector3.One * BehaviourBase.DialogScale,
            dialog => dialog.GetBehaviour<ModalMessage>()!.ShowDialog(text));
}

using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The in-game menu: save, load, store, settings, the confirmed return to the title, close, and
/// the rating entry. Each button that opens another layer closes the menu.
/// </summary>
public sealed class MenuLayer : Behaviour, IClosesOnEscape
{
    public const string ExitQuestion = "確定退出到首頁嗎？";

    /// <summary>Parent of every layer and dialog the menu opens; set by its opener before the first frame.</summary>
    public Node ParentNodeTransform = null!;

    public Template RecordTemplate = null!;
    public Template StoreTemplate = null!;
    public Template SettingsTemplate = null!;
    public Template ConfirmTemplate = null!;

    /// <summary>The rating entry: shown only while the prompt may be asked.</summary>
    public Node StoreReviewLabel = null!;

    private static IRatingPrompt? Prompt => Platform.Services?.RatingPrompt;

    protected override void OnFirstFrame()
    {
        var prompt = Prompt;
        // a disabled prompt is not asked about its timing at all
        var show = prompt != null && !prompt.IsDisabled() && prompt.CanRequestRating();
        StoreReviewLabel.SetActive(show);
    }

    public void ToMainMenu()
    {
        var dialogNode = LayerOpening.Open(ConfirmTemplate, ParentNodeTransform, Vector3.One * BehaviourBase.DialogScale);
        dialogNode.GetBehaviour<ModalConfirm>()!.ShowDialog(ExitQuestion, result =>
        {
            // already marked by the dialog's own button; a second mark changes nothing
            dialogNode.Destroy();
            if (result)
            {
                Node.Destroy();
                Global.director?.ChangeToMenuScene();
            }
            else
            {
                Node.SetActive(true);
            }
        });
        Node.SetActive(false);
    }

    public void ToSave() => OpenRecord(isSaveMode: true);

    public void ToLoad() => OpenRecord(isSaveMode: false);

    private void OpenRecord(bool isSaveMode)
    {
        var layer = OpenLayer(RecordTemplate);
        layer.GetBehaviour<RecordLayer>()!.IsSaveMode = isSaveMode;
        Node.Destroy();
    }

    public void ToStore()
    {
        OpenLayer(StoreTemplate);
        Node.Destroy();
    }

    public void ToSettings()
    {
        var layer = OpenLayer(SettingsTemplate);
        var director = ParentNodeTransform.Parent?.GetBehaviour<GMDirector>();
        if (director != null) layer.GetBehaviour<SettingsLayer>()!.SettingHandler = director;
        Node.Destroy();
    }

    public void Return() => Node.Destroy();

    public void ToStoreReview() => Prompt?.RequestRating(OnRatingAnswer);

    private Node OpenLayer(Template template) => LayerOpening.Open(template, ParentNodeTransform, Vector3.One);

    /// <summary>The one answer callback of every rating request.</summary>
    private static void OnRatingAnswer(RatingAnswer answer)
    {
        switch (answer)
        {
            case RatingAnswer.Rate:
                PlayerData.AddGem(Global.storeReviewRewardGem);
                Global.director?.RefreshGemCount();
                break;
            case RatingAnswer.Refuse:
                Prompt?.DisableRatingRequests();
                break;
        }
    }

    void IClosesOnEscape.CloseOnEscape() => Return();
}

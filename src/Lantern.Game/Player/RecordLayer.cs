using System.Globalization;
using System.Numerics;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game;

/// <summary>
/// The record screen: six save slots with their screenshots and lock marks. In save mode a tap
/// saves into an open slot for gems or offers to buy a locked one; in load mode it offers to load
/// an open slot for gems and resumes the story there.
/// </summary>
public sealed class RecordLayer : BehaviourBase, IClosesOnEscape
{
    public const string NotEnoughGems = "您的能力金元寶已經不足，請先補充能力金元寶。";
    public const string BuySlotQuestion = "要用{0}能力金元寶購買存檔位置？";
    public const string BuySlotNotEnoughGems = "需要{0}個能力金元寶購買存檔位置\n請在商城補充能力金元寶再購買";
    public const string LoadQuestion = "確定要使用{0}個金元寶來加載存檔？";
    public const string LoadQuestionFree = "確定要加載存檔？";
    public const string LoadFailed = "讀檔失敗，未扣除能力金元寶。";
    public const string CaptureFailed = "截圖失敗，未能存檔，未扣除能力金元寶。";
    public const string SaveFailed = "存檔失敗，未扣除能力金元寶。";
    public const string BuyFailed = "無法寫入設定檔（磁碟已滿或無法寫入），\n未購買存檔位置，未扣除能力金元寶。";
    public const string OverwriteQuestion = "這個存檔位置已有存檔，確定要覆蓋嗎？\n覆蓋需要{0}個能力金元寶。";
    public const string OverwriteQuestionFree = "這個存檔位置已有存檔，確定要覆蓋嗎？";

    // what a slot card says beside its picture, besides a saved slot's own details
    public const string LockedText = "未開放";
    public const string EmptyText = "尚未存檔";
    public const string SavedAtFormat = "yyyy/MM/dd HH:mm";
    public const string LoadNotOfThisStory = "這個存檔不屬於目前的故事，無法讀檔，未扣除能力金元寶。";

    public Template ConfirmTemplate = null!;
    public Template MessageTemplate = null!;

    // what is kept beside the slots, given by the reader's layer
    private static ISlotSide? SlotSide => GameState.Current.Part<PlayerState>().SlotSide;

    /// <summary>True = save mode, false = load mode; set by the opener before the first frame.</summary>
    public bool IsSaveMode { get; set; }

    /// <summary>The six slot buttons, slot 0 first; a button's first child is its lock mark.</summary>
    public PictureWidget[] recordButtons = Array.Empty<PictureWidget>();

    /// <summary>The slot of the last tapped button, read by the dialog handlers.</summary>
    public int targetSlotIdx;

    /// <summary>Optional heading that names the mode.</summary>
    public TextLabel? titleLabel;

    /// <summary>The labels beside each slot's picture, slot 0 first; optional.</summary>
    public SlotDetails[] slotDetails = Array.Empty<SlotDetails>();

    /// <summary>A slot's labels: when it was saved, the chapter, the first words of its line.</summary>
    public sealed record SlotDetails(TextLabel SavedAt, TextLabel Chapter, TextLabel Words);

    /// <summary>The slots' 刪除 buttons, slot 0 first, shown on slots that hold a save; optional.</summary>
    public Node[] deleteButtons = Array.Empty<Node>();

    // each button's authored picture, put back when its slot's save is deleted
    private (Picture? Picture, Color4 Color, Vector2 Pivot)[] _authored = Array.Empty<(Picture?, Color4, Vector2)>();

    /// <summary>
    /// True from the tap that starts a save or a load until it has ended, whatever part of it
    /// runs later or elsewhere; taps on the screen do nothing meanwhile, so a fast double click
    /// cannot pay twice.
    /// </summary>
    public bool IsBusy { get; private set; }

    // the slots saved into since the screen opened: their pictures are the saves' own
    private readonly HashSet<int> _savedHere = new();

    protected override void OnCreated() =>
        _authored = recordButtons.Select(b => (b.Picture, b.Color, b.Pivot)).ToArray();

    protected override void OnShown()
    {
        Global.director?.SendGold(true);
        for (var slot = 0; slot < recordButtons.Length; slot++)
        {
            var button = recordButtons[slot].Node;
            if (button.Children.Count > 0) button.Children[0].SetActive(!PlayerData.canUseRecordSlot(slot));
        }
    }

    protected override void OnFirstFrame()
    {
        if (titleLabel != null) titleLabel.Text = IsSaveMode ? "存檔" : "讀檔";
        foreach (var button in recordButtons) button.Node.OnClick = ClickRecordSlot;
        for (var slot = 0; slot < recordButtons.Length; slot++) ShowSlotDetails(slot);
        Node.Stage!.Tasks.Start(LoadSlotScreenshoots(), "slot screenshots");
    }

    /// <summary>
    /// A frame task: the slots' screenshots read and decoded on workers, side by side, and shown
    /// together once all are ready. Decoding one took 11-15 ms on the main thread, six filled
    /// slots a frame of 57-73 ms as the screen opened. A slot saved meanwhile keeps the
    /// picture of its save; a screenshot that cannot be read leaves its slot's picture as it was.
    /// </summary>
    private IEnumerable<FrameWait?> LoadSlotScreenshoots()
    {
        var stage = Node.Stage!;
        var pictures = new Picture?[recordButtons.Length];
        var work = stage.RunInBackground(() => Parallel.For(0, pictures.Length, slot =>
        {
            try
            {
                pictures[slot] = PlayerData.GetSaveSnapshoot(slot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"the screenshot of slot {slot} cannot be read: {e.Message}");
            }
        }));
        yield return FrameWait.ForWork(work);
        work.GetAwaiter().GetResult();
        // the reader may have closed the screen meanwhile
        if (Node.IsDestroyedInTree) yield break;
        for (var slot = 0; slot < pictures.Length; slot++)
        {
            if (!_savedHere.Contains(slot)) ShowSlotScreenshoot(slot, pictures[slot]);
        }
    }

    /// <summary>
    /// Writes a slot's details beside its picture: from its side file, or for a slot saved without
    /// one, the time its slot file was written.
    /// </summary>
    public void ShowSlotDetails(int slotIdx)
    {
        if (slotIdx >= slotDetails.Length) return;
        var labels = slotDetails[slotIdx];
        string savedAt = "", chapter = "", words = "";
        var slotFile = PlayerData.GetSlotFilePath(slotIdx);
        if (!PlayerData.canUseRecordSlot(slotIdx))
        {
            savedAt = LockedText;
        }
        else if (!Platform.Storage.Exists(slotFile))
        {
            savedAt = EmptyText;
        }
        else
        {
            var side = SlotSide?.Summary(slotIdx);
            var time = side?.SavedAt?.LocalDateTime ?? Platform.Storage.LastWriteTime(slotFile);
            savedAt = time?.ToString(SavedAtFormat, CultureInfo.InvariantCulture) ?? "";
            chapter = side?.Chapter ?? "";
            words = side?.Words ?? "";
        }
        if (slotIdx < deleteButtons.Length) deleteButtons[slotIdx].SetActive(PlayerData.canUseRecordSlot(slotIdx) && IsFilled(slotIdx));
        labels.SavedAt.Text = savedAt;
        // a long chapter name or line is cut to its lines on the card, never spilt out of it
        labels.Chapter.Text = UI.TextFit.Shorten(Node.Stage, chapter, labels.Chapter.FontSize, labels.Chapter.Width, 1);
        labels.Words.Text = UI.TextFit.Shorten(Node.Stage, words, labels.Words.FontSize, labels.Words.Width, RecordScreen.WordsLines);
    }

    /// <summary>Writes a slot's details from a save about to be written, before its files are on disk.</summary>
    private void ShowSlotDetails(int slotIdx, SlotSummary side)
    {
        if (slotIdx >= slotDetails.Length) return;
        var labels = slotDetails[slotIdx];
        labels.SavedAt.Text = side.SavedAt?.LocalDateTime.ToString(SavedAtFormat, CultureInfo.InvariantCulture) ?? "";
        labels.Chapter.Text = UI.TextFit.Shorten(Node.Stage, side.Chapter ?? "", labels.Chapter.FontSize, labels.Chapter.Width, 1);
        labels.Words.Text = UI.TextFit.Shorten(Node.Stage, side.Words ?? "", labels.Words.FontSize, labels.Words.Width, RecordScreen.WordsLines);
    }

    /// <summary>Shows the slot's screenshot on its button, read at once on this thread; without one the button keeps its picture. The screen's opening reads all six on workers instead.</summary>
    public void LoadSlotScreenshoot(int slotIdx) => ShowSlotScreenshoot(slotIdx, PlayerData.GetSaveSnapshoot(slotIdx));

    private void ShowSlotScreenshoot(int slotIdx, Picture? picture)
    {
        if (picture == null) return;
        var button = recordButtons[slotIdx];
        button.Picture = picture;
        button.Color = Color4.White;
        button.Pivot = new Vector2(0.5f, 0.5f);
    }

    public void ClickRecordSlot(Node goObj)
    {
        if (IsBusy) return;
        var slot = Array.IndexOf(recordButtons, goObj.GetWidget<PictureWidget>());
        if (slot < 0) return;
        targetSlotIdx = slot;
        var open = PlayerData.canUseRecordSlot(slot);
        var gems = PlayerData.gemCount;
        if (IsSaveMode)
        {
            if (open && gems >= Global.saveRecordConsumeGem && IsFilled(slot))
                ShowConfirm(Global.saveRecordConsumeGem > 0 ? Format(OverwriteQuestion, Global.saveRecordConsumeGem) : OverwriteQuestionFree,
                    OverwriteRecordHandler);
            else if (open && gems >= Global.saveRecordConsumeGem)
                StartSave(slot, isBuySlot: false);
            else if (open)
                ShowMessage(NotEnoughGems);
            else if (gems >= Global.buyRecordSlot)
                ShowConfirm(Format(BuySlotQuestion, Global.buyRecordSlot), BuyRecordSlotHandler);
            else
                ShowMessage(Format(BuySlotNotEnoughGems, Global.buyRecordSlot));
        }
        else
        {
            if (!open) return;
            if (gems >= Global.loadRecordConsumeGem)
            {
                var question = Global.loadRecordConsumeGem > 0 ? Format(LoadQuestion, Global.loadRecordConsumeGem) : LoadQuestionFree;
                ShowConfirm(question, LoadRecordHandler);
            }
            else
            {
                ShowMessage(NotEnoughGems);
            }
        }
    }

    /// <summary>A slot's 刪除: asks first; yes removes the save's files, the slot stays open and empty, nothing is refunded.</summary>
    public void ClickDelete(int slotIdx)
    {
        if (IsBusy || !IsFilled(slotIdx) || Node.Parent is not { } parent) return;
        var name = RecordScreen.SlotName(slotIdx);
        ReaderScreens.ReadingDialog.Ask(parent, string.Format(CultureInfo.InvariantCulture, SlotDeleting.Question, name), yes =>
        {
            if (!yes || Node.IsDestroyedInTree) return;
            try
            {
                SlotDeleting.Delete(slotIdx);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"slot {slotIdx} could not be deleted", e);
                ShowMessage(string.Format(CultureInfo.InvariantCulture, SlotDeleting.FailedText, e.Message));
            }
            _savedHere.Remove(slotIdx);
            var (picture, color, pivot) = _authored[slotIdx];
            var button = recordButtons[slotIdx];
            button.Picture = picture;
            button.Color = color;
            button.Pivot = pivot;
            ShowSlotDetails(slotIdx);
        });
    }

    private void StartSave(int slotIdx, bool isBuySlot)
    {
        IsBusy = true;
        Node.Stage!.Tasks.Start(Guarded(saveRecord(slotIdx, isBuySlot)), $"save slot {slotIdx}");
    }

    /// <summary>Keeps the screen busy until the save's last step has run, however it ends.</summary>
    private IEnumerable<FrameWait?> Guarded(IEnumerable<FrameWait?> steps)
    {
        try
        {
            foreach (var wait in steps) yield return wait;
        }
        finally
        {
            IsBusy = false;
        }
    }

    /// <summary>
    /// A frame task: the screen turns transparent so the screenshot shows the story behind it;
    /// in the frame after the capture the reader already sees the saved slot (its new picture,
    /// its details, the charge), and the screenshot's encoding and the files are written on a
    /// worker behind it. A failed capture brings the screen back and saves nothing. A write that
    /// fails takes back what was shown: the slot's earlier picture and details, the price given
    /// back, and a message; the slot's files on disk stay as they were, so a slot never pairs a
    /// new save with an old picture. The screen takes no taps until the files are written.
    /// </summary>
    public IEnumerable<FrameWait?> saveRecord(int slotIdx, bool isBuySlot)
    {
        var stage = Node.Stage!;
        stage.Tweens.Opacity(Node, 0f, 0f);
        // the picture without the screen is for the screenshot only: the reader sees what follows
        stage.DiscardDrawnPicture();
        yield return FrameWait.EndOfFrame;
        RgbImage captured;
        try
        {
            captured = stage.CaptureScreen();
        }
        catch (Exception e)
        {
            Log.Error($"the screenshot of slot {slotIdx}", e);
            stage.Tweens.Opacity(Node, 1f, 0f);
            if (!Node.IsDestroyedInTree) ShowMessage(CaptureFailed);
            yield break;
        }

        // the slot holds the reading as it is now
        var text = PlayerData.SlotFileText();
        var side = SlotSide?.Take(GameState.Current.Part<PlayerState>().Clock());
        var shown = SlotLooks.Of(this, slotIdx);
        stage.Tweens.Opacity(Node, 1f, 0f);
        Node.SetActive(true);
        _savedHere.Add(slotIdx);
        ShowSlotScreenshoot(slotIdx, new Picture(captured));
        ShowSlotDetails(slotIdx, side?.Summary ?? new SlotSummary(GameState.Current.Part<PlayerState>().Clock(), null, null));
        var price = isBuySlot ? 0 : Global.saveRecordConsumeGem;
        if (price != 0) PlayerData.AddGem(-price);
        Global.director?.RefreshGemCount();

        SaveWriteFailure? failure = null;
        var work = stage.RunInBackground(() => failure = WriteSave(slotIdx, captured, text, side?.Write));
        yield return FrameWait.ForWork(work);
        work.GetAwaiter().GetResult();
        // the balance could not be written: it holds for this run, and the reader is told
        var notice = PlayerData.TakeSettingsNotice();
        if (failure is not { } failed)
        {
            // the save is on disk: it can be deleted
            if (slotIdx < deleteButtons.Length) deleteButtons[slotIdx].SetActive(true);
            if (notice != null && !Node.IsDestroyedInTree) ShowMessage(notice);
            yield break;
        }

        Log.Error($"saving slot {slotIdx}", failed.Error);
        shown.PutBack(this, slotIdx);
        if (price != 0) PlayerData.AddGem(price);
        Global.director?.RefreshGemCount();
        if (!Node.IsDestroyedInTree) ShowMessage(failed.ScreenshotFailed ? CaptureFailed : SaveFailed);
    }

    /// <summary>Why a save's files could not be written; its files on disk are as they were.</summary>
    private readonly record struct SaveWriteFailure(Exception Error, bool ScreenshotFailed);

    /// <summary>
    /// Writes a save's screenshot, slot file and side file off the main thread. The screenshot is
    /// written under a temporary name first and renamed over the earlier one only once the slot
    /// file is written, so a save that fails leaves the slot's picture as it was, and the earlier
    /// picture is never read.
    /// </summary>
    private static SaveWriteFailure? WriteSave(int slotIdx, RgbImage captured, string text, Action<int>? side)
    {
        var storage = Platform.Storage;
        var picturePath = PlayerData.GetSnapshootPath(slotIdx);
        DataStorage.PreparedFile picture;
        try
        {
            picture = storage.Prepare(picturePath, JpegCodec.Encode(captured, JpegCodec.DefaultQuality));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveWriteFailure(e, ScreenshotFailed: true);
        }
        using (picture)
        {
            try
            {
                PlayerData.WriteSlotFile(PlayerData.GetSlotFilePath(slotIdx), text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new SaveWriteFailure(e, ScreenshotFailed: false);
            }
            try
            {
                picture.Commit();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the save stands without its picture: the earlier one is not this save's
                Log.Warn($"the screenshot of slot {slotIdx} could not be put in place, the slot keeps none: {e.Message}");
                try
                {
                    storage.Delete(picturePath);
                }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
                {
                    Log.Warn($"the earlier screenshot of slot {slotIdx} could not be removed: {gone.Message}");
                }
            }
        }
        side?.Invoke(slotIdx);
        return null;
    }

    /// <summary>What a slot's card showed before a save, to put back when the save's writing fails.</summary>
    private sealed record SlotLooks(Picture? Picture, Color4 Color, Vector2 Pivot, string SavedAt, string Chapter, string Words)
    {
        public static SlotLooks Of(RecordLayer record, int slot)
        {
            var button = record.recordButtons[slot];
            var labels = slot < record.slotDetails.Length ? record.slotDetails[slot] : null;
            return new SlotLooks(button.Picture, button.Color, button.Pivot,
                labels?.SavedAt.Text ?? "", labels?.Chapter.Text ?? "", labels?.Words.Text ?? "");
        }

        public void PutBack(RecordLayer record, int slot)
        {
            var button = record.recordButtons[slot];
            button.Picture = Picture;
            button.Color = Color;
            button.Pivot = Pivot;
            if (slot >= record.slotDetails.Length) return;
            var labels = record.slotDetails[slot];
            labels.SavedAt.Text = SavedAt;
            labels.Chapter.Text = Chapter;
            labels.Words.Text = Words;
        }
    }

    private static bool IsFilled(int slotIdx) => Platform.Storage.Exists(PlayerData.GetSlotFilePath(slotIdx));

    /// <summary>The answer to saving over a filled slot: the save and its price only on yes.</summary>
    public void OverwriteRecordHandler(bool result)
    {
        if (result && !IsBusy) StartSave(targetSlotIdx, isBuySlot: false);
    }

    public void BuyRecordSlotHandler(bool result)
    {
        if (!result || IsBusy) return;
        // one write holds the gems and the slot; one that fails leaves both as they were
        if (!PlayerData.buyRecordSlot(targetSlotIdx, Global.buyRecordSlot))
        {
            ShowMessage(BuyFailed);
            return;
        }
        Global.director?.RefreshGemCount();
        var button = recordButtons[targetSlotIdx].Node;
        if (button.Children.Count > 0) button.Children[0].SetActive(false);
        ShowSlotDetails(targetSlotIdx);
        StartSave(targetSlotIdx, isBuySlot: true);
    }

    /// <summary>
    /// Loads first and charges only once the load has worked: a slot that cannot be read costs
    /// nothing, and the screen stays open with a message saying so.
    /// </summary>
    public void LoadRecordHandler(bool result)
    {
        if (!result || IsBusy) return;
        IsBusy = true;
        // a slot without a file only resets the variables, so the plot's effects count again
        var fromFile = Platform.Storage.Exists(PlayerData.GetSlotFilePath(targetSlotIdx));
        try
        {
            PlayerData.loadSaveData(targetSlotIdx);
        }
        catch (Exception e)
        {
            Log.Error($"loading slot {targetSlotIdx}", e);
            ShowMessage(e is SaveFileException { NotOfThisStory: true } ? LoadNotOfThisStory : LoadFailed);
            IsBusy = false;
            return;
        }
        finally
        {
            // the load reads the settings again; what went wrong with them is told on top
            if (PlayerData.TakeSettingsNotice() is { } notice) ShowMessage(notice);
        }
        // the screen is going; it stays busy so that nothing else is paid for on it
        Node.Destroy();
        PlayerData.AddGem(-Global.loadRecordConsumeGem);
        var director = Global.director;
        // the history travels with the slot; a slot saved without one starts an empty history
        SlotSide?.Restore(targetSlotIdx);
        if (director != null)
        {
            director.Node.SetActive(true);
            // the save's music, kept beside the slot; most plots only say "inherit"
            if (fromFile && SlotSide is { } sides && sides.TryMusic(targetSlotIdx, out var music)) director.ResumeMusic(music);
            director.StartGame(loaded: fromFile);
        }
        Global.mainMenu?.Node.SetActive(false);
        // an update of the story moved the place: the reader is told where the reading goes on
        if (PlayerData.TakeMovedNotice() is { } moved && Platform.Stage is { } stage) Notice.Show(stage, moved);
    }

    public void Return()
    {
        if (IsBusy) return;
        Global.director?.SendGold(false);
        Node.Destroy();
    }

    private void ShowMessage(string text) =>
        ShowLayer(MessageTemplate, Node.Parent!, dialog => dialog.GetBehaviour<ModalMessage>()!.ShowDialog(text));

    private void ShowConfirm(string text, Action<bool> handler) =>
        ShowLayer(ConfirmTemplate, Node.Parent!, dialog => dialog.GetBehaviour<ModalConfirm>()!.ShowDialog(text, handler));

    private static string Format(string text, int price) => string.Format(CultureInfo.InvariantCulture, text, price);

    void IClosesOnEscape.CloseOnEscape() => Return();
}

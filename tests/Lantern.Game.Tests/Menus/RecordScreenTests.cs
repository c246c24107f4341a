using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

public sealed class RecordScreenTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public RecordScreenTests() => _fx.LoadStoredState();

    public void Dispose() => _fx.Dispose();

    private Node OpenRecord(bool saveMode) =>
        _fx.Open(RecordScreen.Template, n => n.GetBehaviour<RecordLayer>()!.IsSaveMode = saveMode);

    private static RecordLayer Screen(Node node) => node.GetBehaviour<RecordLayer>()!;

    private string SlotFile(int slot) => Path.Combine(_fx.SaveDirectory, slot + ".json");
    private string Screenshot(int slot) => Path.Combine(_fx.SaveDirectory, slot + ".jpg");

    private void TapSlot(int slot) => _fx.Tap("slot" + slot);

    [Fact]
    public void SavingWithExactlyThePriceSavesWithoutAskingAndLeavesNothing()
    {
        _fx.SetGems(2);
        PlayerData.plotUuid = "plot-7";
        var record = OpenRecord(saveMode: true);

        TapSlot(0);
        Assert.Null(_fx.DialogText());
        _fx.Host.Frame();

        Assert.Equal(0, PlayerData.gemCount);
        Assert.Contains("\"GemCount\":0", _fx.ReadStored("Settings.json"));
        Assert.Contains("\"PlotUuid\":\"plot-7\"", _fx.ReadStored("0.json"));
        Assert.True(File.Exists(Screenshot(0)));
        // the screen is back, showing the new screenshot on the slot
        Assert.Equal(1f, record.Opacity);
        Assert.Equal(1280, Screen(record).recordButtons[0].Picture!.Width);
    }

    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Node node)
    {
        var (min, max) = node.Widget!.LocalBox;
        var world = node.WorldMatrix;
        var a = System.Numerics.Vector2.Transform(min, world);
        var b = System.Numerics.Vector2.Transform(max, world);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    private static bool Inside((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) inner, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) outer, float margin = 0) =>
        inner.Min.X >= outer.Min.X + margin - 0.5f && inner.Min.Y >= outer.Min.Y + margin - 0.5f
        && inner.Max.X <= outer.Max.X - margin + 0.5f && inner.Max.Y <= outer.Max.Y - margin + 0.5f;

    [Fact]
    public void NothingOnTheScreenCrossesTheFrameOrSpillsOutOfItsCard()
    {
        _fx.SetGems(20);
        File.WriteAllText(SlotFile(0), "");
        // a chapter name and first words longer than a card holds
        SlotSideFile.Write(0, new SlotSideFile
        {
            SavedAt = DateTimeOffset.Now,
            Chapter = "第十二章　河燈漂過三座橋以後的那個長夜",
            Words = "我撿起地上的竹篾。師傅的手，從來沒有抖成這樣過，我從沒見過他這樣…",
        });
        var record = OpenRecord(saveMode: true);
        var panel = record.Find("panel")!;

        // the panel's picture draws its frame line 30 units inside its edge
        foreach (var name in new[] { "titleLabel", "prices", "return" })
            Assert.True(Inside(Box(record.Find(name)!), Box(panel), 30), name + " crosses the frame line");
        for (var slot = 0; slot < 6; slot++)
        {
            var card = record.Find("card" + slot)!;
            Assert.True(Inside(Box(card), Box(panel), 30), $"card {slot} crosses the frame line");
            foreach (var label in card.Children.Where(c => c.Widget is TextLabel))
                Assert.True(Inside(Box(label), Box(card)), $"{label.Name} of card {slot} lies outside it");
        }
        var details = Screen(record).slotDetails[0];
        foreach (var (label, lines) in new[] { (details.Chapter, 1), (details.Words, RecordScreen.WordsLines) })
        {
            Assert.EndsWith("…", label.Text);
            Assert.True(UI.TextFit.Lines(_fx.Stage, label.Text, label.FontSize, label.Width) <= lines, label.Text);
            Assert.True(lines * label.FontSize * label.LineSpacing <= label.Height + 0.5f, label.Node.Name + " is taller than its box");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DeletingASaveAsksFirstFreesTheSlotAndRefundsNothing(bool confirmed)
    {
        _fx.SetGems(20);
        var record = OpenRecord(saveMode: true);
        Assert.False(_fx.IsShown("delete0"));     // an empty slot has nothing to delete
        TapSlot(0);
        _fx.Host.Frame();
        Assert.True(File.Exists(SlotFile(0)));
        var settings = File.ReadAllBytes(_fx.SettingsFile);
        var saved = Screen(record).recordButtons[0].Picture;

        _fx.Tap("delete0");
        Assert.Contains("存檔位置 1", _fx.Shown("messageLabel").GetWidget<TextLabel>()!.Text);
        _fx.Tap(confirmed ? "ok" : "cancel");
        _fx.Host.Frame();

        var files = new[] { SlotFile(0), Screenshot(0), SlotSideFile.PathOf(0) };
        Assert.All(files, f => Assert.Equal(!confirmed, File.Exists(f)));
        // the bought slots, the balance and every other stored byte stay as they were
        Assert.Equal(settings, File.ReadAllBytes(_fx.SettingsFile));
        Assert.Equal(18, PlayerData.gemCount);
        Assert.True(PlayerData.canUseRecordSlot(0));
        Assert.Equal(!confirmed, _fx.IsShown("delete0"));
        if (!confirmed)
        {
            Assert.Same(saved, Screen(record).recordButtons[0].Picture);
            return;
        }
        Assert.Equal(RecordLayer.EmptyText, Screen(record).slotDetails[0].SavedAt.Text);
        Assert.NotSame(saved, Screen(record).recordButtons[0].Picture);

        // the freed slot takes the next save at the save's price, without the question of overwriting
        TapSlot(0);
        _fx.Host.Frame();
        Assert.Null(_fx.DialogText());
        Assert.Equal(16, PlayerData.gemCount);
        Assert.True(File.Exists(SlotFile(0)));
    }

    [Fact]
    public void TheScreenshotShowsTheStoryBehindTheRecordScreen()
    {
        _fx.SetGems(20);
        OpenRecord(saveMode: true);

        TapSlot(0);
        _fx.Host.Frame();

        // the story beneath is green; the record screen's paper panel and dim are not in the picture
        var image = JpegCodec.Decode(File.ReadAllBytes(Screenshot(0)));
        foreach (var (x, y) in new[] { (640, 360), (100, 100), (1200, 650) })
        {
            var (r, g, b) = image[x, y];
            Assert.True(g > 200 && r < 60 && b < 60, $"pixel {x},{y} is {r},{g},{b}");
        }
    }

    [Fact]
    public void SavingWithTooFewGemsOnlySaysSo()
    {
        _fx.SetGems(1);
        OpenRecord(saveMode: true);

        TapSlot(0);
        _fx.Host.Frame(2);

        Assert.Equal("您的能力金元寶已經不足，請先補充能力金元寶。", _fx.DialogText());
        Assert.Equal(1, PlayerData.gemCount);
        Assert.False(File.Exists(SlotFile(0)));
        Assert.False(File.Exists(Screenshot(0)));
        // the message sits beside the record screen, at dialog scale
        Assert.Equal(new System.Numerics.Vector3(1.4f), _fx.Layers.Children[1].LocalScale);
    }

    [Fact]
    public void BuyingASlotWithTooFewGemsExplainsThePriceOnTwoLines()
    {
        _fx.SetGems(99);
        OpenRecord(saveMode: true);

        TapSlot(3);

        Assert.Equal("需要100個能力金元寶購買存檔位置\n請在商城補充能力金元寶再購買", _fx.DialogText());
        Assert.Equal(99, PlayerData.gemCount);
        Assert.False(PlayerData.canUseRecordSlot(3));
    }

    [Theory]
    [InlineData("ok")]
    [InlineData("cancel")]
    public void BuyingASlotWithExactlyThePrice(string answer)
    {
        _fx.SetGems(100);
        var record = OpenRecord(saveMode: true);
        var lockMark = Screen(record).recordButtons[3].Node.Children[0];
        Assert.True(lockMark.ActiveSelf);

        TapSlot(3);
        Assert.Equal("要用100能力金元寶購買存檔位置？", _fx.DialogText());
        _fx.Tap(answer);
        _fx.Host.Frame(2);

        var bought = answer == "ok";
        Assert.Equal(bought ? 0 : 100, PlayerData.gemCount);
        Assert.Equal(!bought, lockMark.ActiveSelf);
        Assert.Contains(bought ? "\"RecordSlots\":[1,0,0,1,0,0]" : "\"RecordSlots\":[1,0,0,0,0,0]", _fx.ReadStored("Settings.json"));
        // the bought slot is saved at once, without the save price
        Assert.Equal(bought, File.Exists(SlotFile(3)));
        Assert.Equal(bought, File.Exists(Screenshot(3)));
    }

    [Fact]
    public void ALockedSlotInLoadModeIgnoresTheTap()
    {
        OpenRecord(saveMode: false);
        TapSlot(1);
        _fx.Host.Frame();
        Assert.Null(_fx.DialogText());
    }

    [Theory]
    [InlineData(2, "確定要使用2個金元寶來加載存檔？")]
    [InlineData(1, "您的能力金元寶已經不足，請先補充能力金元寶。")]
    public void LoadingAsksForThePriceOrSaysItIsMissing(int gems, string text)
    {
        _fx.SetGems(gems);
        OpenRecord(saveMode: false);
        TapSlot(0);
        Assert.Equal(text, _fx.DialogText());
    }

    [Fact]
    public void ACorruptSlotChargesNothingAndKeepsTheRecordScreen()
    {
        _fx.SetGems(10);
        Directory.CreateDirectory(_fx.SaveDirectory);
        File.WriteAllText(SlotFile(0), "this is not a save");
        PlayerData.plotUuid = "where-i-was";
        var record = OpenRecord(saveMode: false);

        TapSlot(0);
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Equal("讀檔失敗，未扣除能力金元寶。", _fx.DialogText());
        Assert.Equal(10, PlayerData.gemCount);
        Assert.Contains("\"GemCount\":10", _fx.ReadStored("Settings.json"));
        Assert.Equal("where-i-was", PlayerData.plotUuid);
        Assert.False(record.IsDestroyed);
        Assert.Equal("this is not a save", File.ReadAllText(SlotFile(0)));
    }

    [Fact]
    public void AFailedCaptureBringsTheScreenBackAndSavesNothing()
    {
        _fx.SetGems(10);
        var record = OpenRecord(saveMode: true);
        _fx.Stage.ScreenCapture = null;

        TapSlot(0);
        _fx.Host.Frame(2);

        Assert.Equal(1f, record.Opacity);
        Assert.True(record.ActiveInHierarchy);
        Assert.Equal("截圖失敗，未能存檔，未扣除能力金元寶。", _fx.DialogText());
        Assert.Equal(10, PlayerData.gemCount);
        Assert.False(File.Exists(SlotFile(0)));
    }

    [Fact]
    public void ABoughtSlotWhoseCaptureFailsStaysOpenAndTheMessageClaimsNoRefund()
    {
        _fx.SetGems(100);
        var record = OpenRecord(saveMode: true);
        _fx.Stage.ScreenCapture = null;

        TapSlot(2);
        _fx.Tap("ok");
        _fx.Host.Frame(2);

        // the slot is paid for and open; only the save did not happen, and the text says no more than that
        Assert.Equal("截圖失敗，未能存檔，未扣除能力金元寶。", _fx.DialogText());
        Assert.Equal(0, PlayerData.gemCount);
        Assert.True(PlayerData.canUseRecordSlot(2));
        Assert.False(Screen(record).recordButtons[2].Node.Children[0].ActiveSelf);
        Assert.False(File.Exists(SlotFile(2)));
    }

    [Fact]
    public void AFailedSlotWriteIsToldToTheReaderAndChargesNothing()
    {
        _fx.SetGems(10);
        PlayerData.plotUuid = "saved-before";
        PlayerData.savePlayData(0);
        var before = File.ReadAllBytes(SlotFile(0));
        var record = OpenRecord(saveMode: true);
        // the screenshot goes through, the slot file does not
        Platform.Storage.WriteOverride = (stream, bytes) =>
        {
            if (Path.GetFileName(((FileStream)stream).Name).StartsWith(".0.json.")) throw new IOException("disk full");
            stream.Write(bytes);
        };
        PlayerData.plotUuid = "not-saved";

        TapSlot(0);
        _fx.Tap("ok"); // over the earlier save
        _fx.Host.Frame(2);

        Assert.Equal("存檔失敗，未扣除能力金元寶。", _fx.DialogText());
        Assert.Equal(10, PlayerData.gemCount);
        Assert.Equal(before, File.ReadAllBytes(SlotFile(0)));
        Assert.Equal(1f, record.Opacity);
        Assert.False(record.IsDestroyed);
    }

    [Fact]
    public void ReopeningShowsTheNewScreenshotAndTheOpenSlots()
    {
        _fx.SetGems(120);
        var first = OpenRecord(saveMode: true);
        TapSlot(4);
        _fx.Tap("ok");
        _fx.Host.Frame(2);
        _fx.Tap("return");
        _fx.Host.Frame();
        Assert.True(first.IsDestroyed);

        var again = OpenRecord(saveMode: false);
        var buttons = Screen(again).recordButtons;
        for (var slot = 0; slot < 6; slot++)
            Assert.Equal(slot is not (0 or 4), buttons[slot].Node.Children[0].ActiveSelf);
        Assert.Equal(1280, buttons[4].Picture!.Width);
        Assert.NotEqual(1280, buttons[0].Picture!.Width);
    }

    [Fact]
    public void SeveralSavesCanFollowOneAnother()
    {
        _fx.SetGems(6);
        OpenRecord(saveMode: true);
        TapSlot(0);
        _fx.Host.Frame();
        TapSlot(0);
        _fx.Tap("ok"); // over the slot just saved
        _fx.Host.Frame();
        Assert.Equal(2, PlayerData.gemCount);
    }
}

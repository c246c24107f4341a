using System.Text.Json.Nodes;
using Lantern.Engine;
using Lantern.Game.Tests.Presentation;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>
/// What a reader pays and keeps around a save and a load: the fee once per save, the story's
/// variables as saved, no charge for a slot of another story, the stored settings never reset
/// by a tap that came too early. Tapped through the game as the window builds it.
/// </summary>
public sealed class PaidOnceTests : IDisposable
{
    private const string Courage = MenuFixture.Courage;
    private readonly MenuFixture _fx = new();

    public PaidOnceTests()
    {
        // the first plot raises courage (3 at the start) by one, the second by ten
        var chapters = new JsonArray(FixtureStory.Chapter("c1",
            FixtureStory.Plot(MenuFixture.First, values: new[] { FixtureStory.Effect("+", Courage, 1) }),
            FixtureStory.Plot(MenuFixture.Second, values: new[] { FixtureStory.Effect("+", Courage, 10) }),
            FixtureStory.Plot(MenuFixture.Third)));
        var elements = Path.Combine(_fx.ContentDirectory, "elements");
        File.WriteAllText(Path.Combine(elements, "chapters_fix.json"),
            FixtureStory.ChaptersDocument(chapters, new JsonArray(FixtureStory.Variable(Courage, 3))));
        File.WriteAllText(Path.Combine(elements, "trees.json"), FixtureStory.TreeDocument(chapters));
    }

    public void Dispose() => _fx.Dispose();

    private void OpenFromMenu(string button)
    {
        _fx.Tap("MenuButton");
        _fx.Tap(button);
        _fx.Host.Frame();
    }

    private void SaveInSlot0()
    {
        OpenFromMenu("save");
        _fx.Tap("slot0");
        _fx.Host.Frame(2);
        _fx.Tap("return");
    }

    private void LoadSlot0FromMenu()
    {
        OpenFromMenu("load");
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoubleTapOnASlotSavesOnceAndChargesOnce(bool sameFrame)
    {
        _fx.BuildScreens();
        _fx.SetGems(16);
        _fx.StartStory();
        OpenFromMenu("save");
        var record = _fx.Shown("slot0").Parent!;
        while (record.GetBehaviour<RecordLayer>() == null) record = record.Parent!;

        if (sameFrame)
        {
            var centre = _fx.Shown("slot0").Widget!.WorldCenter;
            _fx.Stage.QueueTap(centre);
            _fx.Stage.QueueTap(centre);
            _fx.Host.Frame();
        }
        else
        {
            // as in the window: the save's files are still being written when the second tap comes
            using var written = new ManualResetEventSlim();
            _fx.Stage.BackgroundWorkTakesNoFrames = false;
            Platform.Storage.WriteOverride = (stream, bytes) =>
            {
                if (Path.GetFileName(((FileStream)stream).Name).StartsWith(".0.json.")) written.Wait(TimeSpan.FromSeconds(20));
                stream.Write(bytes);
            };
            _fx.Tap("slot0");
            Assert.True(record.GetBehaviour<RecordLayer>()!.IsBusy);
            _fx.Tap("slot0");
            written.Set();
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (record.GetBehaviour<RecordLayer>()!.IsBusy && waited.Elapsed < TimeSpan.FromSeconds(20)) _fx.Host.Frame();
            Platform.Storage.WriteOverride = null;
            _fx.Stage.BackgroundWorkTakesNoFrames = true;
        }
        _fx.Host.Frame(3);

        Assert.Equal(14, PlayerData.gemCount);
        Assert.Contains("\"GemCount\":14", _fx.ReadStored("Settings.json"));
        Assert.False(record.GetBehaviour<RecordLayer>()!.IsBusy);
        Assert.Empty(_fx.Host.Errors);
        // and the screen takes taps again once the save is done: saving over the slot asks first
        _fx.Tap("slot0");
        Assert.Equal("這個存檔位置已有存檔，確定要覆蓋嗎？\n覆蓋需要2個能力金元寶。", _fx.DialogText());
        _fx.Tap("ok");
        _fx.Host.Frame(3);
        Assert.Equal(12, PlayerData.gemCount);
    }

    [Fact]
    public void ReturnDoesNothingWhileASaveIsUnderWay()
    {
        _fx.BuildScreens();
        _fx.StartStory();
        OpenFromMenu("save");
        var centre = _fx.Shown("slot0").Widget!.WorldCenter;
        var back = _fx.Shown("return").Widget!.WorldCenter;

        _fx.Stage.QueueTap(centre);
        _fx.Stage.QueueTap(back);
        _fx.Host.Frame(3);

        Assert.True(_fx.IsShown("slot0"));
        Assert.Equal(18, PlayerData.gemCount);
        Assert.True(File.Exists(Path.Combine(_fx.SaveDirectory, "0.json")));
    }

    [Fact]
    public void LoadingASaveDoesNotCountThePlotsEffectsAgain()
    {
        _fx.BuildScreens();
        _fx.SetGems(100);
        _fx.StartStory();
        Assert.Equal(4, PlayerData.getConditionValue(Courage));
        SaveInSlot0();

        for (var i = 0; i < 4; i++) LoadSlot0FromMenu();

        Assert.Equal(MenuFixture.First, PlayerData.plotUuid);
        Assert.Equal(4, PlayerData.getConditionValue(Courage));
        Assert.Equal(100 - 2 - 4 * 2, PlayerData.gemCount);

        // reading on from the loaded plot counts the next plot's effects as usual
        _fx.Host.Tap(-610, 150);
        _fx.Host.Tap(-610, 150);
        _fx.Host.Frame();
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        Assert.Equal(14, PlayerData.getConditionValue(Courage));
        Assert.Empty(_fx.Host.Errors);
    }

    [Fact]
    public void LoadingFromTheTitleDoesNotCountThePlotsEffectsAgain()
    {
        _fx.BuildScreens();
        _fx.StartStory();
        SaveInSlot0();
        OpenFromMenu("title-menu");
        _fx.Tap("ok");
        _fx.Host.Frame();

        _fx.Tap("record");
        _fx.Host.Frame();
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Equal(MenuFixture.First, PlayerData.plotUuid);
        Assert.Equal(4, PlayerData.getConditionValue(Courage));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{}")]
    public void ASlotOfNoPlotOfThisStoryChargesNothingAndSaysSo(string plain)
    {
        _fx.BuildScreens();
        _fx.SetGems(10);
        _fx.StartStory();
        ReadOn();
        Directory.CreateDirectory(_fx.SaveDirectory);
        File.WriteAllText(Path.Combine(_fx.SaveDirectory, "0.json"), AESEncrypt.Encrypt(plain, Global.savingKey));
        var courage = PlayerData.getConditionValue(Courage);

        OpenFromMenu("load");
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Equal(RecordLayer.LoadNotOfThisStory, _fx.DialogText());
        Assert.Equal(10, PlayerData.gemCount);
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        Assert.Equal(courage, PlayerData.getConditionValue(Courage));
        Assert.True(_fx.IsShown("slot0"));
        Assert.Empty(_fx.Host.Errors);
    }

    private void ReadOn()
    {
        _fx.Host.Tap(-610, 150);
        _fx.Host.Tap(-610, 150);
        _fx.Host.Frame();
    }

    [Fact]
    public void AStartTappedBeforeTheSettingsAreReadDoesNothingAndTheStoredGemsStay()
    {
        Directory.CreateDirectory(_fx.SaveDirectory);
        File.WriteAllText(_fx.SettingsFile,
            AESEncrypt.Encrypt("{\"GemCount\":150,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,1,0,0,0,0]}", Global.savingKey));
        var director = GameSetup.Start(_fx.Stage);

        // the very first frame: input comes before the title menu's first frame reads the settings
        _fx.Tap("start");

        Assert.True(director.menuUI!.ActiveInHierarchy);
        Assert.Equal(150, PlayerData.gemCount);

        _fx.StartStory();
        SaveInSlot0();
        Assert.Equal("{\"GemCount\":148,\"SystemMusic\":true,\"SystemSound\":true,\"RecordSlots\":[1,1,0,0,0,0]}", _fx.ReadStored("Settings.json"));
    }

    [Fact]
    public void DamagedSettingsAreToldOnTheTitleWithWhereTheCopyIs()
    {
        Directory.CreateDirectory(_fx.SaveDirectory);
        File.WriteAllText(_fx.SettingsFile, "not a settings file");

        _fx.BuildScreens();

        var text = _fx.DialogText();
        Assert.NotNull(text);
        Assert.Contains("設定檔已損壞", text);
        Assert.Contains(_fx.SettingsFile + ".bad", text);
        _fx.Tap("ok");
        _fx.Host.Frame();
        Assert.Null(_fx.DialogText());
        // told once: the next read of the settings (a load) finds them whole again
        _fx.StartStory();
        LoadSlot0FromMenu();
        Assert.Null(_fx.DialogText());
    }
}

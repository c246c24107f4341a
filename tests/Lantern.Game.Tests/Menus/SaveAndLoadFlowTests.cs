using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

/// <summary>Saving in the story and loading from the title menu, tapped through as a reader would.</summary>
public sealed class SaveAndLoadFlowTests : IDisposable
{
    private readonly MenuFixture _fx = new();
    private readonly GMDirector _director;
    private readonly GMMenu _title;

    public SaveAndLoadFlowTests() => (_director, _title) = _fx.BuildScreens();

    public void Dispose() => _fx.Dispose();

    private void OpenFromMenu(string button)
    {
        _fx.Tap("MenuButton");
        _fx.Tap(button);
        _fx.Host.Frame();
    }

    /// <summary>Taps the story beside its buttons: the first tap finishes the typing, the second goes on.</summary>
    private void ReadOnePlot()
    {
        _fx.Host.Tap(-610, 150);
        _fx.Host.Tap(-610, 150);
        _fx.Host.Frame();
    }

    private void BackToTitle()
    {
        OpenFromMenu("title-menu");
        _fx.Tap("ok");
        _fx.Host.Frame();
    }

    [Fact]
    public void ALoadedSaveResumesTheStoryWhereItWasSavedAndChargesAfterTheLoad()
    {
        _fx.StartStory();
        ReadOnePlot();
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        PlayerData.setConditionValue(MenuFixture.Courage, 9);

        OpenFromMenu("save");
        _fx.Tap("slot0");
        _fx.Host.Frame();
        Assert.Equal(18, PlayerData.gemCount);
        _fx.Tap("return");
        BackToTitle();
        Assert.True(_title.Node.ActiveInHierarchy);

        // a new reading changes the position and the variable
        _fx.StartStory();
        PlayerData.setConditionValue(MenuFixture.Courage, 1);
        BackToTitle();

        _fx.Tap("record");
        _fx.Host.Frame();
        _fx.Tap("slot0");
        Assert.Equal("確定要使用2個金元寶來加載存檔？", _fx.DialogText());
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Equal(16, PlayerData.gemCount);
        Assert.Contains("\"GemCount\":16", _fx.ReadStored("Settings.json"));
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        Assert.Equal(9, PlayerData.getConditionValue(MenuFixture.Courage));
        Assert.False(_title.Node.ActiveInHierarchy);
        Assert.True(_director.Node.ActiveInHierarchy);
        Assert.Empty(_title.centerNode.Children);
        Assert.Single(_director.centerNode.Children, n => !n.IsDestroyed);
        Assert.Empty(_fx.Host.Errors);
    }

    [Theory]
    [InlineData("{\"version\":2,\"chapter\":\"\\udc00\"}")]
    [InlineData("{\"version\":2,\"history\":[{\"kind\":\"line\",\"speaker\":\"\\udc00\",\"text\":\"a\"}]}")]
    [InlineData("{\"version\":2,\"music\":\"\\ud800\"}")]
    public void ADamagedSideFileCostsOnlyItsDetails(string side)
    {
        _fx.StartStory();
        ReadOnePlot();
        OpenFromMenu("save");
        _fx.Tap("slot0");
        _fx.Host.Frame(2);
        _fx.Tap("return");
        BackToTitle();
        var slot0 = File.ReadAllBytes(Path.Combine(_fx.SaveDirectory, "0.jpg"));
        File.WriteAllText(Path.Combine(_fx.SaveDirectory, "0.side.json"), side);

        _fx.Tap("record");
        _fx.Host.Frame(2);
        var record = _title.centerNode.Children.Select(n => n.GetBehaviour<RecordLayer>()).Single(r => r != null)!;
        // the slot still shows its picture and its time
        Assert.Equal(JpegCodec.Decode(slot0).Width, record.recordButtons[0].Picture!.Width);
        Assert.NotEqual("", record.slotDetails[0].SavedAt.Text);
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();

        // it loads as a slot without a side file does, for its price
        Assert.Equal(16, PlayerData.gemCount);
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        Assert.True(_director.Node.ActiveInHierarchy);
        Assert.False(_title.Node.ActiveInHierarchy);
        Assert.Empty(_fx.Host.Errors);
    }

    [Fact]
    public void LoadingFromTheInGameMenuReplacesTheSceneBeingRead()
    {
        _fx.StartStory();
        PlayerData.setConditionValue(MenuFixture.Courage, 9);
        OpenFromMenu("save");
        _fx.Tap("slot0");
        _fx.Host.Frame();
        _fx.Tap("return");
        ReadOnePlot();
        Assert.Equal(MenuFixture.Second, PlayerData.plotUuid);
        PlayerData.setConditionValue(MenuFixture.Courage, 4);

        OpenFromMenu("load");
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Equal(16, PlayerData.gemCount);
        Assert.Equal(MenuFixture.First, PlayerData.plotUuid);
        Assert.Equal(9, PlayerData.getConditionValue(MenuFixture.Courage));
        Assert.Empty(_director.menuNode.Children);
        var scene = Assert.Single(_director.centerNode.Children);
        Assert.Equal(MenuFixture.First, scene.GetBehaviour<DialogScene>()!.plot.uuid);
        Assert.True(_director.Node.ActiveInHierarchy);
        Assert.False(_title.Node.ActiveInHierarchy);
        Assert.Empty(_fx.Host.Errors);
    }

    [Fact]
    public void LoadingTheEmptyFirstSlotOnAFreshInstallStartsTheStoryAfresh()
    {
        PlayerData.setConditionValue(MenuFixture.Courage, 7);
        _fx.Tap("record");
        _fx.Host.Frame();
        _fx.Tap("slot0");
        _fx.Tap("ok");
        _fx.Host.Frame();

        Assert.Equal(18, PlayerData.gemCount);
        Assert.Equal(3, PlayerData.getConditionValue(MenuFixture.Courage));
        Assert.Equal(MenuFixture.First, PlayerData.plotUuid);
        Assert.True(_director.Node.ActiveInHierarchy);
        Assert.False(_title.Node.ActiveInHierarchy);
    }

    [Fact]
    public void AStartAfterAReadingBeginsAtTheFirstPlotWithFreshVariables()
    {
        _fx.StartStory();
        ReadOnePlot();
        PlayerData.setConditionValue(MenuFixture.Courage, 5);
        PlayerData.setConditionValue("added-by-the-story", 1);
        BackToTitle();

        _fx.StartStory();

        // a new reading takes its branches from the story's initial values, not the last reading's
        Assert.Equal(MenuFixture.First, PlayerData.plotUuid);
        Assert.Equal(3, PlayerData.getConditionValue(MenuFixture.Courage));
        Assert.Single(PlayerData.condition_values);
    }

    [Fact]
    public void TheRecordScreenFromTheTitleMenuRaisesTheCounterAndPutsItBack()
    {
        _fx.Tap("record");
        _fx.Host.Frame();
        Assert.Equal(300, _director.goldSprite.Depth);
        _fx.Tap("return");
        Assert.Equal(49, _director.goldSprite.Depth);
    }
}

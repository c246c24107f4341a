using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Menus;

public sealed class SettingsTests : IDisposable
{
    private readonly MenuFixture _fx = new();

    public SettingsTests() => _fx.LoadStoredState();

    public void Dispose() => _fx.Dispose();

    private sealed class RecordingHandler : ISettingHandler
    {
        public List<string> Calls { get; } = new();
        public void ToggleMusic() => Calls.Add("music " + PlayerData.systemMusic);
        public void ToggleSound() => Calls.Add("sound " + PlayerData.systemSound);
    }

    private Node Open(ISettingHandler? handler) =>
        _fx.Open(SettingsScreen.Template, n => n.GetBehaviour<SettingsLayer>()!.SettingHandler = handler);

    private static (string Music, string Sound) Labels(Node node)
    {
        var s = node.GetBehaviour<SettingsLayer>()!;
        return (s.musicLabel.Text, s.effectLabel.Text);
    }

    [Theory]
    [InlineData(true, true, "已开", "已开")]
    [InlineData(false, true, "已关", "已开")]
    [InlineData(true, false, "已开", "已关")]
    public void TheLabelsShowTheSwitchesWhenTheLayerOpens(bool music, bool sound, string musicText, string soundText)
    {
        PlayerData.systemMusic = music;
        PlayerData.systemSound = sound;
        Assert.Equal((musicText, soundText), Labels(Open(null)));
    }

    [Theory]
    [InlineData("music", "SystemMusic")]
    [InlineData("sound", "SystemSound")]
    public void FlippingASwitchTwiceRestoresItSavingAndTellingTheHandlerEachTime(string button, string member)
    {
        var handler = new RecordingHandler();
        var layer = Open(handler);

        _fx.Tap(button);
        Assert.Contains($"\"{member}\":false", _fx.ReadStored("Settings.json"));
        Assert.Contains("已关", new[] { Labels(layer).Music, Labels(layer).Sound });

        _fx.Tap(button);
        Assert.Contains($"\"{member}\":true", _fx.ReadStored("Settings.json"));
        Assert.Equal(("已开", "已开"), Labels(layer));

        // told after the save, so each call reads the new value
        Assert.Equal(new[] { button + " False", button + " True" }, handler.Calls);
    }

    [Fact]
    public void WithoutAHandlerTheSwitchesStillFlipAndSave()
    {
        var layer = Open(null);
        _fx.Tap("music");
        Assert.False(PlayerData.systemMusic);
        Assert.Contains("\"SystemMusic\":false", _fx.ReadStored("Settings.json"));
        _fx.Tap("return");
        Assert.Null(layer.Parent);
        Assert.Empty(_fx.Host.Errors);
    }
}

using Lantern.Engine;
using Lantern.Game.Tests.Reading;

namespace Lantern.Game.Tests.Menus;

/// <summary>
/// The layers the title opens, at every text size and in Traditional, Simplified and English: the
/// gem balance keeps the screen's corner above the panel, nothing on the panel crosses its frame
/// line, a caption keeps to one line of its button and every label's text to its room.
/// </summary>
public class LayersOverTheTitleTests
{
    public static TheoryData<string, TextSize, string, bool> Cases()
    {
        var data = new TheoryData<string, TextSize, string, bool>();
        // a layer a layer opens after a ">"
        foreach (var layer in new[] { "extras", "record", "store", "settings", "preferences", "preferences>accessibility", "preferences>help", "endings", "chapter-select", "route-map" })
        {
            data.Add(layer, TextSize.Normal, "", false);
            data.Add(layer, TextSize.Largest, "", false);
            data.Add(layer, TextSize.Normal, "", true);
            data.Add(layer, TextSize.Largest, "", true);
            data.Add(layer, TextSize.Normal, "en", false);
            data.Add(layer, TextSize.Large, "en", false);
            data.Add(layer, TextSize.Largest, "en", false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBalanceKeepsClearOfThePanelAndEveryTextHasItsRoom(string layer, TextSize size, string language, bool simplified)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        fx.Choose(0);
        fx.Relaunch();
        Preferences.Change(p =>
        {
            p.TextSize = size;
            p.Language = language;
            p.Simplified = simplified;
        });
        // the store with its offer of an advertisement shown
        var services = new ScriptedMobileServices();
        services.Ads.RewardedReady = true;
        Platform.Current.Services = services;
        foreach (var button in layer.Split('>'))
        {
            fx.Tap(button);
            fx.Host.Frame(2);
        }
        var top = (Behaviour)EscapeKey.TopmostLayer(fx.Stage)!;
        var panel = top.Node.Find("panel")!;

        var face = LayersOverTheReadingTests.Box(panel.Find("panel-art") ?? panel.Find("panel-face")!);
        var balance = fx.Title.Find("gem-balance")!;
        foreach (var part in new[] { balance, balance.Find("label")! })
        {
            var (min, max) = LayersOverTheReadingTests.Box(part);
            Assert.True(max.X <= face.Min.X || min.X >= face.Max.X || max.Y <= face.Min.Y || min.Y >= face.Max.Y,
                $"{part.Name} {min}..{max} over the panel {face.Min}..{face.Max}");
        }

        var crossing = LayersOverTheReadingTests.CrossingTheFrameLine(panel, out _);
        Assert.True(crossing.Count == 0, "over the frame line: " + string.Join("; ", crossing));

        var labels = Labels(panel).ToList();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var text = fx.Stage.ShowText(label.Text);
            if (text.Length == 0) continue;
            var lines = TextFit.Lines(fx.Stage, text, label.FontSize, label.Width);
            if (label.Node.Name.EndsWith("-caption", StringComparison.Ordinal)) Assert.True(lines == 1, $"{label.Node.Name} \"{text}\": {lines} lines");
            // a line's height, and the spacing between lines
            Assert.True(label.FontSize * (1 + (lines - 1) * label.LineSpacing) <= label.Height + 1, $"{label.Node.Name} \"{text}\": {lines} lines in {label.Height}");
        }
    }

    // the route map's nodes are laid out by the map itself, and cut to their room there
    private static IEnumerable<TextLabel> Labels(Node node)
    {
        if (!node.ActiveInHierarchy || node.Name == "canvas") yield break;
        if (node.GetWidget<TextLabel>() is { } label) yield return label;
        foreach (var child in node.Children)
        foreach (var inner in Labels(child))
            yield return inner;
    }
}

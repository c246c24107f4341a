using Lantern.Engine;
using Lantern.Game.Menus;

namespace Lantern.Game.Tests.Reading;

/// <summary>The layers over the reading: how far they dim the story, and where the reader is when one closes.</summary>
public class LayersOverTheReadingTests
{
    private static bool MenuOpen(ReaderFixture fx) => fx.Stage.Root.FindBehaviourInSubtree<MenuLayer>() is { } menu && !menu.Node.IsDestroyedInTree;

    [Theory]
    [InlineData("history", "escape")]
    [InlineData("history", "right click")]
    [InlineData("history", "wheel")]
    [InlineData("preferences", "escape")]
    [InlineData("preferences", "return")]
    public void TheHistoryAndThePreferencesOpenedFromTheMenuGoBackToItWhenClosed(string layer, string how)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Tap("MenuButton");
        fx.Host.Frame();
        fx.Tap(layer);
        fx.Host.Frame();
        Assert.False(MenuOpen(fx));

        switch (how)
        {
            case "escape": fx.Host.Press(Key.Escape); break;
            case "right click": fx.Host.RightClick(); break;
            case "wheel": fx.Host.Wheel(-1); break;
            default: fx.Tap("return"); break;
        }
        fx.Host.Frame(2);

        Assert.True(MenuOpen(fx));
        Assert.Equal("p1", fx.Plot);
        // and the menu closes as it always did, back to the story
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();
        Assert.False(MenuOpen(fx));
        Assert.Null(EscapeKey.TopmostLayer(fx.Stage));
    }

    [Fact]
    public void TheHistoryOpenedFromTheStoryGoesBackToTheStory()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.Host.Press(Key.PageUp);
        fx.Host.Frame();
        fx.Host.Press(Key.Escape);
        fx.Host.Frame(2);

        Assert.False(MenuOpen(fx));
        Assert.Null(EscapeKey.TopmostLayer(fx.Stage));
    }

    [Theory]
    [InlineData("history")]
    [InlineData("preferences")]
    [InlineData("in-game menu")]
    [InlineData("settings")]
    [InlineData("store")]
    [InlineData("record")]
    [InlineData("accessibility")]
    public void EveryLayerOverTheStoryDimsItEnoughToReadThePanel(string layer)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        switch (layer)
        {
            case "history": fx.Host.Press(Key.PageUp); break;
            case "accessibility": fx.Host.Press(Key.ShiftA); break;
            default:
                fx.Tap("MenuButton");
                fx.Host.Frame();
                if (layer != "in-game menu") fx.Tap(layer switch { "record" => "save", var other => other });
                break;
        }
        fx.Host.Frame(2);

        var top = EscapeKey.TopmostLayer(fx.Stage);
        Assert.NotNull(top);
        var backdrop = ((Behaviour)top).Node.Find("backdrop");
        Assert.NotNull(backdrop);
        Assert.True(backdrop.Widget!.Color.A >= 0.75f, $"{layer} dims by {backdrop.Widget.Color.A}");
    }

    public static TheoryData<string> Panels => new() { "history", "help", "preferences", "accessibility", "record", "endings", "route map", "extras", "chapter select", "store", "settings" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void NothingOnAPanelCrossesItsFrameLine(string layer)
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        for (var i = 0; i < 30; i++) fx.Session.Journal.History.Add(new HistoryEntry(HistoryKind.Line, "阿蓮", $"第{i}行，燈影在水上搖晃。"));
        var parent = fx.Director.menuNode;
        var root = layer switch
        {
            "history" => fx.Session.OpenHistory(),
            "help" => HelpLayer.Open(parent),
            "preferences" => ReadingSession.OpenPreferences(parent),
            "accessibility" => AccessibilityScreen.Template.Instantiate(parent),
            "record" => RecordScreen.Template.Instantiate(parent),
            "route map" => StoryMapEntries.OpenMap(parent),
            "extras" => StoryMapEntries.OpenExtras(parent),
            "chapter select" => StoryMapEntries.OpenChapters(parent),
            "store" => StoreScreen.Template.Instantiate(parent),
            "settings" => SettingsScreen.Template.Instantiate(parent),
            _ => EndingsScreen.Template.Instantiate(parent),
        };
        fx.Host.Frame(2);

        var crossing = CrossingTheFrameLine(root.Find("panel")!, out var face);
        Assert.True(crossing.Count == 0, $"on {layer} (panel {face.Min}..{face.Max}): " + string.Join("; ", crossing));
    }

    /// <summary>What on a panel reaches over its frame line.</summary>
    internal static List<string> CrossingTheFrameLine(Node panel, out (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) face)
    {
        // the panel's picture draws its frame line about 30 units inside its edge (the plain face stands in for it here)
        var (pMin, pMax) = face = Box(panel.Find("panel-art") ?? panel.Find("panel-face")!);
        const float inset = 30;
        var crossing = new List<string>();
        void Check(Node node)
        {
            if (node.Name is "panel-art" or "panel-face" || !node.ActiveInHierarchy) return;
            if (node != panel && node.Widget != null)
            {
                var (min, max) = Box(node);
                if (min.X < pMin.X + inset - 0.5f || min.Y < pMin.Y + inset - 0.5f || max.X > pMax.X - inset + 0.5f || max.Y > pMax.Y - inset + 0.5f)
                    crossing.Add($"{node.Name} {min}..{max}");
            }
            foreach (var child in node.Children) Check(child);
        }
        Check(panel);
        return crossing;
    }

    /// <summary>A widget's box in layout space.</summary>
    internal static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Node node)
    {
        var (min, max) = node.Widget!.LocalBox;
        var world = node.WorldMatrix;
        var a = System.Numerics.Vector2.Transform(min, world);
        var b = System.Numerics.Vector2.Transform(max, world);
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }
}

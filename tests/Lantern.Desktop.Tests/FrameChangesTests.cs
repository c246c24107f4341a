using System.Numerics;
using Lantern.Desktop.Rendering;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

public class FrameChangesTests
{
    // a label's text reaches its box here: what the renderer would say, without a font
    private static PixelRect Reach(LabelLayout l) =>
        PixelRect.Around(new Vector2(640 + l.World.M31 - l.Width / 2f, 360 - l.World.M32 - l.Height / 2f),
            new Vector2(640 + l.World.M31 + l.Width / 2f, 360 - l.World.M32 + l.Height / 2f));

    private sealed class Scene
    {
        public readonly Stage Stage = new();
        public readonly PictureWidget Background;
        public readonly PictureWidget Figure;
        public readonly TextLabel Line;

        public Scene(string text = "河水記得每一個離開的人。")
        {
            Background = Stage.Root.AddChild(new Node("bg")).SetWidget(new PictureWidget { Width = 1280, Height = 720, Picture = Plain });
            Figure = Stage.Root.AddChild(new Node("figure")).SetWidget(new PictureWidget { Width = 200, Height = 400, Depth = 5, Picture = Plain });
            var line = Stage.Root.AddChild(new Node("line"));
            line.LocalPosition = new System.Numerics.Vector3(0, -250, 0);
            Line = line.SetWidget(new TextLabel { Text = text, Width = 1000, Height = 150, Depth = 10 });
            Line.AddTypewriter(30);
        }

        public IReadOnlyList<DrawItem> Items => Stage.CollectDrawList();
    }

    private static readonly Picture Plain = new(new RgbImage(4, 4));

    [Fact]
    public void TypingOnRedrawsOnlyTheLine()
    {
        var scene = new Scene();
        var changes = new FrameChanges();
        Assert.Null(changes.Compare(scene.Items, sameLooks: true, Reach)); // the first frame is drawn whole

        scene.Stage.RunFrame(0.2f);
        var changed = changes.Compare(scene.Items, sameLooks: true, Reach);

        Assert.Equal(Reach(LabelLayout.Of(scene.Line, scene.Line.Node.WorldMatrix)), changed);
        Assert.Equal(PixelRect.Empty, changes.Compare(scene.Items, sameLooks: true, Reach));
    }

    [Fact]
    public void AFigureThatMovesRedrawsWhereItWasAndWhereItIs()
    {
        var scene = new Scene();
        var changes = new FrameChanges();
        changes.Compare(scene.Items, sameLooks: true, Reach);

        scene.Figure.Node.LocalPosition = new System.Numerics.Vector3(100, 0, 0);
        var changed = changes.Compare(scene.Items, sameLooks: true, Reach)!.Value;

        // 200 wide at x = 0, then at x = 100: from 540 to 840 on the texture, a pixel each side
        Assert.Equal((539, 841), (changed.X, changed.X + changed.Width));
        Assert.Equal((159, 561), (changed.Y, changed.Y + changed.Height));
    }

    [Fact]
    public void AFadeBelowWhatShowsChangesNothing()
    {
        var scene = new Scene();
        var changes = new FrameChanges();
        scene.Figure.Color = new Color4(1, 1, 1, 0.0001f);
        changes.Compare(scene.Items, sameLooks: true, Reach);

        scene.Figure.Color = new Color4(1, 1, 1, 0.00005f);

        Assert.Equal(PixelRect.Empty, changes.Compare(scene.Items, sameLooks: true, Reach));
    }

    [Fact]
    public void ANewSceneWithTheSameBoxesRedrawsOnlyItsText()
    {
        var first = new Scene("第一句。");
        var changes = new FrameChanges();
        changes.Compare(first.Items, sameLooks: true, Reach);

        var next = new Scene("第二句，長一些。");
        var changed = changes.Compare(next.Items, sameLooks: true, Reach);

        Assert.Equal(Reach(LabelLayout.Of(next.Line, next.Line.Node.WorldMatrix)), changed);
    }

    public static TheoryData<string> WholeRedraws => new() { "an item more", "the line in another box", "the background fades", "the font changed" };

    [Theory]
    [MemberData(nameof(WholeRedraws))]
    public void WhatChangesMuchOrTheLayoutIsDrawnWhole(string change)
    {
        var scene = new Scene();
        var changes = new FrameChanges();
        changes.Compare(scene.Items, sameLooks: true, Reach);
        var sameLooks = true;

        switch (change)
        {
            case "an item more":
                scene.Stage.Root.AddChild(new Node("mark")).SetWidget(new PictureWidget { Width = 20, Height = 20, Depth = 20, Picture = Plain });
                break;
            case "the line in another box":
                scene.Line.Width = 900;
                break;
            case "the background fades":
                scene.Background.Color = new Color4(1, 1, 1, 0.5f);
                break;
            case "the font changed":
                sameLooks = false;
                break;
        }

        Assert.Null(changes.Compare(scene.Items, sameLooks, Reach));
    }
}

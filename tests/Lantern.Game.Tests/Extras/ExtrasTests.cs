using Lantern.Engine;
using Lantern.Game.Tests.Reading;
using Utilites;

namespace Lantern.Game.Tests.Extras;

/// <summary>鑑賞: the gallery and the music room, unlocked by reading.</summary>
public class ExtrasTests
{
    private static IEnumerable<Node> All(Node node) => new[] { node }.Concat(node.Children.SelectMany(All));

    private static T? Layer<T>(ReaderFixture fx) where T : Behaviour =>
        All(fx.Stage.Root).Where(n => !n.IsDestroyedInTree).Select(n => n.GetBehaviour<T>()).LastOrDefault(l => l != null);

    [Fact]
    public void BeforeAnyReadingEverythingIsLocked()
    {
        using var fx = new ReaderFixture();
        fx.Tap("extras");
        fx.Host.Frame();
        var extras = Layer<ExtrasLayer>(fx)!;
        Assert.Equal(new[] { "backgrounds/garden", "backgrounds/hall" }, extras.Items.Where(i => i.Background != null).Select(i => i.Background));
        Assert.Equal(2, extras.Items.Count(i => i.Ending != null));
        Assert.Equal(new[] { "music/river" }, extras.Tracks);
        Assert.All(extras.Items, i => Assert.False(extras.IsUnlocked(i)));
        Assert.Null(extras.Open(0));
        Assert.Equal(ExtrasLayer.Locked, fx.TextOf("name"));
        extras.Play();
        Assert.False(extras.channel.IsPlaying);
    }

    [Fact]
    public void WhatWasSeenAndHeardOpensFullScreenAndPlaysAtTheMusicVolumeAndIsKeptInItsOwnFile()
    {
        using var fx = new ReaderFixture();
        fx.StartStory();
        fx.ReadOn();
        fx.ReadOn();
        Preferences.Change(p => p.MusicVolume = 0.4);
        fx.Relaunch();
        Assert.True(File.Exists(fx.DataFile(ExtrasUnlocks.FileName)));

        fx.Tap("extras");
        fx.Host.Frame();
        var extras = Layer<ExtrasLayer>(fx)!;
        var hall = extras.Items.FindIndex(i => i.Background == "backgrounds/hall");
        Assert.True(extras.IsUnlocked(extras.Items[hall]));
        Assert.False(extras.IsUnlocked(extras.Items.First(i => i.Ending != null)));

        fx.Tap("gallery-" + hall);
        fx.Host.Frame();
        var viewer = Layer<GalleryViewer>(fx)!;
        Assert.Equal(hall, viewer.Index);
        fx.Host.Press(Key.Right);     // the only unlocked picture: round to itself
        Assert.Equal(hall, viewer.Index);
        fx.Host.Press(Key.Escape);
        fx.Host.Frame();
        Assert.Null(Layer<GalleryViewer>(fx));
        Assert.NotNull(Layer<ExtrasLayer>(fx));

        fx.Tap("track-0");
        Assert.True(extras.channel.IsPlaying);
        Assert.Equal(0.4f, extras.channel.Volume, 3);
        Assert.False(fx.Director.menuUI!.GetBehaviour<GMMenu>()!.musicChannel.IsPlaying);
        fx.Tap("stop");
        Assert.False(extras.channel.IsPlaying);
        fx.Tap("next-track");
        Assert.True(extras.channel.IsPlaying);
        fx.Tap("return");
        fx.Host.Frame();
        Assert.False(extras.channel.IsPlaying);
    }
}

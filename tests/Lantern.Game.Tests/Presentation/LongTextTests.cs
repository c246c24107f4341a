using System.Text.Json.Nodes;
using Lantern.Engine;
using static Lantern.TestSupport.FixtureStory;

namespace Lantern.Game.Tests.Presentation;

/// <summary>A text longer than its box shows what fits, ended with "…", whatever its length.</summary>
public sealed class LongTextTests
{
    [Theory]
    [InlineData("夜深了。", 35, 3, "夜深了。")]
    [InlineData("一二三四五六", 3, 2, "一二三四五六")]        // exactly full
    [InlineData("一二三四五六七", 3, 2, "一二三四五…")]
    [InlineData("abcdefgh", 2, 1, "abc…")]                 // narrow letters take half a place
    [InlineData("一\n二\n三\n四", 5, 3, "一\n二\n三…")]     // a line break ends its line
    [InlineData("一二\U00020000\U00020001", 3, 1, "一二…")]  // never half a character
    public void WhatFitsIsShown(string text, float perLine, int lines, string shown)
    {
        Assert.Equal(shown, ShownText.Fit(text, perLine, lines));
    }

    private static JsonArray Story(JsonObject plot) => new(Chapter("c1", plot, Plot("p2")));

    [Theory]
    [InlineData(1_000, true)]
    [InlineData(100_000, true)]
    [InlineData(100_000, false)]
    public void ALongLineShowsTheStartOfWhatItSaysInItsBox(int length, bool dialog)
    {
        var text = string.Concat(Enumerable.Repeat("燈河節今夜", length / 5));
        using var game = new GameFixture(Story(Plot("p1", text: text, background: dialog ? Hall : "")));
        game.TapScreen();
        game.Host.Frame();

        var label = dialog ? game.Dialog.msgLabel : game.Label.msgLabel;
        Assert.EndsWith(ShownText.Ellipsis, label.Text);
        Assert.StartsWith("燈河節今夜燈河節今夜", label.Text);
        Assert.Equal(ShownText.Fit(text, label), label.Text);
        Assert.InRange(label.Text.Length, 20, 400);
        Assert.Empty(game.Host.Errors);
    }
}

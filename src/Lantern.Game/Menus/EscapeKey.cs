using System.Runtime.CompilerServices;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Menus;

/// <summary>A dialog or layer that Escape closes the way one of its own buttons would.</summary>
public interface IClosesOnEscape
{
    /// <summary>Does what the layer's cancel, return or OK button does.</summary>
    void CloseOnEscape();
}

/// <summary>
/// Escape on the desktop: it closes the topmost open dialog or layer as its own button would,
/// with nothing open on the game screen it opens the in-game menu, and on the title menu it
/// asks before leaving the game.
/// </summary>
public static class EscapeKey
{
    // what Escape does on the title menu of a stage: the reader's layer asks before leaving
    private static readonly ConditionalWeakTable<Stage, Action<Node>> AtTitle = new();

    /// <summary>
    /// Listens to the stage's keys; dispose the result to stop. <paramref name="atTitle"/> is what
    /// Escape does on the title menu, given the title's centre node (nothing without one).
    /// </summary>
    public static IDisposable Attach(Stage stage, Action<Node>? atTitle = null)
    {
        void OnKey(Key key)
        {
            if (key == Key.Escape) Handle(stage);
        }
        stage.KeyDown += OnKey;
        if (atTitle != null) AtTitle.AddOrUpdate(stage, atTitle);
        return new Detacher(() =>
        {
            stage.KeyDown -= OnKey;
            if (atTitle != null) AtTitle.Remove(stage);
        });
    }

    /// <summary>What one press of Escape does.</summary>
    public static void Handle(Stage stage)
    {
        var top = TopmostLayer(stage);
        if (top != null)
        {
            top.CloseOnEscape();
            return;
        }
        if (Global.director is { } director && director.Node.ActiveInHierarchy && !director.Node.IsDestroyedInTree)
            director.ClickMainButton();
        else if (Global.mainMenu is { } menu && menu.Node.ActiveInHierarchy && AtTitle.TryGetValue(stage, out var atTitle))
            atTitle(menu.centerNode);
    }

    /// <summary>
    /// The layer the reader sees on top: the owner of the last-drawn widget that belongs to one.
    /// Drawing order is by depth across the screen, so this matches what covers what.
    /// </summary>
    public static IClosesOnEscape? TopmostLayer(Stage stage)
    {
        var items = stage.CollectDrawList();
        for (var i = items.Count - 1; i >= 0; i--)
        {
            for (var n = items[i].Widget.Node; n != null; n = n.Parent)
            {
                if (n.IsDestroyed) break;
                if (n.GetBehaviour<IClosesOnEscape>() is { } layer) return layer;
            }
        }
        return null;
    }

    private sealed class Detacher(Action detach) : IDisposable
    {
        private Action? _detach = detach;

        public void Dispose()
        {
            _detach?.Invoke();
            _detach = null;
        }
    }
}

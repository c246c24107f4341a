using System.Runtime.CompilerServices;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.DesktopInput;

/// <summary>
/// H (or the middle button) while reading hides the dialog box, the title box, the buttons and the
/// quick menu, to look at the picture;
/// the next click, key, right click or wheel step brings them back and does nothing else. The
/// parts are made transparent rather than hidden, so the scenes' own shown states stay theirs;
/// a clear screen-wide catcher takes the click that brings them back. A scene that ends while
/// hidden (skipping, say) brings them back too, so the next scene is never read blind.
/// </summary>
public sealed class InterfaceHiding
{
    /// <summary>Above the game screen and its scenes, below every layer (from 100 up).</summary>
    public const int CatcherDepth = 95;

    private static readonly ConditionalWeakTable<Stage, InterfaceHiding> Attached = new();

    private readonly Stage _stage;
    private readonly List<(Node Node, float Opacity)> _hidden = new();
    private Node? _catcher;
    private object? _session;

    private InterfaceHiding(Stage stage)
    {
        _stage = stage;
        stage.KeyDown += OnKey;
        // the middle button (the wheel pressed) hides and shows as H does
        stage.MiddleClick += _ =>
        {
            if (IsHidden) Show();
            else Hide();
        };
    }

    /// <summary>Starts listening to the stage's keys (once per stage).</summary>
    public static InterfaceHiding Attach(Stage stage) => Attached.GetValue(stage, s => new InterfaceHiding(s));

    public static InterfaceHiding? Of(Stage stage) => Attached.TryGetValue(stage, out var hiding) ? hiding : null;

    public bool IsHidden => _session != null;

    private void OnKey(Key key)
    {
        if (IsHidden)
        {
            // after the other listeners: a key turned into a tap still lands on the catcher
            _stage.Post(Show);
            return;
        }
        if (key == Key.H) Hide();
    }

    /// <summary>Hides the reading screen's boxes and buttons; does nothing unless the story is read with nothing over it.</summary>
    public void Hide()
    {
        if (IsHidden || Global.director is not { } director || !director.Node.ActiveInHierarchy || director.Node.IsDestroyedInTree) return;
        if (EscapeKey.TopmostLayer(_stage) != null) return;
        if (Global.mainMenu is { } menu && menu.Node.ActiveInHierarchy) return;

        var scene = director.centerNode.Children.LastOrDefault(c => !c.IsDestroyed);
        var parts = new List<Node?>();
        if (scene?.GetBehaviour<DialogScene>() is { } dialog) parts.AddRange(new[] { dialog.dialogBackground, dialog.dialogTitle, dialog.menuBase });
        parts.Add(director.Node.Find("MenuButton"));
        parts.Add(director.goldSprite.Node);
        parts.Add(director.Node.Find(QuickMenu.NodeName));
        foreach (var part in parts)
        {
            if (part == null) continue;
            _hidden.Add((part, part.Opacity));
            part.Opacity = 0f;
        }

        var session = new object();
        _session = session;
        var catcher = new Node("unhide") { TapBlocker = true, OnClick = _ => Show() };
        catcher.SetWidget(new PictureWidget
        {
            Picture = ScreenParts.Plain, Color = Color4.Clear, Width = Stage.Width + 80, Height = Stage.Height + 80, Depth = CatcherDepth,
        });
        catcher.AddBehaviour(new Catcher(this));
        _catcher = director.Node.AddChild(catcher);
        scene?.AddBehaviour(new SceneWatch(this, session));
    }

    /// <summary>Brings back what <see cref="Hide"/> hid.</summary>
    public void Show()
    {
        if (!IsHidden) return;
        _session = null;
        foreach (var (node, opacity) in _hidden) node.Opacity = opacity;
        _hidden.Clear();
        _catcher?.Destroy();
        _catcher = null;
    }

    /// <summary>Escape and a right click reach the catcher as the topmost layer.</summary>
    private sealed class Catcher(InterfaceHiding hiding) : Behaviour, IClosesOnEscape
    {
        public void CloseOnEscape() => hiding.Show();
    }

    private sealed class SceneWatch(InterfaceHiding hiding, object session) : Behaviour
    {
        protected override void OnHidden()
        {
            if (hiding._session == session) hiding.Show();
        }
    }
}

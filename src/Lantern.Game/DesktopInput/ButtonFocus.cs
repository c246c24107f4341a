using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.DesktopInput;

/// <summary>A layer that uses the arrow and Tab keys for itself (a scrolling list, say): they move no focus while it is on top.</summary>
public interface IKeepsNavigationKeys
{
}

/// <summary>
/// Reading without a mouse: the arrow keys move a visible focus to the nearest button in their
/// direction, Tab and Shift+Tab through the buttons in reading order, and Enter or Space presses
/// the focused button through the same tap a mouse gives. The buttons are those of the topmost
/// screen: the ones a tap at their centre would reach. With no focus, Space and Enter keep
/// their reading meaning (see <see cref="ReadingKeys"/>); a mouse press puts the focus away.
/// On the reading screen Tab is left to skipping, except at a choice; the arrows always move.
/// </summary>
public sealed class ButtonFocus
{
    private static readonly ConditionalWeakTable<Stage, ButtonFocus> Attached = new();

    private readonly Stage _stage;
    private readonly ButtonLooks _looks;

    // buttons focused before, latest last: when a layer closes, the focus goes back to the button that opened it
    private readonly List<Node> _earlier = new();
    private const int EarlierKept = 8;

    private ButtonFocus(Stage stage)
    {
        _stage = stage;
        _looks = ButtonLooks.Of(stage);
        stage.KeyDown += OnKey;
        // the mouse takes over: a press anywhere puts the keyboard's focus away
        stage.PointerPressed += _ =>
        {
            _looks.Focused = null;
            _earlier.Clear();
        };
    }

    /// <summary>Starts listening to the stage's keys (once per stage).</summary>
    public static ButtonFocus Attach(Stage stage) => Attached.GetValue(stage, s => new ButtonFocus(s));

    /// <summary>The focus of a stage, or null when nothing listens there.</summary>
    public static ButtonFocus? Of(Stage stage) => Attached.TryGetValue(stage, out var focus) ? focus : null;

    /// <summary>The focused button while a tap at its centre would reach it; a covered or removed one counts as none.</summary>
    public Node? Focused
    {
        get
        {
            var node = _looks.Focused;
            if (node == null) return null;
            if (Reachable(node)) return node;
            if (!Gone(node)) return null; // covered: it keeps its ring beneath, and gets the keys back when uncovered
            _looks.Focused = null;
            while (_earlier.Count > 0)
            {
                var earlier = _earlier[^1];
                _earlier.RemoveAt(_earlier.Count - 1);
                if (Reachable(earlier))
                {
                    _looks.Focused = earlier;
                    return earlier;
                }
            }
            return null;
        }
    }

    private void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Up: Move(new Vector2(0, 1)); break;
            case Key.Down: Move(new Vector2(0, -1)); break;
            case Key.Left: Move(new Vector2(-1, 0)); break;
            case Key.Right: Move(new Vector2(1, 0)); break;
            case Key.Tab or Key.BackTab:
                // while reading Tab belongs to skipping, except where a choice waits
                if (ReadingScreenOnTop() is not { } director || ReadingScene.StateOf(director) == SceneState.Choosing)
                    Step(key == Key.Tab ? 1 : -1);
                break;
            case Key.Enter or Key.Space:
                if (Focused is { Widget: { } widget }) _stage.QueueTap(widget.WorldCenter);
                break;
        }
    }

    private void Move(Vector2 direction)
    {
        if (TopKeepsKeys()) return;
        var buttons = Buttons();
        if (buttons.Count == 0) return;
        var current = Focused;
        if (current == null)
        {
            // with no focus while reading, the left arrow goes back a line instead (ReadingRewind)
            if (direction.X < 0 && ReadingScreenOnTop() is { } director && ReadingScene.StateOf(director) != SceneState.Choosing) return;
            // at a choice or a map the first press, whichever arrow, is for the first option; elsewhere
            // it lands on the first button in reading order (the last one going back)
            FocusOn(FirstOption(buttons) ?? (direction.Y > 0 || direction.X < 0 ? buttons[^1] : buttons[0]));
            return;
        }
        var from = current.Widget!.WorldCenter;
        Node? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == current) continue;
            var d = b.Widget!.WorldCenter - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // straight on counts more than aside: a button beside another in the row loses to the one below it
            var score = along + 2.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) FocusOn(best);
    }

    private void Step(int by)
    {
        if (TopKeepsKeys()) return;
        var buttons = Buttons();
        if (buttons.Count == 0) return;
        var at = Focused is { } current ? buttons.IndexOf(current) : -1;
        if (at < 0 && by > 0 && FirstOption(buttons) is { } first)
        {
            FocusOn(first);
            return;
        }
        var next = at < 0 ? (by > 0 ? 0 : buttons.Count - 1) : ((at + by) % buttons.Count + buttons.Count) % buttons.Count;
        FocusOn(buttons[next]);
    }

    /// <summary>The first option of the choice or map waiting on the reading screen, when one waits and can be reached.</summary>
    private Node? FirstOption(List<Node> reachable)
    {
        if (ReadingScreenOnTop() is not { } director || ReadingScene.StateOf(director) != SceneState.Choosing) return null;
        var container = ReadingScene.Current(director)?.GetBehaviour<IScene>()?.ButtonContainer;
        if (container == null) return null;
        return container.Children
            .Where(reachable.Contains)
            .OrderBy(b => b.GetBehaviour<CustomData>()?.Index ?? int.MaxValue)
            .FirstOrDefault();
    }

    /// <summary>The buttons of the topmost screen in reading order: rows from the top, each from the left.</summary>
    public List<Node> Buttons()
    {
        var found = new List<Node>();
        Gather(_stage.Root, found);
        found.RemoveAll(n => !Reachable(n));
        // rows: centres less than half a small button apart count as one row
        found.Sort((a, b) =>
        {
            Vector2 pa = a.Widget!.WorldCenter, pb = b.Widget!.WorldCenter;
            if (MathF.Abs(pa.Y - pb.Y) > 20f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        return found;
    }

    private static void Gather(Node node, List<Node> found)
    {
        if (!node.ActiveInHierarchy || node.IsDestroyed) return;
        if (ButtonLooks.IsButton(node)) found.Add(node);
        foreach (var child in node.Children) Gather(child, found);
    }

    private void FocusOn(Node node)
    {
        // buttons of closed layers are let go, so they do not keep their screens alive
        _earlier.RemoveAll(Gone);
        if (_looks.Focused is { } before && before != node)
        {
            // a button covered by a layer is remembered, so the focus can go back to it when the layer closes
            if (!Reachable(before))
            {
                _earlier.Remove(before);
                _earlier.Add(before);
                if (_earlier.Count > EarlierKept) _earlier.RemoveAt(0);
            }
        }
        _looks.Focused = node;
    }

    private bool Gone(Node node) => node.IsDestroyedInTree || node.Stage != _stage;

    private bool Reachable(Node node) =>
        node.ActiveInHierarchy && !node.IsDestroyedInTree && node.Widget is { } widget && _stage.HitTest(widget.WorldCenter) == node;

    private bool TopKeepsKeys() => EscapeKey.TopmostLayer(_stage) is IKeepsNavigationKeys;

    /// <summary>The director while the story is read with no layer over it and the title menu away, else null.</summary>
    private GMDirector? ReadingScreenOnTop()
    {
        if (EscapeKey.TopmostLayer(_stage) != null) return null;
        if (Global.mainMenu is { } menu && menu.Node.ActiveInHierarchy) return null;
        return Global.director is { } director && director.Node.ActiveInHierarchy && !director.Node.IsDestroyedInTree ? director : null;
    }
}

using Lantern.Engine;

namespace Lantern.Game.ReaderScreens;

/// <summary>
/// The history of this reading, newest at the bottom: lines with their speaker, the choices
/// taken and places picked. It opens at the end; wheel, arrow and Page keys scroll it, and
/// Escape, a right-click or the wheel turned down past the end close it.
/// </summary>
public sealed class HistoryLayer : Behaviour, IClosesOnEscape, IKeepsNavigationKeys
{
    // ---- set on the template ----
    public Node Rows = null!;
    public TextLabel EmptyLabel = null!;
    public Node MoreAbove = null!;
    public Node MoreBelow = null!;

    /// <summary>Shown, set by the opener before the first frame.</summary>
    public IReadOnlyList<HistoryEntry> Entries = Array.Empty<HistoryEntry>();

    /// <summary>Going back to a line (回到這裡), set by the opener; none, no such buttons.</summary>
    public ReadingRewind? Rewind;

    /// <summary>The entry shown at the bottom; the last one when the layer opens.</summary>
    public int Bottom { get; private set; }

    /// <summary>How many entries the page shows, from <see cref="Bottom"/> upwards.</summary>
    public int Visible { get; private set; }

    private Stage? _stage;

    protected override void OnCreated()
    {
        _stage = Node.Stage;
        if (_stage != null)
        {
            _stage.KeyDown += OnKey;
            _stage.Wheel += OnWheel;
        }
    }

    protected override void OnHidden()
    {
        if (_stage != null)
        {
            _stage.KeyDown -= OnKey;
            _stage.Wheel -= OnWheel;
        }
        _stage = null;
    }

    protected override void OnFirstFrame() => ShowFrom(Entries.Count - 1);

    /// <summary>Scrolls by entries: negative towards older ones. Past the newest the layer closes when asked to.</summary>
    public void Scroll(int by, bool closePastEnd = false)
    {
        if (by > 0 && Bottom >= Entries.Count - 1)
        {
            if (!closePastEnd) return;
            // the rest of this wheel turn must not read on beneath
            if (Node.Stage is { } stage) DesktopInput.PointerHabits.SpendWheelTurn(stage);
            Return();
            return;
        }
        ShowFrom(Bottom + by);
    }

    public void PageUp() => Scroll(-Math.Max(1, Visible - 1));

    public void PageDown() => Scroll(Math.Max(1, Visible - 1));

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();

    private bool OnTop => !Node.IsDestroyedInTree && Node.ActiveInHierarchy && Node.Stage is { } stage && EscapeKey.TopmostLayer(stage) == this;

    // a wheel step is one entry; turned down past the newest it closes the layer
    private void OnWheel(float steps)
    {
        if (!OnTop || steps == 0) return;
        var by = (int)Math.Round(-steps);
        if (by == 0) by = steps > 0 ? -1 : 1;
        Scroll(by, closePastEnd: true);
    }

    private void OnKey(Key key)
    {
        if (!OnTop) return;
        switch (key)
        {
            case Key.Up: Scroll(-1); break;
            case Key.Down: Scroll(1); break;
            case Key.PageUp: PageUp(); break;
            case Key.PageDown: PageDown(); break;
        }
    }

    /// <summary>The 回到這裡 of a line the reading can go back to; the layer closes once the reading has gone back.</summary>
    private Action? ReturnHere(HistoryEntry entry)
    {
        if (Rewind?.Trail.Of(entry) is not { } snapshot) return null;
        var rewinding = Rewind;
        return () => rewinding.GoBack(snapshot, Node.Parent!, Return);
    }

    /// <summary>Lays out the entries ending with <paramref name="bottom"/>, as many as fit, upwards.</summary>
    private void ShowFrom(int bottom)
    {
        foreach (var child in Rows.Children) child.Destroy();
        EmptyLabel.Node.SetActive(Entries.Count == 0);
        if (Entries.Count == 0)
        {
            Bottom = 0;
            Visible = 0;
            MoreAbove.SetActive(false);
            MoreBelow.SetActive(false);
            return;
        }
        Bottom = Math.Clamp(bottom, 0, Entries.Count - 1);
        var y = -HistoryScreen.ListHeight / 2f;
        var shown = 0;
        for (var i = Bottom; i >= 0; i--)
        {
            var height = HistoryScreen.HeightOf(Node.Stage, Entries[i]);
            // the newest entry is shown even when it alone is taller than the page
            if (shown > 0 && y + height > HistoryScreen.ListHeight / 2f) break;
            Rows.AddChild(HistoryScreen.Row(Entries[i], height, ReturnHere(Entries[i])).At(0, y + height / 2f));
            y += height;
            shown++;
        }
        Visible = shown;
        MoreAbove.SetActive(Bottom - shown >= 0);
        MoreBelow.SetActive(Bottom < Entries.Count - 1);
    }
}

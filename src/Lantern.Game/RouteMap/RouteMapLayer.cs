using System.Globalization;
using System.Numerics;
using Lantern.Engine;
using Utilites;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.RouteMap;

/// <summary>
/// The route map: the story's chapters, choice points, options and endings as a flowchart, the
/// read ones with their first words, the rest locked with no text. The layout is made on a worker
/// when the map opens; a frame draws only the rows in view. Drag, the wheel and Page keys pan,
/// the arrows move the focus (and the view with it), +/- and the buttons zoom; Enter or a click on
/// a read choice point or chapter starts the reading again there, at the load price.
/// </summary>
public sealed class RouteMapLayer : Behaviour, IClosesOnEscape, IKeepsNavigationKeys
{
    public const float ColumnStep = 230, RowStep = 58;
    public const int NodeWidth = 210, NodeHeight = 44;
    public const float MinZoom = 0.25f, MaxZoom = 2f;

    // ---- set on the template ----
    public Node surface = null!;
    public Node canvas = null!;
    public TextLabel statusLabel = null!;

    /// <summary>Where a chosen node starts the reading again; set by the opener (none: the map only shows).</summary>
    public Action<RouteGraph, int>? startAt;

    public RouteGraph? Graph { get; private set; }

    /// <summary>The map point at the view's centre, and the zoom.</summary>
    public Vector2 Centre { get; private set; }
    public float Zoom { get; private set; } = 1f;

    /// <summary>The focused row, or -1.</summary>
    public int Focus { get; private set; } = -1;

    /// <summary>The rows drawn by the last redraw.</summary>
    public int FirstDrawn { get; private set; }
    public int LastDrawn { get; private set; } = -1;

    private readonly Dictionary<int, string> _words = new(), _saidWords = new();
    private Stage? _stage;
    private Vector2? _dragFrom;

    protected override void OnCreated()
    {
        _stage = Node.Stage;
        if (_stage == null) return;
        _stage.KeyDown += OnKey;
        _stage.Wheel += OnWheel;
        _stage.PointerPressed += OnPressed;
    }

    protected override void OnHidden()
    {
        if (_stage != null)
        {
            _stage.KeyDown -= OnKey;
            _stage.Wheel -= OnWheel;
            _stage.PointerPressed -= OnPressed;
        }
        _stage = null;
    }

    protected override void OnFirstFrame() => Node.Stage?.Tasks.Start(Lay(), "laying out the route map");

    // the whole tree is walked on a worker, never on the window's thread
    private IEnumerable<FrameWait?> Lay()
    {
        var stage = Node.Stage!;
        var chapters = StoryHelper.ChapterLites;
        var preferences = Preferences.Current;
        var reached = new HashSet<string>(preferences.Endings, StringComparer.Ordinal);
        var current = Global.director is { } director && director.Node.ActiveInHierarchy ? PlayerData.plotUuid : null;
        RouteGraph? graph = null;
        var work = stage.RunInBackground(() => graph = RouteGraph.Build(chapters, preferences.HasSeen, reached.Contains, StoryEndings.IsEnding, current));
        yield return FrameWait.ForWork(work);
        if (work.Exception is { } e)
        {
            Log.Error("laying out the route map", e.GetBaseException());
            statusLabel.Text = "流程圖無法整理。";
            yield break;
        }
        Graph = graph;
        Focus = graph!.CurrentRow >= 0 ? graph.CurrentRow : 0;
        if (graph.Count == 0) Focus = -1;
        CentreOn(Focus);
        Describe();
        SelfVoicing.Speak(statusLabel.Text);
    }

    // ---- the view ----

    public static Vector2 MapPointOf(RouteGraph graph, int row) => new(graph.DepthOf(row) * ColumnStep, -row * RowStep);

    /// <summary>Puts a row at the view's centre, a little to the right so its parents show.</summary>
    public void CentreOn(int row)
    {
        if (Graph == null || row < 0) return;
        var p = MapPointOf(Graph, row);
        Centre = new Vector2(p.X + RouteMapScreen.ViewWidth * 0.25f / Zoom, p.Y);
        Redraw();
    }

    public void CentreOnCurrent()
    {
        if (Graph == null) return;
        var row = Graph.CurrentRow >= 0 ? Graph.CurrentRow : 0;
        SetFocus(row, centre: true);
    }

    public void ZoomIn() => SetZoom(Zoom * 1.25f);

    public void ZoomOut() => SetZoom(Zoom / 1.25f);

    private void SetZoom(float zoom)
    {
        Zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        Redraw();
    }

    /// <summary>Moves the view by a distance on the screen.</summary>
    public void Pan(Vector2 screenDelta)
    {
        Centre -= screenDelta / Zoom;
        Redraw();
    }

    private Vector2 ScreenOf(Vector2 mapPoint) => (mapPoint - Centre) * Zoom;

    /// <summary>The rows in view: rows stand one under another, so they are a run of indexes.</summary>
    public (int First, int Last) RowsInView()
    {
        if (Graph == null || Graph.Count == 0) return (0, -1);
        var half = RouteMapScreen.ViewHeight / 2f / Zoom + RowStep;
        var first = (int)Math.Floor(-(Centre.Y + half) / RowStep);
        var last = (int)Math.Ceiling(-(Centre.Y - half) / RowStep);
        return (Math.Max(0, first), Math.Min(Graph.Count - 1, last));
    }

    private void Redraw()
    {
        if (Graph is not { } graph) return;
        foreach (var child in canvas.Children) child.Destroy();
        var (first, last) = RowsInView();
        FirstDrawn = first;
        LastDrawn = last;
        var halfW = RouteMapScreen.ViewWidth / 2f;
        var halfH = RouteMapScreen.ViewHeight / 2f;
        var w = Math.Max(8, (int)(NodeWidth * Zoom));
        var h = Math.Max(6, (int)(NodeHeight * Zoom));
        var d = RouteMapScreen.Depth + 3;
        for (var row = first; row <= last; row++)
        {
            var at = ScreenOf(MapPointOf(graph, row));
            // whole nodes only: nothing may hang over the panel's edge
            if (at.X - w / 2f - 4 < -halfW || at.X + w / 2f + 4 > halfW) continue;
            if (at.Y + h / 2f + 4 > halfH || at.Y - h / 2f - 4 < -halfH) continue;
            // the line from its parent: along the parent's column, then across
            var parent = graph.ParentOf(row);
            if (parent >= 0)
            {
                var from = ScreenOf(MapPointOf(graph, parent));
                var x = from.X - w / 2f + 6 * Zoom;
                var top = Math.Min(halfH, from.Y - h / 2f);
                var bottom = at.Y;
                if (top > bottom && x > -halfW && x < halfW)
                    canvas.AddChild(Box("link", null, RouteMapScreen.Line, Math.Max(1, (int)(2 * Zoom)), (int)(top - bottom), d).At(x, (top + bottom) / 2f));
                var across = at.X - w / 2f - x;
                var left = Math.Max(-halfW, x);
                if (across > 0) canvas.AddChild(Box("link", null, RouteMapScreen.Line, (int)(at.X - w / 2f - left), Math.Max(1, (int)(2 * Zoom)), d).At((left + at.X - w / 2f) / 2f, at.Y));
            }
            canvas.AddChild(NodeOf(graph, row, at, w, h, d + 1));
        }
    }

    private Node NodeOf(RouteGraph graph, int row, Vector2 at, int w, int h, int d)
    {
        var lit = graph.IsLit(row);
        var kind = graph.KindOf(row);
        var face = !lit ? RouteMapScreen.Unread : kind switch
        {
            RouteNodeKind.Chapter => RouteMapScreen.ChapterFace,
            RouteNodeKind.ChoicePoint => UI.ScreenParts.Lantern,
            RouteNodeKind.Ending => new Color4(0.45f, 0.33f, 0.12f, 1f),
            _ => Inset,
        };
        var node = new Node("route-node-" + row.ToString(CultureInfo.InvariantCulture)).At(at.X, at.Y);
        if (row == Focus) node.AddChild(Box("focus", null, Gold, w + 8, h + 8, d));
        node.AddChild(Box("face", null, face, w, h, d + 1));
        var font = (int)(WordsSize * Zoom);
        if (!lit)
        {
            if (h >= 16) node.AddChild(Box("lock", LockPicture, SoftText, h / 2, h / 2, d + 2));
        }
        else if (font >= 9)
        {
            var text = kind == RouteNodeKind.Option ? OptionMark + WordsOf(graph, row) : WordsOf(graph, row);
            node.AddChild(Label("words", text, font, kind == RouteNodeKind.Ending ? Gold : Text, w - 8, h, d + 2));
        }
        if (kind == RouteNodeKind.Chapter && graph.DepthOf(row) == 0 && font >= 9)
        {
            var (choices, endings) = graph.RemainingIn(row);
            if ((lit || choices + endings > 0) && RemainingLabel(RemainingText(choices, endings), at.X, w, h, d + 2) is { } remaining)
                node.AddChild(remaining);
        }
        return node;
    }

    /// <summary>
    /// What a chapter holds still to find, on its node's right and inside the view: cut to the room
    /// left there (the left is the line from the chapter before), none where there is hardly any.
    /// </summary>
    private Node? RemainingLabel(string text, float x, int w, int h, int d)
    {
        var font = (int)(16 * Zoom);
        var gap = 10 * Zoom;
        var room = Math.Min(360 * Zoom, RouteMapScreen.ViewWidth / 2f - (x + w / 2f + gap) - 4);
        if (room < 3 * font) return null;
        var cut = TextFit.Shorten(_stage ?? Node.Stage, text, font, room, 1);
        return Label("remaining", cut, font, SoftText, (int)room, h, d, TextAlign.Left).At(w / 2f + gap + (int)room / 2f, 0);
    }

    /// <summary>What a chapter holds still to find, in the language shown.</summary>
    public static string RemainingText(int choices, int endings) => choices == 0 && endings == 0
        ? ReaderLanguage.Show("已全部探索")
        // each count its own text, so a language that tells one from many says each as it should
        : ReaderLanguage.Format("尚有 {0}、{1}未發現", ReaderLanguage.Format("{0} 個選擇", choices), ReaderLanguage.Format("{0} 個結局", endings));

    /// <summary>
    /// What a read node shows, in the language shown: a chapter's or option's name where it has
    /// one, else its plot's first words; an ending, its own words. Translated whole, then cut to
    /// one line of the node.
    /// </summary>
    public string WordsOf(RouteGraph graph, int row) => Cut(graph, row, _words, NodeWidth - 8, graph.KindOf(row) == RouteNodeKind.Option ? OptionMark : "");

    /// <summary>The same words as the line on the focus says them: a third of its width.</summary>
    public string SaidWordsOf(RouteGraph graph, int row) => Cut(graph, row, _saidWords, RouteMapScreen.ViewWidth / 3f, "");

    private string Cut(RouteGraph graph, int row, Dictionary<int, string> known, float width, string mark)
    {
        if (known.TryGetValue(row, out var words)) return words;
        var kind = graph.KindOf(row);
        var plot = graph.PlotOf(row);
        if (kind == RouteNodeKind.Ending && plot != null) words = StoryEndings.NameOf(plot);
        else if (kind is RouteNodeKind.Chapter or RouteNodeKind.Option && !string.IsNullOrWhiteSpace(graph.NameOf(row))) words = graph.NameOf(row)!;
        else words = FirstWords(plot);
        words = ReaderLanguage.Show(words.Trim()).Replace('\n', ' ');
        // no line here holds more than a few dozen characters: a long one is not measured whole
        var elements = new StringInfo(words);
        if (elements.LengthInTextElements > 60) words = elements.SubstringByTextElements(0, 60) + "…";
        var cut = TextFit.Shorten(_stage ?? Node.Stage, mark + words, WordsSize, width, 1);
        words = cut.StartsWith(mark, StringComparison.Ordinal) ? cut[mark.Length..] : "…";
        known[row] = words;
        return words;
    }

    private const int WordsSize = 20;
    private const string OptionMark = "▶ ";

    private static string FirstWords(string? plot)
    {
        if (plot == null) return "";
        try
        {
            return StoryHelper.getPlotById(plot)?.speaking.speaking?.Trim() ?? "";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"the route map cannot read plot {plot}: {e.Message}");
            return "";
        }
    }

    // ---- the focus ----

    private void SetFocus(int row, bool centre = false)
    {
        if (Graph is not { } graph || row < 0 || row >= graph.Count) return;
        Focus = row;
        var at = ScreenOf(MapPointOf(graph, row));
        if (centre || Math.Abs(at.Y) > RouteMapScreen.ViewHeight / 2f - NodeHeight || Math.Abs(at.X) > RouteMapScreen.ViewWidth / 2f - NodeWidth / 2f)
            CentreOn(row);
        else
            Redraw();
        Describe();
        SelfVoicing.Speak(statusLabel.Text);
    }

    /// <summary>
    /// The focused node in words, in the language shown: its chapter, what it is, its first words,
    /// read or not, and what its chapter holds still to find. Put together from interface texts
    /// the catalogue holds, so that the line is translated piece by piece.
    /// </summary>
    public string Description(int row)
    {
        if (Graph is not { } graph || row < 0) return "";
        var chapterRow = graph.ChapterOf(row);
        var kind = ReaderLanguage.Show(graph.KindOf(row) switch
        {
            RouteNodeKind.Chapter => "章節",
            RouteNodeKind.ChoicePoint => "選擇點",
            RouteNodeKind.Option => graph.IsLit(row) ? "選過的選項" : "選項",
            _ => graph.IsLit(row) ? "已達成的結局" : "結局",
        });
        var words = graph.IsLit(row) ? ReaderLanguage.Format("「{0}」，已讀", SaidWordsOf(graph, row)) : ReaderLanguage.Show("未讀");
        var line = ReaderLanguage.Format("{0}，{1}。", kind, words);
        if (chapterRow != row)
            line = ReaderLanguage.Format("{0}：{1}", graph.IsLit(chapterRow) ? SaidWordsOf(graph, chapterRow) : ReaderLanguage.Show("未讀的章節"), line);
        var (choices, endings) = graph.RemainingIn(chapterRow);
        if (!graph.IsLit(chapterRow) && choices + endings == 0) return line;
        return ReaderLanguage.Format("{0}{1}", line, RemainingText(choices, endings));
    }

    private void Describe()
    {
        if (Graph == null) return;
        statusLabel.Text = Graph.Count == 0 ? "這個故事沒有章節。" : Description(Focus);
    }

    /// <summary>Where the focus goes for an arrow: up and down a row, left to the parent, right to the first child.</summary>
    public void MoveFocus(Key key)
    {
        if (Graph is not { } graph || graph.Count == 0) return;
        var row = Focus < 0 ? 0 : Focus;
        switch (key)
        {
            case Key.Up: row = Math.Max(0, row - 1); break;
            case Key.Down: row = Math.Min(graph.Count - 1, row + 1); break;
            case Key.Left: if (graph.ParentOf(row) >= 0) row = graph.ParentOf(row); break;
            case Key.Right: if (row + 1 < graph.Count && graph.ParentOf(row + 1) == row) row++; break;
        }
        SetFocus(row);
    }

    /// <summary>The focused node acts: a read choice point, chapter or option starts the reading again there.</summary>
    public void Activate()
    {
        if (Graph is not { } graph || Focus < 0) return;
        if (!graph.IsLit(Focus) || graph.KindOf(Focus) == RouteNodeKind.Ending) return;
        startAt?.Invoke(graph, Focus);
    }

    public void ClickSurface()
    {
        // a drag ends over the view too: it moved the map and picks nothing
        if (_dragged)
        {
            _dragged = false;
            return;
        }
        if (Graph is not { } graph || (_stage?.PointerPosition ?? _lastTap) is not { } point) return;
        var at = point - surface.Widget!.WorldCenter;
        var mapPoint = at / Zoom + Centre;
        var row = (int)Math.Round(-mapPoint.Y / RowStep);
        if (row < 0 || row >= graph.Count) return;
        var nodeX = MapPointOf(graph, row).X;
        if (Math.Abs(mapPoint.X - nodeX) > NodeWidth / 2f) return;
        if (row == Focus) Activate();
        else SetFocus(row);
    }

    private Vector2? _lastTap;
    private bool _dragged;

    // ---- input ----

    private bool OnTop => !Node.IsDestroyedInTree && Node.ActiveInHierarchy && Node.Stage is { } stage && EscapeKey.TopmostLayer(stage) == this;

    private void OnKey(Key key)
    {
        if (!OnTop) return;
        switch (key)
        {
            case Key.Up or Key.Down or Key.Left or Key.Right: MoveFocus(key); break;
            case Key.PageUp: Pan(new Vector2(0, -RouteMapScreen.ViewHeight * 0.8f)); break;
            case Key.PageDown: Pan(new Vector2(0, RouteMapScreen.ViewHeight * 0.8f)); break;
            case Key.Plus: ZoomIn(); break;
            case Key.Minus: ZoomOut(); break;
            case Key.Home: CentreOnCurrent(); break;
            case Key.Enter or Key.Space: Activate(); break;
        }
    }

    // the wheel pans up and down, a step a row and a half
    private void OnWheel(float steps)
    {
        if (!OnTop || steps == 0) return;
        Pan(new Vector2(0, -steps * RowStep * 1.5f * Zoom));
    }

    private void OnPressed(Vector2? point)
    {
        if (!OnTop || point is not { } p || _stage == null) return;
        _lastTap = p;
        _dragged = false;
        _dragFrom = p;
        _stage.Tasks.Start(Drag(), "dragging the route map");
    }

    // while the button is held on the view, the map follows the pointer
    private IEnumerable<FrameWait?> Drag()
    {
        _dragged = false;
        while (_stage is { } stage && stage.PressedNode == surface && _dragFrom is { } from)
        {
            if (stage.PointerPosition is { } now && now != from)
            {
                _dragged = true;
                Pan(now - from);
                _dragFrom = now;
            }
            yield return FrameWait.NextFrame;
        }
        _dragFrom = null;
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

using System.Collections.Concurrent;
using System.Globalization;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.RouteMap;

/// <summary>
/// Starting the reading again at a choice point reached before (from the route map) or at a
/// chapter's first plot (章節選擇): it takes a choice back, so it costs the load price and asks
/// first; a place the story no longer has costs nothing and says so. Keeps startpoints.json as
/// the reading reaches choice points and chapters.
/// </summary>
public sealed class ReadingRestart
{
    public const string Question = "從這裡重新開始閱讀嗎？\n需要{0}個能力金元寶，目前的進度將被取代。";
    public const string QuestionFree = "從這裡重新開始閱讀嗎？\n目前的進度將被取代。";
    public const string Gone = "故事裡已經沒有這個地方，未扣除能力金元寶。";
    public const string NotKept = "沒有這裡的閱讀紀錄，未扣除能力金元寶。";

    private readonly ReadingSession _session;
    private readonly Node _title;
    private HashSet<string>? _chapterStarts;
    private bool _writeQueued;

    public ReadingRestart(ReadingSession session, Node title)
    {
        _session = session;
        _title = title;
        session.Journal.PlotTaken += OnPlotTaken;
    }

    public static int Price => Global.loadRecordConsumeGem;

    private StartPoints? _points;

    // the file's own copy, kept on the file worker and brought up to date there with the points
    // changed since its last write: a write costs the reading step nothing, however many points
    // a long reading has kept
    private readonly StartPoints _written = new();
    private readonly ConcurrentQueue<(bool Chapter, string Plot, StartPoint Point)> _unwritten = new();

    /// <summary>What is kept, read from the file the first time it is asked for.</summary>
    public StartPoints Points => _points ??= Load();

    private StartPoints Load()
    {
        var points = StartPoints.Load();
        foreach (var (plot, point) in points.ChoicePoints) _unwritten.Enqueue((false, plot, point));
        foreach (var (plot, point) in points.Chapters) _unwritten.Enqueue((true, plot, point));
        return points;
    }

    /// <summary>The first plots of the story's chapters and subchapters, by which a chapter counts as reached.</summary>
    public HashSet<string> ChapterStarts => _chapterStarts ??= FindChapterStarts();

    private static HashSet<string> FindChapterStarts()
    {
        var starts = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var pending = new Stack<ChapterLite>(StoryHelper.ChapterLites);
            while (pending.Count > 0)
            {
                var chapter = pending.Pop();
                if (chapter.plots.Count > 0 && chapter.plots[0].uuid is { } first) starts.Add(first);
                foreach (var sub in chapter.subchapters) pending.Push(sub);
            }
        }
        catch (StoryDocumentException)
        {
            // a story that does not read has no chapters to offer
        }
        return starts;
    }

    /// <summary>The story was read again (F5): its chapters may have changed.</summary>
    public void StoryChanged() => _chapterStarts = null;

    // the plot is shown and its effects come next: the variables are still those it starts from
    private void OnPlotTaken(Plot plot)
    {
        var isChoice = plot.options.Count > 0;
        var isChapter = ChapterStarts.Contains(plot.uuid) && !Points.Chapters.ContainsKey(plot.uuid);
        if (!isChoice && !isChapter) return;
        var point = new StartPoint(PlayerData.condition_values.Select(v => new KeyValueNamePair(v.key, v.name, v.value)).ToList(), _session.Director.ReadingMusic);
        // a choice point keeps the latest reading's variables, a chapter the first
        if (isChoice) Keep(false, plot.uuid, point);
        if (isChapter) Keep(true, plot.uuid, point);
        QueueWrite();
    }

    private void Keep(bool chapter, string plot, StartPoint point)
    {
        (chapter ? Points.Chapters : Points.ChoicePoints)[plot] = point;
        if (Platform.HasStorage) _unwritten.Enqueue((chapter, plot, point));
    }

    /// <summary>
    /// The file is written at most this often during a reading (and always when the window
    /// closes): it is serialised whole, and a long reading of a long story reaches many choice points.
    /// </summary>
    public const double WriteInterval = 5;

    private double _writtenAt = double.NegativeInfinity;
    private bool _dirty;

    /// <summary>The window closes: what changed is written now.</summary>
    public void Flush()
    {
        if (_dirty) Write();
    }

    private void QueueWrite()
    {
        _dirty = true;
        if (_writeQueued) return;
        if (_session.Director.Node.Stage is not { } stage)
        {
            Write();
            return;
        }
        _writeQueued = true;
        stage.Tasks.Start(WriteAtEndOfFrame(), "keeping the start points");
    }

    private IEnumerable<FrameWait?> WriteAtEndOfFrame()
    {
        var stage = _session.Director.Node.Stage!;
        var wait = _writtenAt + WriteInterval - stage.Time;
        if (wait > 0) yield return FrameWait.ForSeconds(wait);
        yield return FrameWait.EndOfFrame;
        if (_dirty) Write();
        _writeQueued = false;
    }

    private void Write()
    {
        _dirty = false;
        _writtenAt = _session.Director.Node.Stage?.Time ?? 0;
        var (written, unwritten) = (_written, _unwritten);
        ReaderFile.WriteLater(StartPoints.FileName, () =>
        {
            lock (written)
            {
                // every change not yet in the copy, those of a write dropped for this newer one too
                while (unwritten.TryDequeue(out var change))
                    (change.Chapter ? written.Chapters : written.ChoicePoints)[change.Plot] = change.Point;
                return ReaderFile.TextOf(written.ToJson());
            }
        });
    }

    /// <summary>
    /// Asks under <paramref name="parent"/> whether to start again at <paramref name="plot"/> with
    /// what <paramref name="kept"/> holds for it, and does so once the reader says yes and pays;
    /// <paramref name="closing"/> are the layers to close then.
    /// </summary>
    public void Offer(string plot, StartPoint? kept, Node parent, params Node[] closing)
    {
        if (kept == null)
        {
            ShowMessage(parent, NotKept);
            return;
        }
        if (!PlotExists(plot))
        {
            ShowMessage(parent, Gone);
            return;
        }
        if (PlayerData.gemCount < Price)
        {
            ShowMessage(parent, RecordLayer.NotEnoughGems);
            return;
        }
        var question = Price > 0 ? string.Format(CultureInfo.InvariantCulture, Question, Price) : QuestionFree;
        ReadingDialog.Ask(parent, question, yes =>
        {
            if (!yes || PlayerData.gemCount < Price) return;
            // looked up again: the story may have been read again while the question stood
            if (!PlotExists(plot))
            {
                ShowMessage(parent, Gone);
                return;
            }
            PlayerData.AddGem(-Price);
            foreach (var layer in closing) layer.Destroy();
            StartAt(plot, kept);
        });
    }

    private static bool PlotExists(string plot)
    {
        try
        {
            return StoryHelper.getPlotById(plot) != null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warn($"the plot {plot} cannot be looked up: {e.Message}");
            return false;
        }
    }

    private void StartAt(string plot, StartPoint point)
    {
        var director = _session.Director;
        _session.Controls.StopAll();
        _session.Journal.StartOver();
        PlayerData.initGameConditionValues();
        foreach (var v in point.Variables) PlayerData.setConditionValue(v.key, v.value);
        _title.SetActive(false);
        director.Node.SetActive(true);
        PlayerData.plotUuid = plot;
        director.ResumeMusic(point.Music);
        director.StartGame();
        director.RefreshGemCount();
    }

    private static void ShowMessage(Node parent, string text) =>
        LayerOpening.Open(MessageDialogScreen.Template, parent, System.Numerics.Vector3.One * BehaviourBase.DialogScale,
            dialog => dialog.GetBehaviour<ModalMessage>()!.ShowDialog(text));
}

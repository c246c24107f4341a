using System.Globalization;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.RouteMap;

/// <summary>
/// 章節選擇: the story's chapters and subchapters in order, the ones reached by their names (a
/// press starts the reading at the chapter's first plot with the variables it was first reached
/// with, at the load price, asked first), the others locked without a name.
/// </summary>
public sealed class ChapterSelectLayer : Behaviour, IClosesOnEscape
{
    public const string Locked = "尚未到達的章節";

    // ---- set on the template ----
    public Node list = null!;
    public TextLabel pageLabel = null!;
    public TextLabel priceLabel = null!;

    /// <summary>Where a chosen chapter starts; set by the opener.</summary>
    public ReadingRestart? restart;

    public int Page { get; private set; }

    private List<(string Name, string? FirstPlot)> _chapters = new();

    // the opener sets the restart after the copy, so the list is made on the first frame
    protected override void OnFirstFrame()
    {
        _chapters = ChaptersOf(SafeChapters());
        priceLabel.Text = ReadingRestart.Price > 0
            ? string.Format(CultureInfo.InvariantCulture, "每次需要 {0} 個能力金元寶", ReadingRestart.Price)
            : "";
        ShowPage(0);
    }

    private static IReadOnlyList<ChapterLite> SafeChapters()
    {
        try
        {
            return StoryHelper.ChapterLites;
        }
        catch (StoryDocumentException)
        {
            return Array.Empty<ChapterLite>();
        }
    }

    /// <summary>The chapters and subchapters in reading order, with their first plots.</summary>
    public static List<(string Name, string? FirstPlot)> ChaptersOf(IReadOnlyList<ChapterLite> top)
    {
        var found = new List<(string, string?)>();
        var pending = new Stack<ChapterLite>(top.Reverse());
        while (pending.Count > 0)
        {
            var chapter = pending.Pop();
            found.Add((chapter.name ?? "", chapter.plots.Count > 0 ? chapter.plots[0].uuid : null));
            for (var i = chapter.subchapters.Count - 1; i >= 0; i--) pending.Push(chapter.subchapters[i]);
        }
        return found;
    }

    public int Pages => Math.Max(1, (_chapters.Count + ChapterSelectScreen.PageSize - 1) / ChapterSelectScreen.PageSize);

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Pages - 1);
        foreach (var child in list.Children) child.Destroy();
        var points = restart?.Points;
        for (var i = 0; i < ChapterSelectScreen.PageSize; i++)
        {
            var at = Page * ChapterSelectScreen.PageSize + i;
            if (at >= _chapters.Count) break;
            var (name, first) = _chapters[at];
            var reached = first != null && points != null && points.Chapters.ContainsKey(first);
            list.AddChild(ChapterSelectScreen.Row(i, name, reached ? () => Open(first!) : null));
        }
        pageLabel.Text = $"{Page + 1} / {Pages}";
    }

    private void Open(string first)
    {
        if (restart == null) return;
        restart.Points.Chapters.TryGetValue(first, out var kept);
        restart.Offer(first, kept, Node.Parent!, Node);
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

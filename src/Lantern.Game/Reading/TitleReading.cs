using Lantern.Engine;

namespace Lantern.Game.Reading;

/// <summary>
/// The reader's part of the title menu: 繼續閱讀 while a reading is kept, a confirmation before
/// 開始故事 starts over, the preferences and the endings collection. 繼續閱讀 stands above
/// 開始故事, so the buttons below keep their places whether it shows or not.
/// </summary>
public sealed class TitleReading : Behaviour
{
    public const string StartOverQuestion = "重新開始故事嗎？\n「繼續閱讀」的進度將被取代。";

    // ---- set on the template ----
    public GMMenu Menu = null!;
    public Node ContinueButton = null!;

    private ReadingPosition? _kept;
    private string? _movedNotice;

    protected override void OnShown() => Refresh();

    /// <summary>Looks for a kept reading: 繼續閱讀 shows only while there is one.</summary>
    public void Refresh()
    {
        _kept = ResumeFile.Read(out _movedNotice);
        ContinueButton.SetActive(_kept != null);
    }

    public void ClickContinue()
    {
        if (_kept is not { } position || ReadingSession.Current is not { } session) return;
        _kept = null;
        session.Continue(position);
        // an update of the story moved the place: the reader is told where the reading goes on
        if (_movedNotice is { } moved && Node.Stage is { } stage) Notice.Show(stage, moved);
    }

    public void ClickStart()
    {
        if (!ResumeFile.Exists)
        {
            StartOver();
            return;
        }
        ReadingDialog.Ask(Menu.centerNode, StartOverQuestion, yes =>
        {
            if (yes) StartOver();
        });
    }

    private void StartOver()
    {
        ReadingSession.Current?.Journal.StartOver();
        Menu.ClickStarGame();
    }

    public void ClickPreferences() => ReadingSession.OpenPreferences(Menu.centerNode);

    public void ClickEndings() => EndingsScreen.Template.Instantiate(Menu.centerNode);
}

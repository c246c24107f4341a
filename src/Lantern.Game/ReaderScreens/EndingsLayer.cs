using Lantern.Engine;

namespace Lantern.Game.ReaderScreens;

/// <summary>The endings collection: the story's endings in order, those this reader has reached by name, the others locked.</summary>
public sealed class EndingsLayer : Behaviour, IClosesOnEscape
{
    public const string Locked = "？？？";

    // ---- set on the template ----
    public Node EndingList = null!;
    public TextLabel CountLabel = null!;

    protected override void OnShown()
    {
        foreach (var child in EndingList.Children) child.Destroy();
        var reached = Preferences.Current.Endings;
        var plots = StoryEndings.Plots;
        var found = 0;
        for (var i = 0; i < plots.Count; i++)
        {
            var known = reached.Contains(plots[i]);
            if (known) found++;
            EndingList.AddChild(EndingsScreen.Row(i, known ? StoryEndings.NameOf(plots[i]) : Locked, known, plots.Count));
        }
        CountLabel.Text = $"已到達 {found} / {plots.Count}";
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Extras;

/// <summary>One picture of the gallery over the whole screen: ← and → page through the unlocked ones, a click, Esc or B closes it.</summary>
public sealed class GalleryViewer : Behaviour, IClosesOnEscape, IKeepsNavigationKeys
{
    public const int Depth = 180;

    public static readonly Template Template = new("gallery viewer", Build);

    // ---- set on the template ----
    public PictureWidget picture = null!;
    public TextLabel caption = null!;
    public TextLabel mark = null!;

    public int Index { get; private set; }

    private ExtrasLayer? _extras;
    private Stage? _stage;

    private static Node Build()
    {
        var root = new Node("gallery-viewer");
        var viewer = new GalleryViewer();
        var full = Box("picture", null, Night, Stage.Width, Stage.Height, Depth);
        full.OnClick = _ => viewer.Return();
        var cardMark = Label("card-mark", "", 96, Paper, 200, 130, Depth + 1).At(0, 40);
        var name = Label("caption", "", 30, Paper, 1000, 50, Depth + 1).At(0, -80);
        root.With(full, cardMark, name,
            Label("hint", "← → 翻頁，點一下或 Esc 關閉", 18, SoftText, 500, 28, Depth + 1).At(0, -330));
        viewer.picture = full.GetWidget<PictureWidget>()!;
        viewer.caption = name.GetWidget<TextLabel>()!;
        viewer.mark = cardMark.GetWidget<TextLabel>()!;
        root.AddBehaviour(viewer);
        return root;
    }

    protected override void OnCreated()
    {
        _stage = Node.Stage;
        if (_stage != null) _stage.KeyDown += OnKey;
    }

    protected override void OnHidden()
    {
        if (_stage != null) _stage.KeyDown -= OnKey;
        _stage = null;
    }

    public void Show(ExtrasLayer extras, int index)
    {
        _extras = extras;
        Index = index;
        var item = extras.Items[index];
        var path = item.Background ?? ExtrasCatalogue.BackgroundOfEnding(item.Ending!);
        picture.Picture = path == null ? null : Platform.Resources.LoadPicture(path);
        picture.Color = picture.Picture == null ? Night : Color4.White;
        mark.Text = item.Ending != null ? "終" : "";
        caption.Text = item.Ending != null ? StoryEndings.NameOf(item.Ending) : "";
    }

    /// <summary>The next (or previous) unlocked picture, round the list.</summary>
    public void Step(int by)
    {
        if (_extras is not { } extras) return;
        for (var n = 1; n <= extras.Items.Count; n++)
        {
            var i = ((Index + by * n) % extras.Items.Count + extras.Items.Count) % extras.Items.Count;
            if (!extras.IsUnlocked(extras.Items[i])) continue;
            Show(extras, i);
            return;
        }
    }

    private bool OnTop => !Node.IsDestroyedInTree && Node.Stage is { } stage && EscapeKey.TopmostLayer(stage) == this;

    private void OnKey(Key key)
    {
        if (!OnTop) return;
        switch (key)
        {
            case Key.Right or Key.Down or Key.Space or Key.Enter: Step(1); break;
            case Key.Left or Key.Up or Key.Backspace: Step(-1); break;
        }
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

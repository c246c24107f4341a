using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Extras;

/// <summary>
/// 鑑賞: the gallery on the left (a page of nine pictures, locked ones dark with the lock) and
/// the music room on the right (the pieces, then 播放, 停止 and 下一首). The panel stands as the
/// route map's does: low enough that the title's gem balance keeps the corner above its lantern,
/// everything on it clear of its frame line, the page buttons and 返回 along the foot.
/// </summary>
public static class ExtrasScreen
{
    public const int Depth = 100;
    public const int Columns = 3, Rows = 3, PageSize = Columns * Rows;
    public const int ThumbWidth = 192, ThumbHeight = 108, MusicRows = 7;
    public const int PanelWidth = 1240, PanelHeight = 640;
    private const int d = Depth + 2;

    // the panel's place, and the gallery's and the music room's in it
    private const float PanelY = -36, TitleY = 262, HeadingY = 222, FootY = -256;
    private const float GalleryX = -230, GridY = -2, MusicX = 380, MusicY = 184;
    private const int ColumnStep = ThumbWidth + 14, RowStep = ThumbHeight + 30, TrackStep = 46, TrackHeight = 40, FootHeight = 40;

    /// <summary>Where the picture at place <paramref name="index"/> of a page stands on the screen.</summary>
    public static System.Numerics.Vector2 ThumbOnScreen(int index) =>
        new(GalleryX + (index % Columns - 1) * ColumnStep, PanelY + GridY + (1 - index / Columns) * RowStep);

    public static readonly Template Template = new("extras", Build);

    private static Node Build()
    {
        var root = new Node("extras");
        var layer = new ExtrasLayer();
        var panel = Panel(PanelWidth, PanelHeight, Depth + 1).At(0, PanelY);
        var grid = new Node("gallery-grid").At(GalleryX, GridY);
        var page = Label("gallery-page", "", 20, SoftText, 120, FootHeight, d).At(GalleryX, FootY);
        var tracks = new Node("music-list").At(MusicX, MusicY);
        // what plays, or why nothing does: English says it at more length than the room is wide
        var playing = Label("now-playing", "", 18, SoftText, 360, 48, d).At(MusicX, -142);
        panel.With(
            Label("title", "鑑賞", 28, Gold, 300, 36, d).At(0, TitleY),
            Label("gallery-title", "畫廊", 24, Gold, 240, 32, d).At(GalleryX, HeadingY),
            grid, page,
            QuietButton("previous-page", "上一頁", 170, FootHeight, d, layer.PreviousPage, 20).At(GalleryX - 170, FootY),
            QuietButton("next-page", "下一頁", 170, FootHeight, d, layer.NextPage, 20).At(GalleryX + 170, FootY),
            Label("music-title", "音樂室", 24, Gold, 240, 32, d).At(MusicX, HeadingY),
            tracks, playing,
            Button("play", "播放", 120, FootHeight, d, layer.Play, 19).At(MusicX - 124, -198),
            QuietButton("stop", "停止", 120, FootHeight, d, layer.Stop, 19).At(MusicX, -198),
            QuietButton("next-track", "下一首", 120, FootHeight, d, layer.NextTrack, 19).At(MusicX + 124, -198),
            QuietButton("return", "返回", 130, FootHeight, d, layer.Return, 22).At(PanelWidth / 2f - 60 - 65, FootY));
        root.With(Backdrop(Depth, 0.6f), panel);
        layer.grid = grid;
        layer.pageLabel = page.GetWidget<TextLabel>()!;
        layer.musicList = tracks;
        layer.playingLabel = playing.GetWidget<TextLabel>()!;
        layer.channel = root.AddBehaviour(new AudioChannel("music room", loop: true, volume: 1f));
        root.AddBehaviour(layer);
        return root;
    }

    /// <summary>The picture at place <paramref name="index"/> of the page, the <paramref name="number"/>th of the gallery.</summary>
    public static Node Thumb(int index, int number, GalleryItem item, bool unlocked, Action open)
    {
        var x = (index % Columns - 1) * ColumnStep;
        var y = (1 - index / Columns) * RowStep;
        var name = "gallery-" + index;
        if (!unlocked)
        {
            var locked = Box(name, null, new Color4(0.10f, 0.11f, 0.15f, 1f), ThumbWidth, ThumbHeight, d).At(x, y);
            locked.AddChild(Box("lock", LockPicture, SoftText, 34, 34, d + 1));
            return locked;
        }
        Node button;
        if (item.Background != null)
        {
            button = Box(name, item.Background, Inset, ThumbWidth, ThumbHeight, d).At(x, y);
            // a caption below, for the eye and for self-voicing, which names a button by its labels
            button.AddChild(Label("caption", string.Format(System.Globalization.CultureInfo.InvariantCulture, "第 {0} 幅", number), 16, SoftText, ThumbWidth, 22, d + 1).At(0, -ThumbHeight / 2f - 12));
        }
        else
        {
            var background = ExtrasCatalogue.BackgroundOfEnding(item.Ending!);
            button = Box(name, background, Ink, ThumbWidth, ThumbHeight, d).At(x, y);
            button.AddChild(Label("card-mark", "終", 30, Paper, 60, 40, d + 1).At(0, 12));
            button.AddChild(Label("card-name", StoryEndings.NameOf(item.Ending!), 16, Paper, ThumbWidth - 10, 24, d + 1).At(0, -36));
        }
        button.OnClick = _ => open();
        return button;
    }

    public static Node Track(int row, string caption, Action? play)
    {
        var y = -row * TrackStep;
        if (play != null) return QuietButton("track-" + row, caption, 340, TrackHeight, d, play, 20).At(0, y);
        var locked = Box("track-" + row, null, new Color4(0.10f, 0.11f, 0.15f, 1f), 340, TrackHeight, d).At(0, y);
        locked.AddChild(Box("lock", LockPicture, SoftText, 22, 22, d + 1).At(-150, 0));
        locked.AddChild(Label("name", ExtrasLayer.Locked, 20, SoftText, 260, TrackHeight, d + 1));
        return locked;
    }
}

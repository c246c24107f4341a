using Lantern.Engine;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Extras;

/// <summary>
/// 鑑賞: the gallery on the left (a page of nine pictures, locked ones dark with the lock) and
/// the music room on the right (the pieces, then 播放, 停止 and 下一首).
/// </summary>
public static class ExtrasScreen
{
    public const int Depth = 100;
    public const int Columns = 3, Rows = 3, PageSize = Columns * Rows;
    public const int ThumbWidth = 208, ThumbHeight = 117, MusicRows = 7;
    private const int d = Depth + 2;

    public static readonly Template Template = new("extras", Build);

    private static Node Build()
    {
        var root = new Node("extras");
        var layer = new ExtrasLayer();
        var panel = Panel(1240, 680, Depth + 1);
        var grid = new Node("gallery-grid").At(-230, 5);
        var page = Label("gallery-page", "", 20, SoftText, 160, 30, d).At(-230, -242);
        var tracks = new Node("music-list").At(400, 190);
        var playing = Label("now-playing", "", 20, SoftText, 360, 30, d).At(400, -200);
        panel.With(
            Label("title", "鑑賞", 34, Gold, 300, 48, d).At(0, 300),
            Label("gallery-title", "畫廊", 26, Gold, 200, 36, d).At(-230, 250),
            grid, page,
            QuietButton("previous-page", "上一頁", 120, 40, d, layer.PreviousPage, 20).At(-400, -242),
            QuietButton("next-page", "下一頁", 120, 40, d, layer.NextPage, 20).At(-60, -242),
            Label("music-title", "音樂室", 26, Gold, 200, 36, d).At(400, 250),
            tracks, playing,
            Button("play", "播放", 110, 44, d, layer.Play, 22).At(280, -250),
            QuietButton("stop", "停止", 110, 44, d, layer.Stop, 22).At(400, -250),
            QuietButton("next-track", "下一首", 110, 44, d, layer.NextTrack, 22).At(520, -250),
            QuietButton("return", "返回", 200, 46, d, layer.Return, 22).At(0, -302));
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
        var x = (index % Columns - 1) * (ThumbWidth + 14);
        var y = (1 - index / Columns) * (ThumbHeight + 32) + 10;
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
        var y = -row * 52;
        if (play != null) return QuietButton("track-" + row, caption, 340, 44, d, play, 22).At(0, y);
        var locked = Box("track-" + row, null, new Color4(0.10f, 0.11f, 0.15f, 1f), 340, 44, d).At(0, y);
        locked.AddChild(Box("lock", LockPicture, SoftText, 24, 24, d + 1).At(-150, 0));
        locked.AddChild(Label("name", ExtrasLayer.Locked, 20, SoftText, 260, 44, d + 1));
        return locked;
    }
}

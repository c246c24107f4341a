using System.Globalization;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Extras;

/// <summary>
/// 鑑賞: the backgrounds and ending cards seen in any reading, a page at a time (a press shows one
/// full screen), and the music heard, played here on a channel of its own at the music volume
/// of the preferences (the title's music rests meanwhile). What is not yet seen or heard is locked.
/// </summary>
public sealed class ExtrasLayer : Behaviour, IClosesOnEscape
{
    public const string Locked = "尚未聽過";
    public const string MusicOff = "音樂已在設定中關閉";

    // ---- set on the template ----
    public Node grid = null!;
    public TextLabel pageLabel = null!;
    public Node musicList = null!;
    public TextLabel playingLabel = null!;
    public AudioChannel channel = null!;

    /// <summary>The title's music, set by the opener: it rests while a piece plays here.</summary>
    public AudioChannel? titleMusic;

    public List<GalleryItem> Items { get; private set; } = new();
    public List<string> Tracks { get; private set; } = new();
    public int Page { get; private set; }

    /// <summary>The piece chosen (played by 播放), or -1.</summary>
    public int Track { get; private set; } = -1;

    private ExtrasUnlocks _unlocks = new();

    protected override void OnFirstFrame()
    {
        _unlocks = ReadingSession.Current?.Extras.Unlocks ?? ExtrasUnlocks.Load();
        Items = ExtrasCatalogue.Gallery();
        Tracks = ExtrasCatalogue.Music();
        ShowPage(0);
        ShowTracks();
    }

    protected override void OnHidden()
    {
        // the room's own piece stops with it; the title's music comes back where it plays
        channel.Stop();
        if (channel.Clip != null) channel.UnloadClipData();
        if (titleMusic is { } title && PlayerData.systemMusic && title.Node.ActiveInHierarchy && !title.IsPlaying) title.Play();
    }

    public bool IsUnlocked(GalleryItem item) => item.Background != null
        ? _unlocks.Backgrounds.Contains(item.Background)
        : Preferences.Current.Endings.Contains(item.Ending!);

    public bool IsUnlocked(string track) => _unlocks.Music.Contains(track);

    public int Pages => Math.Max(1, (Items.Count + ExtrasScreen.PageSize - 1) / ExtrasScreen.PageSize);

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Pages - 1);
        foreach (var child in grid.Children) child.Destroy();
        for (var i = 0; i < ExtrasScreen.PageSize; i++)
        {
            var at = Page * ExtrasScreen.PageSize + i;
            if (at >= Items.Count) break;
            var item = Items[at];
            grid.AddChild(ExtrasScreen.Thumb(i, at + 1, item, IsUnlocked(item), () => Open(at)));
        }
        pageLabel.Text = $"{Page + 1} / {Pages}";
    }

    /// <summary>Shows an unlocked picture full screen; the arrows page through the unlocked ones.</summary>
    public GalleryViewer? Open(int index)
    {
        if (index < 0 || index >= Items.Count || !IsUnlocked(Items[index])) return null;
        var node = GalleryViewer.Template.Instantiate(Node);
        var viewer = node.GetBehaviour<GalleryViewer>()!;
        viewer.Show(this, index);
        return viewer;
    }

    private void ShowTracks()
    {
        foreach (var child in musicList.Children) child.Destroy();
        for (var i = 0; i < Tracks.Count && i < ExtrasScreen.MusicRows; i++)
        {
            var at = i;
            musicList.AddChild(ExtrasScreen.Track(i, TrackName(i), IsUnlocked(Tracks[i]) ? () => PlayTrack(at) : null));
        }
    }

    public static string TrackName(int index) => string.Format(CultureInfo.InvariantCulture, "第 {0} 首", index + 1);

    /// <summary>Plays a heard piece from its start.</summary>
    public void PlayTrack(int index)
    {
        if (index < 0 || index >= Tracks.Count || !IsUnlocked(Tracks[index])) return;
        Track = index;
        Play();
    }

    public void Play()
    {
        if (Track < 0) Track = NextUnlocked(-1);
        if (Track < 0) return;
        if (!PlayerData.systemMusic)
        {
            playingLabel.Text = MusicOff;
            return;
        }
        titleMusic?.Stop();
        channel.Stop();
        if (channel.Clip != null) channel.UnloadClipData();
        channel.Volume = (float)Preferences.Current.MusicVolume;
        channel.Clip = Platform.Resources.LoadAudio(Tracks[Track]);
        if (channel.Clip == null)
        {
            playingLabel.Text = "這首曲子無法播放";
            return;
        }
        channel.Play();
        playingLabel.Text = $"正在播放：{TrackName(Track)}";
    }

    public void Stop()
    {
        channel.Stop();
        playingLabel.Text = "";
    }

    public void NextTrack()
    {
        var next = NextUnlocked(Track);
        if (next < 0) return;
        Track = next;
        Play();
    }

    private int NextUnlocked(int after)
    {
        for (var step = 1; step <= Tracks.Count; step++)
        {
            var i = ((after + step) % Tracks.Count + Tracks.Count) % Tracks.Count;
            if (IsUnlocked(Tracks[i])) return i;
        }
        return -1;
    }

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();
}

using System.Diagnostics;
using System.Globalization;
using Lantern.Desktop.Audio;
using Lantern.Desktop.Rendering;
using Lantern.Desktop.Text;
using Lantern.Engine;
using Lantern.Game;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The part of a start that needs no window, begun just before the window opens and done on
/// other threads while it does (the window and its GL context take most of a start): the story
/// read; the characters its texts use gathered and their atlas read from the cache or
/// rasterised (the face and the cached atlas read meanwhile); the audio device opened; the icon decoded. The window's thread waits for each where it first needs
/// it, and makes the textures itself.
/// </summary>
internal sealed class StartupWork
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Step, double At)> _steps = new();
    private long _storyProgress;
    private long _charactersProgress;

    private readonly Task<HashSet<int>> _characters;

    // the usual face, read before the reader's preference is known
    private readonly Task<FaceAhead> _sansFace;
    private readonly Task _cipher;

    private StartupWork(string content, string fonts)
    {
        _sansFace = Started(() => GlyphFont.ReadFaceAhead(fonts, Lantern.Game.Publishing.FaceStyle.Sans));
        // the stored files' cipher, with throwaway bytes: the system's cryptography library is
        // loaded and set up here rather than in the title's first frame, which reads the settings
        _cipher = Task.Run(() =>
        {
            using var aes = System.Security.Cryptography.Aes.Create();
            aes.Key = new byte[16];
            aes.EncryptEcb(new byte[16], System.Security.Cryptography.PaddingMode.None);
        });
        Story = Started(() =>
        {
            var watch = Stopwatch.StartNew();
            _storyOpened = GameSetup.LoadStory(f => Report(ref _storyProgress, f));
            Done("story");
            return watch.Elapsed;
        });
        // a desktop's sound server can take a while to answer: asked from the first moment too
        Audio = Started(() =>
        {
            AlsaMessages.RouteToLog();
            Raylib.InitAudioDevice();
            Done("audio");
            return (bool)Raylib.IsAudioDeviceReady();
        });
        _characters = Started(() =>
        {
            HashSet<int> codepoints;
            using (var gathering = CodepointGatherer.Start(content, CheckedByTheStory))
            {
                codepoints = gathering.Wait(() => Report(ref _charactersProgress, gathering.Progress));
                Gathering = gathering.Elapsed;
            }
            CodepointGatherer.AddAssemblyTexts(codepoints, AppContext.BaseDirectory);
            // the story's translations, and the interface's in their languages: the reader may switch at any time
            foreach (var text in Lantern.Game.Translation.StoryTranslations.Texts(content))
                foreach (var rune in text.EnumerateRunes()) codepoints.Add(rune.Value);
            Done("characters");
            return codepoints;
        });
    }

    /// <summary>
    /// Starts what needs only the story folder (set as the platform's resources first) and its
    /// fonts folder: the story read, its characters gathered, the usual face read and the audio
    /// device opened, from the first moment of a start, while story.json is read and the data
    /// folder taken. <see cref="Continue"/> starts the rest once those are known. Install raylib's
    /// log first: the audio device logs through it.
    /// </summary>
    public static StartupWork Begin(string content, string fonts) => new(content, fonts);

    /// <summary>
    /// Starts the rest, once the data folder (the reader's face, the cache) and story.json (the
    /// icon) are known: the face and the atlas the cache holds read while the characters are still
    /// gathered, then the atlas of those characters; the icon decoded.
    /// </summary>
    public void Continue(string fonts, AtlasCache? atlasCache, Lantern.Game.Publishing.FaceStyle face = Lantern.Game.Publishing.FaceStyle.Sans,
        string? iconPath = null)
    {
        Icon = Task.Run(() => WindowIcon.Read(iconPath));
        var ahead = Started(() => GlyphFont.ReadAhead(fonts, atlasCache, face,
            face == Lantern.Game.Publishing.FaceStyle.Sans ? _sansFace.GetAwaiter().GetResult() : null));
        Font = Started(() =>
        {
            var codepoints = _characters.GetAwaiter().GetResult();
            // a reader of Simplified Chinese gets its forms baked in from the start
            if (Preferences.Current.Simplified)
            {
                var before = codepoints.Count;
                SimplifiedDisplay.AddConvertedCharacters(codepoints);
                Log.Info($"font: {codepoints.Count - before} characters of the Simplified display added");
            }
            var font = GlyphFont.Prepare(ahead.GetAwaiter().GetResult(), codepoints, atlasCache);
            Done("atlas prepared");
            return font;
        });
    }

    private volatile bool _storyOpened;

    // the story's opening reads its two documents through as JSON (more strictly than the
    // gathering's own check): the gathering takes that verdict instead of reading them a second time
    private Task<bool>? CheckedByTheStory(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var document in new[] { Utilites.StoryHelper.ChaptersDocument, Utilites.StoryHelper.TreeDocument })
        {
            if (Platform.Resources.Resolve(document, ResourceStore.TextExtensions) is { } file && Path.GetFullPath(file) == full)
                return Story.ContinueWith(_ => _storyOpened, TaskScheduler.Default);
        }
        return null;
    }

    // threads of their own: each blocks for most of the start, and the work inside them asks the
    // pool for more (a pool of two threads on a small machine would wait to grow)
    private static Task<T> Started<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The story read (<see cref="GameSetup.LoadStory"/>); how long it took.</summary>
    public Task<TimeSpan> Story { get; }

    /// <summary>The face and its atlas, up to the texture (after <see cref="Continue"/>).</summary>
    public Task<PreparedFont> Font { get; private set; } = null!;

    /// <summary>The story's icon decoded for the window (<see cref="WindowIcon.Read"/>; after <see cref="Continue"/>).</summary>
    public Task<Image?> Icon { get; private set; } = null!;

    /// <summary>The audio device opened; whether it is ready.</summary>
    public Task<bool> Audio { get; }

    /// <summary>How long gathering the story's characters took, once they are gathered (and so once <see cref="Font"/> is done).</summary>
    public TimeSpan Gathering { get; private set; }

    /// <summary>The steps done so far and when, in milliseconds after the process started, for the log.</summary>
    public IEnumerable<(string Step, double At)> Steps => _steps;

    private void Done(string step) => _steps.Enqueue((step, FrameTrace.SinceProcessStart()));

    /// <summary>How far the story and its characters are, 0 to 1, for the loading screen.</summary>
    public double Progress => 0.8 * Read(ref _storyProgress) + 0.2 * Read(ref _charactersProgress);

    private static void Report(ref long into, double fraction) => Interlocked.Exchange(ref into, BitConverter.DoubleToInt64Bits(fraction));

    private static double Read(ref long from) => BitConverter.Int64BitsToDouble(Interlocked.Read(ref from));

    /// <summary>
    /// Waits for the story and the font on the window's thread, showing <paramref name="loading"/>
    /// meanwhile; a failure of either is thrown here, as it would have been on this thread.
    /// </summary>
    public PreparedFont WaitForStoryAndFont(LoadingScreen loading)
    {
        var both = Task.WhenAll(Story, Font);
        while (!both.Wait(TimeSpan.FromSeconds(1 / 60.0))) loading.Show(Progress);
        Story.GetAwaiter().GetResult();
        return Font.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Once the title takes taps, on a worker of low priority: what the first save of a run did
    /// for the first time in its frames (reading the slot's side file back took 16 ms of the frame
    /// that shows the saved slot, later saves 0.3 ms), done once with throwaway data: a side file
    /// made, written as text and read back; a capture converted. Touches no file and no state.
    /// </summary>
    public static Task RehearseSaving() => Task.Factory.StartNew(() =>
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        try
        {
            var side = new SlotSideFile { SavedAt = DateTimeOffset.Now, Chapter = "", Words = SlotSideFile.FirstWords("") };
            side.History.Add(new HistoryEntry(HistoryKind.Line, "", ""));
            var back = SlotSideFile.FromJson(side.ToJson());
            _ = back.SavedAt?.LocalDateTime.ToString(CultureInfo.InvariantCulture);
            RenderTextureCapture.ToUprightRgb(new byte[Stage.Width * Stage.Height * 4], Stage.Width, Stage.Height);
        }
        catch (Exception e)
        {
            // a rehearsal only: the save itself reports its own failures
            Log.Warn("the rehearsal of a save failed: " + e.Message);
        }
        finally
        {
            Thread.CurrentThread.Priority = ThreadPriority.Normal;
        }
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// A frame task for the window's thread, started once the title takes taps: half a second
    /// later, at the end of a frame, a capture of the screen that is thrown away. The first
    /// capture of a run cost the frame that saves 22-32 ms of work where later ones cost 2; done
    /// here, in a frame of the title that nobody waits on, it costs that frame about 5 ms and the
    /// first save's frame 6-8 ms. A capture that fails here is only logged: the save reports its own.
    /// </summary>
    public static IEnumerable<FrameWait?> RehearseCapture(Stage stage)
    {
        yield return FrameWait.ForSeconds(0.5);
        yield return FrameWait.EndOfFrame;
        var started = Stopwatch.GetTimestamp();
        try
        {
            stage.CaptureScreen();
            Log.Info($"a capture rehearsed in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
        }
        catch (Exception e)
        {
            Log.Warn("the rehearsal of a capture failed: " + e.Message);
        }
    }

    /// <summary>Waits for whatever still runs, its failures left to the paths that use it: before the window closes, or when it never opened.</summary>
    public void Settle()
    {
        try
        {
            Task.WaitAll(new Task?[] { Story, _characters, _sansFace, _cipher, Font, Audio, Icon }.OfType<Task>().ToArray());
        }
        catch (AggregateException)
        {
        }
    }
}

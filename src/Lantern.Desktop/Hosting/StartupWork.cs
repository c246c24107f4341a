using System.Diagnostics;
using Lantern.Desktop.Audio;
using Lantern.Desktop.Text;
using Lantern.Engine;
using Lantern.Game;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The part of a start that needs no window, begun just before the window opens and done on
/// other threads while it does (the window and its GL context take most of a start): the story
/// read; the characters its texts use gathered and their atlas read from the cache or
/// rasterised; the audio device opened. The window's thread waits for each where it first needs
/// it, and makes the textures itself.
/// </summary>
internal sealed class StartupWork
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Step, double At)> _steps = new();
    private long _storyProgress;
    private long _charactersProgress;

    private StartupWork(string content, string fonts, AtlasCache atlasCache)
    {
        Story = Task.Run(() =>
        {
            var watch = Stopwatch.StartNew();
            GameSetup.LoadStory(f => Report(ref _storyProgress, f));
            Done("story");
            return watch.Elapsed;
        });
        Font = Task.Run(() =>
        {
            HashSet<int> codepoints;
            using (var gathering = CodepointGatherer.Start(content))
            {
                codepoints = gathering.Wait(() => Report(ref _charactersProgress, gathering.Progress));
                Gathering = gathering.Elapsed;
            }
            CodepointGatherer.AddAssemblyTexts(codepoints, AppContext.BaseDirectory);
            // a reader of Simplified Chinese gets its forms baked in from the start
            if (Preferences.Current.Simplified)
            {
                var before = codepoints.Count;
                SimplifiedDisplay.AddConvertedCharacters(codepoints);
                Log.Info($"font: {codepoints.Count - before} characters of the Simplified display added");
            }
            Done("characters");
            var font = GlyphFont.Prepare(fonts, codepoints, atlasCache);
            Done("atlas prepared");
            return font;
        });
        Audio = Task.Run(() =>
        {
            AlsaMessages.RouteToLog();
            Raylib.InitAudioDevice();
            Done("audio");
            return (bool)Raylib.IsAudioDeviceReady();
        });
    }

    /// <summary>Starts the work. Install raylib's log first: the audio device logs through it.</summary>
    public static StartupWork Begin(string content, string fonts, AtlasCache atlasCache) => new(content, fonts, atlasCache);

    /// <summary>The story read (<see cref="GameSetup.LoadStory"/>); how long it took.</summary>
    public Task<TimeSpan> Story { get; }

    /// <summary>The face and its atlas, up to the texture.</summary>
    public Task<PreparedFont> Font { get; }

    /// <summary>The audio device opened; whether it is ready.</summary>
    public Task<bool> Audio { get; }

    /// <summary>How long gathering the story's characters took, once <see cref="Font"/> is done.</summary>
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

    /// <summary>Waits for whatever still runs, its failures left to the paths that use it: before the window closes, or when it never opened.</summary>
    public void Settle()
    {
        try
        {
            Task.WaitAll(Story, Font, Audio);
        }
        catch (AggregateException)
        {
        }
    }
}

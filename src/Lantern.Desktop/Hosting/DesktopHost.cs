using System.Diagnostics;
using System.Numerics;
using Lantern.Desktop.Audio;
using Lantern.Desktop.Rendering;
using Lantern.Desktop.Text;
using Lantern.Engine;
using Lantern.Game;
using Raylib_cs;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// Runs the stage in a real window: a resizable, letterboxed 1280 x 720 layout picture, mouse
/// and keys as taps and key events, audio through raylib when a device is ready, lantern.log where
/// <see cref="StoragePlaces"/> says. Frames run as <see cref="LoopPolicy"/> decides: only when something
/// changes, at most once a display refresh, at the typewriter's pace while only text types.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private Stage _stage = null!;
    private StageRenderer _renderer = null!;
    private LayoutPicture _picture = null!;
    private RaylibAudioBackend? _audio;
    private readonly WindowPlacement _window = new();
    private readonly Input.GamepadInput _gamepads = new();
    private StoragePlaces? _places;
    private double _workMilliseconds;
    private long _workFrames;
    private FrameTrace _trace = null!;
    private readonly List<(string Step, double At)> _startup = new();
    private Vector2? _pointer;
    private StartupEcho? _echo;
    private bool _windowUp;
    // the window opening on the thread that called Run, while the rest of the start runs on another
    private WindowAhead _ahead = null!;
    // what the start does on other threads, begun with it
    private StartupWork _work = null!;
    private HeldLines _early = null!;
    private Task<Image?>? _icon;
    private float _wheel;

    private DesktopHost(DesktopOptions options)
    {
        _options = options;
    }

    /// <summary>A host for the given command line; <see cref="Run"/> reports a bad command line.</summary>
    public static DesktopHost Create(string[] args) => new(DesktopOptions.Parse(args));

    /// <summary>
    /// Opens the window, lets <paramref name="buildGame"/> make the game's nodes under the stage's
    /// root, and runs frames until the window is closed. Returns the process exit code.
    /// <paramref name="drive"/>, when given, runs the frames in place of the reader's loop (a
    /// scripted run on a fixed clock, for the window tests) and gives the exit code.
    /// </summary>
    public int Run(Action<Stage> buildGame, Func<WindowSession, int>? drive = null)
    {
        Startup("main");
        if (_options.Error is { } error)
        {
            Console.Error.WriteLine("Lantern: " + error);
            return 2;
        }
        if (_options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        // the bundled story: the default folder, and the font face for a folder without its own
        var bundled = ContentLocator.FindDefault(AppContext.BaseDirectory, Environment.CurrentDirectory);
        string content;
        if (_options.ContentDirectory is { } given)
        {
            content = Path.GetFullPath(given);
            if (!Directory.Exists(content))
            {
                Console.Error.WriteLine($"Lantern: no story folder at {content}; pass an existing folder with --content DIR");
                return 2;
            }
        }
        else
        {
            content = bundled ?? Path.GetFullPath("content");
        }
        if (_options.Version)
        {
            Console.WriteLine(VersionLine(StoryInfo.Read(content).Info));
            return 0;
        }
        // every way on from here opens a window: it opens first, and the rest of the start runs beside it
        try
        {
            return WindowAhead.Run(ahead =>
            {
                _ahead = ahead;
                return RunWithContent(content, bundled, buildGame, drive);
            }, Startup);
        }
        finally
        {
            // as the start would have left this thread's state, had it run here
            Platform.Reset();
        }
    }

    private int RunWithContent(string content, string? bundled, Action<Stage> buildGame, Func<WindowSession, int>? drive)
    {
        // the story and its characters need only the folder: they are read from the first moment,
        // their lines held until the log is there
        Platform.Current.Resources = new ResourceStore(content);
        _early = new HeldLines();
        _work = StartupWork.Begin(content, ContentLocator.FontsFolder(content, bundled));
        try
        {
            return RunWithStory(content, bundled, buildGame, drive);
        }
        finally
        {
            _early.Write();
            _work.Settle();
            // a start that opened no window still opened the audio device
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        }
    }

    private int RunWithStory(string content, string? bundled, Action<Stage> buildGame, Func<WindowSession, int>? drive)
    {
        // story.json names the window and the story's own data folder; without it, Lantern's own
        var story = StoryInfo.Read(content);
        // the data folder: a problem with it is told in a window of its own, and nothing is
        // written anywhere else (a folder under the current directory would be another at each start)
        if (_options.DataDirectory == null && DataStorage.DefaultDataDirectory(story.Info.DataFolderName) == null)
            return RunProblemWindow(content, bundled, story, DataFolderProblem.ForNoHome(), drive);
        var places = StoragePlaces.For(_options.DataDirectory, story.Info.DataFolderName);
        var dataDirectory = places.Data;
        if (DataFolderProblem.Check(dataDirectory) is { } problem) return RunProblemWindow(content, bundled, story, problem, drive);
        DataFolderLock? held;
        try
        {
            held = DataFolderLock.TryTake(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return RunProblemWindow(content, bundled, story, DataFolderProblem.For(dataDirectory, e), drive);
        }
        if (held == null)
        {
            // another copy reads from this folder: it comes forward, this one only says so
            Console.Error.WriteLine($"Lantern: another copy of the game is using the data folder {dataDirectory}; it is asked to come forward");
            DataFolderLock.AskHolderToComeForward(dataDirectory);
            return RunProblemWindow(content, bundled, story, DataFolderProblem.ForInUse(dataDirectory), drive);
        }
        using (held)
        {
            _places = places;
            return RunWithDataFolder(content, bundled, story, places, held, buildGame, drive);
        }
    }

    private int RunWithDataFolder(string content, string? bundled, StoryInfoReading story, StoragePlaces places, DataFolderLock held,
        Action<Stage> buildGame, Func<WindowSession, int>? drive)
    {
        var dataDirectory = places.Data;
        LogFile log;
        try
        {
            log = new LogFile(Path.Combine(places.Log, "lantern.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _places = null;
            return RunProblemWindow(content, bundled, story, DataFolderProblem.For(places.Log, e), drive);
        }
        using (log)
        using (_echo = new StartupEcho())
        {
            // the story's lines so far, now that the log and the terminal's echo are there
            _early.Write();
            // the first thing a reader who started it from a terminal sees, a build's seconds later
            if (drive == null) Console.WriteLine(StartupEcho.Opening(story.Info.WindowTitle, log.Path));
            Log.Info($"Lantern starting: content {content}, data {dataDirectory}, cache {places.Cache}, log {places.Log}");
            places.RemoveOldCache();
            if (!Directory.Exists(content)) Log.Warn($"no story folder at {content}; pass one with --content DIR");
            StoryInfoReport.Log(story, content);
            Platform.Current.Storage = new DataStorage(dataDirectory);
            held.WatchRequests(() => _stage?.Post(() =>
            {
                Log.Info("another copy of the game was started on this data folder: this window comes forward");
                _window.ComeForward();
            }));
            try
            {
                var code = RunWindow(content, bundled, story, buildGame, drive);
                if (code != 0 && !_windowUp) _echo.Tell(Console.Error);
                return code;
            }
            catch (Exception e)
            {
                Log.Error("Lantern stopped", e);
                if (!_windowUp) _echo.Tell(Console.Error);
                Console.Error.WriteLine($"Lantern stopped: {e.Message} (details in {log.Path})");
                return 1;
            }
            finally
            {
                Platform.Reset();
            }
        }
    }

    /// <summary>What --version prints: the story's title and version (story.json), then Lantern's own.</summary>
    internal static string VersionLine(StoryInfo story)
    {
        var lantern = typeof(Stage).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "";
        // the build's commit hash, when the SDK adds one, is no reader's business
        var plus = lantern.IndexOf('+');
        if (plus >= 0) lantern = lantern[..plus];
        return $"{story.WindowTitle}{(string.IsNullOrWhiteSpace(story.Version) ? "" : " " + story.Version.Trim())} (Lantern {lantern})";
    }

    /// <summary>
    /// The window with only the message of what stands in the way and what to do: no game, no
    /// data folder, nothing written (the log goes to standard error alone).
    /// </summary>
    private int RunProblemWindow(string content, string? bundled, StoryInfoReading story, DataFolderProblem problem, Func<WindowSession, int>? drive)
    {
        Console.Error.WriteLine($"Lantern: {problem.Heading}: {problem.Message.Replace('\n', ' ')}" + (problem.Technical is { } t ? $" ({t})" : ""));
        void Stderr(Log.Level level, string line) => Console.Error.WriteLine($"{level}: {line}");
        Log.AddSink(Stderr);
        _early.Write();
        try
        {
            return RunWindow(content, bundled, story,
                stage => Lantern.Game.GameSetup.ShowError(stage, problem.Message, problem.Technical, problem.Heading), drive, showsGame: false);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Lantern stopped: {e.Message}");
            return 1;
        }
        finally
        {
            Log.RemoveSink(Stderr);
            Platform.Reset();
        }
    }

    private int RunWindow(string content, string? bundled, StoryInfoReading story, Action<Stage> buildGame, Func<WindowSession, int>? drive,
        bool showsGame = true)
    {
        if (_ahead.WhyNoWindow is { } why)
        {
            Console.Error.WriteLine($"Lantern: cannot open a window: {why}");
            Log.Error("the window could not be opened: " + why);
            return 1;
        }
        // the story, its characters' atlas and the audio device need no window: they are made
        // ready on other threads while it opens
        var fonts = ContentLocator.FontsFolder(content, bundled);
        // the bundled 明體 face is cut to the bundled story's characters: a story that borrows the faces reads in the 黑體
        var borrowedFonts = Path.GetFullPath(fonts) != Path.GetFullPath(Path.Combine(content, "fonts"));
        var startFace = borrowedFonts ? Lantern.Game.Publishing.FaceStyle.Sans : Preferences.Current.Face;
        // the window that only tells what stands in the way keeps no cache
        var work = _work;
        work.Continue(fonts, showsGame && _places is { } places ? new AtlasCache(places.Cache, content) : null, startFace, story.Info.IconPath(content));
        Startup("work begun");
        return _ahead.RunOnWindowThread(story.Info.WindowTitle, () => RunOpenWindow(content, story, buildGame, drive, showsGame, fonts, borrowedFonts, work));
    }

    /// <summary>The window's part of the start and its frames, on the thread that opened it.</summary>
    private int RunOpenWindow(string content, StoryInfoReading story, Action<Stage> buildGame, Func<WindowSession, int>? drive, bool showsGame,
        string fonts, bool borrowedFonts, StartupWork work)
    {
        if (!Raylib.IsWindowReady())
        {
            work.Settle();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Console.Error.WriteLine("Lantern: cannot open a window (is there a display with OpenGL 3.3?)");
            Log.Error("the window could not be opened");
            return 1;
        }
        try
        {
            _windowUp = true;
            _echo?.Stop();
            Raylib.SetExitKey(KeyboardKey.Null);
            // the icon waits for the first frame that takes taps: 512 x 512 of them cost the start 2 MB sent to the window system
            _icon = work.Icon;
            Raylib.SetWindowMinSize(StartSize.MinWidth, StartSize.MinHeight);
            FitSmallScreen();
            Raylib.SetTargetFPS(60);
            // mirrored pictures turn their quads around; nothing here is a closed solid
            Rlgl.DisableBackfaceCulling();
            _window.Restore(_options.Fullscreen);
            Platform.Current.Window = _window;

            // a long story takes seconds to open and to gather its characters from: the window
            // shows how far it has got meanwhile
            PreparedFont prepared;
            using (var loading = new LoadingScreen(fonts))
            {
                prepared = work.WaitForStoryAndFont(loading);
                Log.Info($"the story read in {work.Story.Result.TotalSeconds:F1} s, its characters gathered alongside in {work.Gathering.TotalSeconds:F1} s" +
                    (loading.Frames > 0 ? $", with {loading.Frames} frames of progress" : ""));
            }
            using var font = GlyphFont.Load(prepared);
            Startup("font");

            IAudioBackend audio = new SilentAudioBackend();
            if (work.Audio.GetAwaiter().GetResult()) audio = _audio = new RaylibAudioBackend();
            else Log.Info("no audio device: the game runs silent");
            lock (_startup) _startup.AddRange(work.Steps);
            _renderer = new StageRenderer(font);
            _picture = new LayoutPicture(_renderer)
            {
                // for measuring the partial redraw against the whole one, and holding them to the same pixels
                DrawsOnlyChanges = Environment.GetEnvironmentVariable(FullRedrawVariable) != "1",
            };
            _stage = new Stage { Audio = audio, ScreenCapture = new RenderTextureCapture(_picture.Texture) };
            // screens that lay rows out by their text's height wrap it as the labels will be drawn
            _stage.CountLines = LabelLines.Counter(font, _stage);
            Platform.Current.Stage = _stage;
            Platform.Current.Services = new Services.DesktopMobileServices();
            var speech = Services.SystemSpeech.Find();
            Platform.Current.Speech = speech;
            Platform.Current.Clipboard = new Services.WindowClipboard();
            Platform.Current.PicturesFolder = PicturesFolder.Find;
            Log.Info(speech.IsAvailable ? $"speech: {speech.EngineName}" : "speech: none found");
            _stage.Guard(() => buildGame(_stage), "building the game");
            // 無障礙設定 → 字體: the text follows the reader's face at once
            var face = Preferences.Current.Face;
            void FollowFace()
            {
                var wanted = Preferences.Current.Face;
                if (wanted == face) return;
                face = wanted;
                var offered = !borrowedFonts && Lantern.Game.Publishing.StoryFaces.Has(Lantern.Game.Publishing.StoryFaces.In(fonts), wanted);
                if (borrowedFonts || !font.UseFace(fonts, wanted))
                {
                    if (!offered) Lantern.Game.Accessibility.Notice.Show(_stage, AccessibilityLayer.FaceMissing(wanted));
                }
            }
            Preferences.Changed += FollowFace;
            if (_options.Language is { } language)
                _stage.Guard(() => Lantern.Game.Translation.LanguageOption.Apply(_stage, language), "choosing the language");
            if (_options.At is { } at && _stage.Root.Children.Select(c => c.GetBehaviour<GMDirector>()).FirstOrDefault(d => d != null) is { } director)
                Lantern.Game.Authoring.StoryWarp.Begin(_stage, director, at, _options.Sets);
            // the first screen's pictures decode on other cores while its first frame's steps run here
            _renderer.DecodeAhead(_stage.Root);
            Startup("game built");
            using var watcher = _options.Watch ? StoryWatcher.Start(content, _stage) : null;
            using var editor = _options.Editor && _stage.Root.Children.Select(c => c.GetBehaviour<GMDirector>()).FirstOrDefault(d => d != null) is { } shown
                ? EditorLink.Attach(_stage, shown)
                : null;
            if (story.HasError && showsGame) StoryInfoReport.ShowError(_stage, story);

            using var trace = _trace = FrameTrace.FromEnvironment();
            if (drive != null) SetIcon();
            var code = drive != null ? drive(new WindowSession(this, _stage, font)) : RunLoop();
            Preferences.Changed -= FollowFace;
            // a save still being written finishes first: its charge and its slot go together
            if (!_stage.SettleBackgroundWork(TimeSpan.FromSeconds(10))) Log.Warn("the window closed while a save was still being written");
            // closing needs no question: the reading position is kept as it stands
            _stage.Guard(() => Lantern.Game.Reading.ReadingSession.Current?.WindowClosing(), "keeping the reading position");
            _window.Remember();
            // a character the face lacks was drawn as "?": storykit check names where it is used
            if (font.MissingDrawn.Count > 0)
                Log.Warn($"font: {font.MissingDrawn.Count} characters were drawn as \"?\" (the face has none): " +
                    string.Join(" ", font.MissingDrawn.Take(20).Select(c => $"U+{c:X4}")));
            Log.Info($"frames drawn: {_workFrames}, {AverageWorkMilliseconds:F2} ms of work each on average, the longest {_trace.LongestMilliseconds:F1} ms");
            return code;
        }
        finally
        {
            // the audio device may still be opening when the start fails
            work.Settle();
            // a window closed before the title took taps never got its icon
            if (_icon?.Result is { } unset) Raylib.UnloadImage(unset);
            _icon = null;
            _picture?.Dispose();
            _renderer?.Dispose();
            _audio?.Dispose();
            // a line still being spoken ends with the window
            (Platform.Speech as IDisposable)?.Dispose();
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>On a screen smaller than the layout, shrinks the window so it lies wholly on the screen, centred.</summary>
    private static void FitSmallScreen()
    {
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = StartSize.For(mw, mh);
        if (w == Stage.Width && h == Stage.Height) return;
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        Log.Info($"the screen is {mw}x{mh}: the window starts at {w}x{h}");
    }

    /// <summary>Set to 1, every frame is drawn whole, as before typed text was drawn alone.</summary>
    public const string FullRedrawVariable = "LANTERN_FULL_REDRAW";

    internal long PartialDraws => _picture.PartialDraws;

    internal double AverageWorkMilliseconds => _workFrames == 0 ? 0 : _workMilliseconds / _workFrames;

    private int RunLoop()
    {
        var loop = new FrameLoop(_stage, new LoopWindow(this), new LoopPolicy(RefreshSeconds()));
        loop.Ready += () => Log.Info($"ready for the reader {FrameTrace.SinceProcessStart():F0} ms after the process started (steps: {string.Join(", ", _startup.OrderBy(s => s.At).Select(s => $"{s.Step} at {s.At:F0}"))}); " +
            $"compiled as it ran: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, " +
            $"{System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} of them in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0} ms on the window's thread)");
        // after the line above, so its time is the reader's
        loop.Ready += SetIcon;
        loop.Ready += () => StartupWork.RehearseSaving();
        loop.Ready += () => _stage.Tasks.Start(StartupWork.RehearseCapture(_stage), "capture rehearsal");
        loop.FrameTimed += (work, show) =>
        {
            _workMilliseconds += work;
            _workFrames++;
            _trace.Record(work, show);
        };
        loop.Run();
        Log.Info($"loop: {loop.FramesRun} frames run, {loop.ShowsOnly} pictures shown again, {loop.Passes} passes; " +
            $"{_picture.StraightDraws} pictures drawn straight into the window, {_picture.TextureDraws} into the layout texture, " +
            $"{_picture.PartialDraws} only where they changed");
        return 0;
    }

    /// <summary>The story's icon on the window, once: it is decoded while the window opens, and set once the title takes taps.</summary>
    private void SetIcon()
    {
        if (_icon is not { } icon) return;
        _icon = null;
        WindowIcon.Apply(icon.GetAwaiter().GetResult());
    }

    /// <summary>Notes how far the start has got, for the line that says when the first screen was ready.</summary>
    private void Startup(string step)
    {
        var at = FrameTrace.SinceProcessStart();
        // the window's thread and the start's other one both note their steps
        lock (_startup) _startup.Add((step, at));
    }

    /// <summary>The display's refresh interval, or 60 Hz where the display does not say.</summary>
    private static double RefreshSeconds()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return 1.0 / (hz is >= 24 and <= 500 ? hz : 60);
    }

    /// <summary>Runs one frame on a fixed step, drawing the layout picture and showing it.</summary>
    internal void Frame(float dt)
    {
        var started = Stopwatch.GetTimestamp();
        _stage.RunFrameToShow(dt, DrawLayout);
        var worked = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _workMilliseconds += worked;
        _workFrames++;
        Present(poll: true);
        _trace.Record(worked, Stopwatch.GetElapsedTime(started).TotalMilliseconds - worked);
    }

    internal void ReadWindowAtNextShow(Action<RgbImage> done) => _picture.ReadAtNextShow = done;

    /// <summary>The window as the frame loop sees it.</summary>
    private sealed class LoopWindow : ILoopWindow
    {
        private readonly DesktopHost _host;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private bool _needsShowing;
        private bool _focused;
        private bool _minimized;

        public LoopWindow(DesktopHost host)
        {
            _host = host;
        }

        public double Now => _clock.Elapsed.TotalSeconds;

        public bool ShouldClose => Raylib.WindowShouldClose() || _host._window.QuitRequested;

        public void PollInput()
        {
            Raylib.PollInputEvents();
            _host.ReadInput();
            // raylib tells no expose; coming back from behind another window or from the task
            // bar goes with a change of focus or of the minimised state
            var focused = Raylib.IsWindowFocused();
            var minimized = Raylib.IsWindowMinimized();
            if (Raylib.IsWindowResized() || focused != _focused || minimized != _minimized) _needsShowing = true;
            _focused = focused;
            _minimized = minimized;
        }

        public bool NeedsShowing => _needsShowing && !_minimized;

        public void Draw() => _host.DrawLayout();

        public void Show()
        {
            _host.Present(poll: false);
            _needsShowing = false;
        }

        public void Wait(double seconds)
        {
            // music streams are fed at least sixty times a second; whole milliseconds, at least
            // one, since a sleep of zero would spin
            if (_host._audio is { IsStreaming: true }) seconds = Math.Min(seconds, 1 / 60.0);
            Thread.Sleep(Math.Max(1, (int)Math.Ceiling(seconds * 1000)));
            _host._audio?.Update();
        }
    }

    /// <summary>Hands the input of the last event poll to the stage. Call exactly once after each poll. True when anything came.</summary>
    internal bool ReadInput()
    {
        var any = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            any = true;
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11) _window.ToggleFullscreen();
            else if (KeyMap.ToGameKey(key, ShiftHeld()) is { } gameKey) _stage.QueueKey(gameKey);
        }
        // the queue above holds first presses only: keys that move through lists repeat while held
        foreach (var key in KeyMap.Repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(key)) continue;
            any = true;
            if (KeyMap.ToGameKey(key, ShiftHeld()) is { } gameKey) _stage.QueueKey(gameKey);
        }
        foreach (var key in KeyMap.Held)
        {
            if (!Raylib.IsKeyReleased(key)) continue;
            any = true;
            if (KeyMap.ToGameKey(key, shift: false) is { } gameKey) _stage.QueueKeyUp(gameKey);
        }
        while (Raylib.GetCharPressed() != 0) any = true;
        if (_gamepads.Read(_stage)) any = true;

        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var point = Raylib.IsCursorOnScreen() ? box.ToLayout(Raylib.GetMousePosition()) : null;
        if (point != _pointer)
        {
            any = true;
            _pointer = point;
            _stage.QueuePointerMove(point);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            any = true;
            _stage.QueuePress(point);
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            any = true;
            _stage.QueueRelease(point);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Right))
        {
            any = true;
            if (point is { } at) _stage.QueueRightClick(at);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Middle))
        {
            any = true;
            if (point is { } at) _stage.QueueMiddleClick(at);
        }
        // a wheel gives a step a notch; a touchpad gives fractions, gathered into whole steps
        _wheel += Raylib.GetMouseWheelMove();
        while (MathF.Abs(_wheel) >= 1f)
        {
            any = true;
            var step = MathF.Sign(_wheel);
            _stage.QueueWheel(step);
            _wheel -= step;
        }
        return any;
    }

    private static bool ShiftHeld() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>The stage's draw step: the layout picture, straight into the window at the layout's size, else into the render texture.</summary>
    private void DrawLayout()
    {
        var items = _stage.CollectDrawList();
        _renderer.DisplayText = _stage.TextForDisplay;
        _renderer.PrepareFont(items);
        _picture.Draw(items, _stage.FrameNumber, forCaptureOnly: _stage.PictureDiscarded);
    }

    /// <summary>
    /// Shows the layout picture in the window, with letterbox bars. With <paramref name="poll"/>
    /// raylib's own end of drawing paces the frame and polls input; without, the loop does both.
    /// </summary>
    private void Present(bool poll) => _picture.Show(poll);
}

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
/// and keys as taps and key events, audio through raylib when a device is ready, lantern.log in
/// the data directory. While nothing moves and no input comes, it redraws about ten times a
/// second (audio streams stay fed) and returns to full rate at the first input.
/// </summary>
public sealed class DesktopHost
{
    private const float MaxFrameSeconds = 0.1f;
    private const double IdleFrameSeconds = 0.1;
    private const double IdleSliceSeconds = 1 / 60.0;
    private const double IdleShowSeconds = 0.5;

    private readonly DesktopOptions _options;
    private Stage _stage = null!;
    private RenderTexture2D _target;
    private StageRenderer _renderer = null!;
    private RaylibAudioBackend? _audio;
    private readonly WindowPlacement _window = new();
    private readonly Stopwatch _work = new();
    private long _workFrames;
    private Vector2? _pointer;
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
        // story.json names the window and the story's own data folder; without it, Lantern's own
        var story = StoryInfo.Read(content);
        var dataDirectory = Path.GetFullPath(_options.DataDirectory ?? DataStorage.DefaultDataDirectory(story.Info.DataFolderName));

        LogFile log;
        try
        {
            log = new LogFile(Path.Combine(dataDirectory, "lantern.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Lantern: cannot write to the data directory {dataDirectory}: {e.Message}; choose another with --data DIR");
            return 2;
        }
        using (log)
        {
            Log.Info($"Lantern starting: content {content}, data {dataDirectory}");
            if (!Directory.Exists(content)) Log.Warn($"no story folder at {content}; pass one with --content DIR");
            StoryInfoReport.Log(story, content);
            Platform.Resources = new ResourceStore(content);
            Platform.Storage = new DataStorage(dataDirectory);
            try
            {
                return RunWindow(content, bundled, story, buildGame, drive);
            }
            catch (Exception e)
            {
                Log.Error("Lantern stopped", e);
                Console.Error.WriteLine($"Lantern stopped: {e.Message} (details in {log.Path})");
                return 1;
            }
            finally
            {
                Platform.Reset();
            }
        }
    }

    private int RunWindow(string content, string? bundled, StoryInfoReading story, Action<Stage> buildGame, Func<WindowSession, int>? drive)
    {
        if (DisplayProbe.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine($"Lantern: cannot open a window: {why}");
            Log.Error("the window could not be opened: " + why);
            return 1;
        }
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Stage.Width, Stage.Height, story.Info.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Lantern: cannot open a window (is there a display with OpenGL 3.3?)");
            Log.Error("the window could not be opened");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowIcon.Apply(story.Info.IconPath(content));
            Raylib.SetWindowMinSize(StartSize.MinWidth, StartSize.MinHeight);
            FitSmallScreen();
            Raylib.SetTargetFPS(60);
            // mirrored pictures turn their quads around; nothing here is a closed solid
            Rlgl.DisableBackfaceCulling();
            _window.Restore(_options.Fullscreen);
            Platform.Window = _window;

            _target = Raylib.LoadRenderTexture(Stage.Width, Stage.Height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);

            IAudioBackend audio = new SilentAudioBackend();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) audio = _audio = new RaylibAudioBackend();
            else Log.Info("no audio device: the game runs silent");

            var codepoints = CodepointGatherer.FromContent(content);
            CodepointGatherer.AddAssemblyTexts(codepoints, AppContext.BaseDirectory);
            var fonts = ContentLocator.FontsFolder(content, bundled);
            using var font = GlyphFont.Load(fonts, codepoints);
            _renderer = new StageRenderer(font);
            _stage = new Stage { Audio = audio, ScreenCapture = new RenderTextureCapture(() => _target) };
            Platform.Stage = _stage;
            Platform.Services = new Services.DesktopMobileServices();
            var speech = Services.SystemSpeech.Find();
            Platform.Speech = speech;
            Log.Info(speech.IsAvailable ? $"speech: {speech.EngineName}" : "speech: none found");
            _stage.Guard(() => buildGame(_stage), "building the game");
            if (story.HasError) StoryInfoReport.ShowError(_stage, story);

            var code = drive != null ? drive(new WindowSession(this, _stage, font)) : RunLoop();
            // closing needs no question: the reading position is kept as it stands
            _stage.Guard(() => Lantern.Game.ReadingSession.Current?.WindowClosing(), "keeping the reading position");
            _window.Remember();
            Log.Info($"frames drawn: {_workFrames}, {AverageWorkMilliseconds:F2} ms of work each on average");
            return code;
        }
        finally
        {
            _renderer?.Dispose();
            _audio?.Dispose();
            // a line still being spoken ends with the window
            (Platform.Speech as IDisposable)?.Dispose();
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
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

    internal double AverageWorkMilliseconds => _workFrames == 0 ? 0 : _work.Elapsed.TotalMilliseconds / _workFrames;

    private int RunLoop()
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var lastShown = double.NegativeInfinity;
        var first = true;
        ReadInput();
        while (!Raylib.WindowShouldClose() && !_window.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(now - last, MaxFrameSeconds);
            last = now;
            // a frame that starts with nothing moving, waiting or queued changes nothing, so the
            // picture drawn before still holds; it is shown again now and then in case the
            // window was uncovered
            var redraw = first || _stage.IsBusy;
            var show = redraw || Raylib.IsWindowResized() || now - lastShown >= IdleShowSeconds;
            first = false;
            Frame(dt, redraw, show);
            if (show) lastShown = now;
            var input = ReadInput();
            if (!input && !_stage.IsBusy && !Raylib.IsWindowResized()) WaitIdle(clock, now);
        }
        return 0;
    }

    /// <summary>Runs one frame, drawing the layout picture and showing it in the window when asked.</summary>
    internal void Frame(float dt, bool redraw = true, bool show = true)
    {
        if (!redraw)
        {
            _stage.RunFrame(dt);
        }
        else
        {
            _work.Start();
            _stage.RunFrame(dt, DrawLayout);
            _work.Stop();
            _workFrames++;
        }
        if (show) Present(); // polls input too
        else Raylib.PollInputEvents();
    }

    /// <summary>
    /// Waits out the rest of an idle frame in short slices, polling input and feeding audio
    /// streams; returns at once when input arrives.
    /// </summary>
    private void WaitIdle(Stopwatch clock, double frameStart)
    {
        while (clock.Elapsed.TotalSeconds - frameStart < IdleFrameSeconds)
        {
            var slice = _audio is { IsStreaming: true } ? IdleSliceSeconds : IdleFrameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
            Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(slice, 0.001, IdleFrameSeconds)));
            Raylib.PollInputEvents();
            // an event posted from another thread (an advertisement's answer) also ends the wait
            if (ReadInput() || Raylib.IsWindowResized() || Raylib.WindowShouldClose() || _stage.IsBusy) return;
            _audio?.Update();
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
        // a wheel gives a step a notch; a touchpad gives fractions, gathered into whole steps
        _wheel += Raylib.GetMouseWheelMove();
        while (MathF.Abs(_wheel) >= 1f)
        {
            any = true;
            var step = MathF.Sign(_wheel);
            _stage.QueueWheel(step);
            _wheel -= step;
        }
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetMouseDelta() != Vector2.Zero) any = true;
        return any;
    }

    private static bool ShiftHeld() => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>The stage's draw step: the layout space into the render texture.</summary>
    private void DrawLayout()
    {
        var items = _stage.CollectDrawList();
        _renderer.DisplayText = _stage.TextForDisplay;
        _renderer.PrepareFont(items);
        Raylib.BeginTextureMode(_target);
        try
        {
            Raylib.ClearBackground(Color.Black);
            // separate alpha factors keep the texture opaque under translucent drawing, so the
            // blit to the window does not darken it
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            _renderer.Draw(items, _stage.FrameNumber);
        }
        finally
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Blits the layout picture into the window with letterbox bars.</summary>
    private void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (box.Scale > 0)
        {
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Stage.Width, -Stage.Height),
                new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        }
        Raylib.EndDrawing();
    }
}

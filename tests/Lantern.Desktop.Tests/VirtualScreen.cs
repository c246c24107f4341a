using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>
/// A virtual screen of a test's own (Xvfb, 1280 x 720, its display number chosen by Xvfb), the
/// programs started on it, and a reader's hand through xdotool. Points are in layout space: the
/// window fills the screen, y upwards from its centre. The screen's picture is read from Xvfb's
/// own frame buffer file. Every wait is for a state (a window, a file, a log line, a picture)
/// and ends with a failure after <see cref="Patience"/>. Disposing stops every process it
/// started and removes its folder. Skips where Xvfb or xdotool is missing; fails when the
/// screen does not start.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    /// <summary>The longest wait for any one state: generous, for a machine busy with other work.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // the least time a button or key is held, and the pause after it is let go: raylib reads input
    // once a frame and an idle loop polls every 33 ms, so a press and release closer than that are missed
    private const int HandPace = 150;
    private const int Poll = 50;
    private const int Width = 1280, Height = 720;

    // what the game says where the screen has no OpenGL 3.3 (Mesa missing): no window test can
    // run here; any other window that does not open on a screen that started is a failure
    private const string NoOpenGl = "is there a display with OpenGL 3.3?";

    private readonly List<Process> _started = new();
    private readonly Dictionary<Process, StringBuilder> _output = new();
    private readonly string _frameBuffer;
    private int _launches;
    private Func<bool>? _awaited;
    // where the pointer was last moved to (Xvfb starts it in the middle)
    private (int X, int Y) _pointer = (0, 0);

    /// <summary>Starts the screen; skips the test where it cannot be had, fails when Xvfb does not start.</summary>
    public VirtualScreen()
    {
        var why = WhyNot();
        if (why != null) Assert.Skip(why);
        Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "lantern-window-" + Guid.NewGuid().ToString("N"))).FullName;
        var screen = Directory.CreateDirectory(Path.Combine(Folder, "screen")).FullName;
        _frameBuffer = Path.Combine(screen, "Xvfb_screen0");
        try
        {
            Display = StartScreen(screen);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>A folder of the test's own, removed with the screen.</summary>
    public string Folder { get; }

    /// <summary>The data folder that <see cref="StartGame"/> gives the game.</summary>
    public string Data => Path.Combine(Folder, "data");

    public string Display { get; }

    /// <summary>The program started last on this screen.</summary>
    public Process? Game { get; private set; }

    /// <summary>Why this machine cannot drive a window, or null when it can.</summary>
    public static string? WhyNot() =>
        OperatingSystem.IsLinux() && OnPath("Xvfb") && OnPath("xdotool")
            ? null
            : "needs Xvfb and xdotool to drive a real window (apt-get install xvfb xdotool)";

    // ---- programs on the screen ----

    /// <summary>
    /// Starts the game on a story folder with <see cref="Data"/> as its data folder and waits until
    /// its window is up and its log says the first frame is drawn (and, without options, until the
    /// title menu holds still: <see cref="Title"/>); skips where the screen has no OpenGL.
    /// </summary>
    public void StartGame(string content, params string[] options)
    {
        Game = Start("dotnet", new[] { typeof(Lantern.Desktop.Hosting.DesktopHost).Assembly.Location, "--content", content, "--data", Data }.Concat(options).ToArray());
        WaitForWindow(Lantern.Game.Publishing.StoryInfo.Read(content).Info.WindowTitle);
        // each start adds its own line
        var launches = ++_launches;
        WaitUntil(() => Count(Log(), "ready for the reader") >= launches, "the game's log to say it is ready for the reader");
        // without options the game opens on its title menu
        if (options.Length > 0) return;
        WaitForStill("the title menu to be drawn whole");
        Title = Screenshot();
    }

    /// <summary>The title menu as it showed when the game had started without options.</summary>
    public RgbImage? Title { get; private set; }

    /// <summary>The game on the bundled story, as <see cref="StartGame"/>; skips outside a checkout that has it.</summary>
    public void StartBundledGame()
    {
        var content = BundledContent.Folder();
        Assert.SkipWhen(content == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        StartGame(content!);
    }

    /// <summary>Starts a program (a published game, say) in a folder with extra environment variables, and waits for its window.</summary>
    public void StartProgram(string file, string workingDirectory, IReadOnlyDictionary<string, string> environment, string windowTitle, params string[] args)
    {
        Game = Start(file, args, workingDirectory, environment);
        WaitForWindow(windowTitle);
    }

    /// <summary>
    /// Runs a program on the screen to its end (the game's smoke run, say, beside a game already
    /// on it), in a folder and with extra environment variables if given: its exit code and what
    /// it printed. Skips where the screen has no OpenGL.
    /// </summary>
    public (int Code, string Output, string Errors) Run(string file, IEnumerable<string> args, TimeSpan within, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(within))
        {
            Stop(process);
            Assert.Fail($"{Path.GetFileName(file)} did not finish within {within.TotalSeconds:F0} s");
        }
        process.WaitForExit();
        Assert.SkipWhen(process.ExitCode != 0 && stderr.Result.Contains(NoOpenGl), "the window cannot be opened here: " + stderr.Result.Trim());
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>What the game printed so far, and its exit code once it ended.</summary>
    public string Output
    {
        get
        {
            if (Game == null) return "";
            if (Game.HasExited) Game.WaitForExit(); // the last lines are read on other threads
            var output = _output[Game];
            lock (output) return output + (Game.HasExited ? $"(exited with code {Game.ExitCode})" : "");
        }
    }

    public bool Running => Game is { HasExited: false };

    /// <summary>Waits for the game to end by itself; fails with its log when it does not.</summary>
    public void WaitForExit()
    {
        if (!Game!.WaitForExit(Patience)) Assert.Fail($"the game did not end within {Patience.TotalSeconds:F0} s\n" + Log());
        Game.WaitForExit();
    }

    // ---- the data folder ----

    public string DataFile(string name) => Path.Combine(Data, name);

    /// <summary>A JSON file of the data folder.</summary>
    public JsonObject ReadJson(string name) => JsonNode.Parse(File.ReadAllText(DataFile(name)))!.AsObject();

    /// <summary>The game's log in <see cref="Data"/>, or "(no lantern.log)".</summary>
    public string Log() => ReadLog(Data);

    /// <summary>The game's log in a data folder, or "(no lantern.log)".</summary>
    public static string ReadLog(string data)
    {
        var log = Path.Combine(data, "lantern.log");
        try
        {
            return File.Exists(log) ? File.ReadAllText(log) : "(no lantern.log)";
        }
        catch (IOException)
        {
            return "(lantern.log could not be read)";
        }
    }

    // ---- waiting for a state ----

    /// <summary>
    /// Waits until the condition holds; a file not yet written or half read counts as not yet.
    /// Fails when the game ends meanwhile, or after <see cref="Patience"/>.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, Func<string>? detail = null)
    {
        var until = DateTime.UtcNow + Patience;
        Exception? last = null;
        while (true)
        {
            try
            {
                if (condition()) return;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                last = e;
            }
            if (Game is { HasExited: true }) Assert.Fail($"the game ended while the test waited for {what}\n{Output}\n{Log()}");
            if (DateTime.UtcNow > until)
                Assert.Fail($"waited {Patience.TotalSeconds:F0} s for {what} in vain{(detail != null ? ": " + Try(detail) : "")}" +
                            $"{(last != null ? $" (last: {last.GetType().Name}: {last.Message})" : "")}\n{Log()}");
            Thread.Sleep(Poll);
        }
    }

    private static string Try(Func<string> detail)
    {
        try
        {
            return detail();
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException)
        {
            return e.Message;
        }
    }

    /// <summary>Waits until a window of this title is on the screen.</summary>
    public void WaitForWindow(string title)
    {
        var until = DateTime.UtcNow + Patience;
        while (Xdotool("search", "--name", "^" + Regex.Escape(title) + "$").Trim().Length == 0)
        {
            if (Game!.HasExited)
            {
                Assert.SkipWhen(Output.Contains(NoOpenGl), "the window cannot be opened here: " + Output.Trim());
                Assert.Fail($"the program ended before its window titled {title} appeared\n{Output}");
            }
            if (DateTime.UtcNow > until) Assert.Fail($"no window titled {title} appeared within {Patience.TotalSeconds:F0} s\n{Output}");
            Thread.Sleep(Poll);
        }
    }

    /// <summary>
    /// Does something, then waits until the picture at a layout point has changed and holds
    /// still (a layer or a button drawn there): the next press can land on it.
    /// </summary>
    public void AwaitChangeAt(int x, int y, string what, Action act)
    {
        var before = Pixel(x, y);
        // a key or button is held until this change begins
        _awaited = () => Far(Pixel(x, y), before);
        try
        {
            act();
        }
        finally
        {
            _awaited = null;
        }
        WaitUntil(() => Far(Pixel(x, y), before) && Steady(() => Pixel(x, y)), what, () => $"the point {x},{y} stayed {Pixel(x, y)}");
    }

    /// <summary>Waits until the picture at a layout point is (near) a colour again, and holds it.</summary>
    public void WaitForPixel(int x, int y, (int R, int G, int B) colour, string what) =>
        WaitUntil(() => !Far(Pixel(x, y), colour) && Steady(() => Pixel(x, y)), what, () => $"the point {x},{y} is {Pixel(x, y)}, not {colour}");

    /// <summary>Waits until the whole screen resembles a picture (most points near it) and holds still.</summary>
    public void WaitForPicture(RgbImage picture, string what, double share = 0.9) =>
        WaitUntil(() => Resemblance(Screenshot(), picture) >= share && Steady(() => Resemblance(Screenshot(), picture) >= share),
            what, () => $"{Resemblance(Screenshot(), picture):P0} of the screen is like it");

    /// <summary>Waits until nothing on the screen moves for a few polls (a line finished typing, a fade done).</summary>
    public void WaitForStill(string what)
    {
        WaitUntil(() =>
        {
            var first = Screenshot().Data;
            for (var i = 0; i < 4; i++)
            {
                Thread.Sleep(Poll);
                if (!first.AsSpan().SequenceEqual(Screenshot().Data)) return false;
            }
            return true;
        }, what);
    }

    // the same reading over a few polls: a fade or a slide is over
    private static bool Steady<T>(Func<T> read)
    {
        var first = read();
        for (var i = 0; i < 3; i++)
        {
            Thread.Sleep(Poll);
            if (!EqualityComparer<T>.Default.Equals(read(), first)) return false;
        }
        return true;
    }

    private static bool Far((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24;

    /// <summary>The share of points of a coarse grid where two pictures of the screen's size are near in colour.</summary>
    public static double Resemblance(RgbImage screen, RgbImage picture)
    {
        int near = 0, all = 0;
        for (var y = 2; y < Height; y += 8)
        for (var x = 2; x < Width; x += 8)
        {
            var (r, g, b) = screen[x, y];
            var (pr, pg, pb) = picture[x * picture.Width / Width, y * picture.Height / Height];
            all++;
            if (Math.Abs(r - pr) + Math.Abs(g - pg) + Math.Abs(b - pb) < 40) near++;
        }
        return (double)near / all;
    }

    // ---- the picture ----

    /// <summary>The colour of a layout point on the screen now.</summary>
    public (int R, int G, int B) Pixel(int x, int y)
    {
        using var file = new FileStream(_frameBuffer, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var header = new byte[100];
        file.ReadExactly(header);
        var (start, bytesPerLine) = Layout(header);
        file.Position = start + (Height / 2 - y) * bytesPerLine + (x + Width / 2) * 4;
        var pixel = new byte[4];
        file.ReadExactly(pixel);
        return (pixel[2], pixel[1], pixel[0]);
    }

    // the points a little around a layout point: a button's look shows there even where the
    // point itself lies on its caption, which a light veil leaves as it is
    private (int R, int G, int B)[] Around(int x, int y)
    {
        var points = new List<(int, int, int)>();
        for (var dy = -12; dy <= 12; dy += 12)
        for (var dx = -12; dx <= 12; dx += 12)
            points.Add(Pixel(Math.Clamp(x + dx, -Width / 2, Width / 2 - 1), Math.Clamp(y + dy, -Height / 2 + 1, Height / 2)));
        return points.ToArray();
    }

    /// <summary>The whole screen as it is shown now, from Xvfb's frame buffer file.</summary>
    public RgbImage Screenshot()
    {
        var bytes = File.ReadAllBytes(_frameBuffer);
        var (start, bytesPerLine) = Layout(bytes);
        var image = new RgbImage(Width, Height);
        for (var y = 0; y < Height; y++)
        {
            var row = start + y * bytesPerLine;
            for (var x = 0; x < Width; x++)
            {
                var at = row + x * 4;
                var to = (y * Width + x) * 3;
                image.Data[to] = bytes[at + 2];
                image.Data[to + 1] = bytes[at + 1];
                image.Data[to + 2] = bytes[at];
            }
        }
        return image;
    }

    // the file is an XWD image: a big-endian header, a colour map of 12-byte entries, then
    // 32-bit pixels, blue first; where the pixels start and how long a row is
    private static (int Start, int BytesPerLine) Layout(ReadOnlySpan<byte> header)
    {
        var size = (int)BinaryPrimitives.ReadUInt32BigEndian(header);
        var bytesPerLine = (int)BinaryPrimitives.ReadUInt32BigEndian(header[48..]);
        var colours = (int)BinaryPrimitives.ReadUInt32BigEndian(header[76..]);
        return (size + colours * 12, bytesPerLine);
    }

    // ---- the reader's hand ----

    /// <summary>Presses and lets go of the left button at a layout point.</summary>
    public void Click(int x, int y)
    {
        Press(x, y);
        Release(x, y);
    }

    /// <summary>
    /// Presses the left button at a layout point: the pointer is moved there, and the press is
    /// held until the picture shows the game read it (the button darkens).
    /// </summary>
    public void Press(int x, int y)
    {
        if (_pointer != (x, y))
        {
            // a button lights up under the pointer once the game has read the move (not every
            // layer draws that at once: a second at most), so the press's darkening is not
            // taken for the hover's light
            var before = Around(x, y);
            Move(x, y);
            HoldUntilSeen(() => !Around(x, y).SequenceEqual(before), TimeSpan.FromSeconds(1));
        }
        var lit = Around(x, y);
        var awaited = _awaited;
        Xdotool("mousedown", "1");
        HoldUntilSeen(() => !Around(x, y).SequenceEqual(lit) || awaited?.Invoke() == true);
    }

    public void Release(int x, int y)
    {
        Move(x, y);
        Thread.Sleep(HandPace);
        Xdotool("mouseup", "1");
        Thread.Sleep(HandPace);
    }

    private void Move(int x, int y)
    {
        Xdotool("mousemove", Px(x), Py(y));
        _pointer = (x, y);
    }

    /// <summary>Presses and lets go of the right button; held as <see cref="Key"/> is.</summary>
    public void RightClick(int x, int y, bool shows = true)
    {
        var before = Screenshot().Data;
        Move(x, y);
        Xdotool("mousedown", "3");
        HoldUntilSeen(shows ? () => !before.AsSpan().SequenceEqual(Screenshot().Data) : null);
        Xdotool("mouseup", "3");
        Thread.Sleep(HandPace);
    }

    /// <summary>One wheel notch, down (towards the reader) or up, with the pointer at the top of the screen.</summary>
    public void Wheel(bool down)
    {
        // a notch is a press and release at once; the window counts it on the press alone
        Move(0, Height / 2 - 100);
        Xdotool("click", down ? "5" : "4");
        Thread.Sleep(HandPace);
    }

    /// <summary>
    /// Presses and lets go of a key, held until the screen shows it did something (the change
    /// awaited by <see cref="AwaitChangeAt"/>, else any). A press that should show nothing
    /// (<paramref name="shows"/> false) is held a hand's pace only.
    /// </summary>
    public void Key(string name, bool shows = true)
    {
        var before = Screenshot().Data;
        Xdotool("keydown", name);
        // the change awaited, where there is one: a line typing out changes the screen anyway
        var awaited = _awaited;
        HoldUntilSeen(!shows ? null : awaited ?? (() => !before.AsSpan().SequenceEqual(Screenshot().Data)));
        Xdotool("keyup", name);
        Thread.Sleep(HandPace);
    }

    // A game busy with a long frame (a new glyph atlas takes seconds on a loaded machine) reads
    // a press and its release that come between two of its reads of the input as nothing, as
    // raylib does; so a press is held until the picture shows the game saw it, at least a hand's
    // pace and at most ten seconds (the screen repeats no key)
    private static void HoldUntilSeen(Func<bool>? seen, TimeSpan? atMost = null)
    {
        Thread.Sleep(HandPace);
        var until = DateTime.UtcNow + (atMost ?? TimeSpan.FromSeconds(10));
        while (seen != null && DateTime.UtcNow < until && !seen()) Thread.Sleep(Poll);
    }

    private static string Px(int x) => (x + Width / 2).ToString();
    private static string Py(int y) => (Height / 2 - y).ToString();

    private string Xdotool(params string[] args) => Run(Display, "xdotool", args);

    // ---- the game's own screens, the same on every story ----

    /// <summary>From the title menu: 開始故事, and waits for the first plot.</summary>
    public void StartStory()
    {
        Click(380, 95);
        WaitUntil(() => File.Exists(DataFile("resume.json")) && PlotIn() != null, "the story's first plot");
    }

    /// <summary>The plot of the reading kept in resume.json.</summary>
    public string? PlotIn() => (string?)ReadJson("resume.json")["plot"];

    /// <summary>Space, press by press, until the reading has gone on by this many plots (or fails after many presses).</summary>
    public void ReadOn(int plots)
    {
        for (var reached = 0; reached < plots; reached++)
        {
            var at = PlotIn();
            for (var presses = 0; PlotIn() == at; presses++)
            {
                if (presses == 30) Assert.Fail($"30 presses of Space did not go on from the plot {at}\n{Log()}");
                Key("space");
            }
        }
    }

    /// <summary>Leaves by Escape on the title menu and its 確定, and waits for the game to end well.</summary>
    public void QuitFromTitle()
    {
        AwaitChangeAt(-125, -95, "the question 確定離開遊戲嗎？", () => Key("Escape"));
        Click(-125, -95);
        WaitForExit();
        Assert.True(Game!.ExitCode == 0, $"the game ended with code {Game.ExitCode}\n{Output}\n{Log()}");
    }

    /// <summary>From the story: Escape for the menu, 返回首頁, 確定, and waits for the title menu.</summary>
    public void BackToTitle()
    {
        AwaitChangeAt(0, -97, "the in-game menu", () => Key("Escape"));
        AwaitChangeAt(-133, -95, "the question before leaving the story", () => Click(0, -97));
        Click(-133, -95);
        WaitForPicture(Title!, "the title menu again");
    }

    // ---- processes ----

    // Xvfb picks a free display number itself and writes it out: tests side by side never share one
    private string StartScreen(string frameBufferFolder)
    {
        var xvfb = Start("Xvfb", new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-fbdir", frameBufferFolder, "-nolisten", "tcp",
            // no reset when the last client leaves (a game started again would find the screen
            // gone for a moment), and no key repeats while a key is held
            "-noreset", "-ardelay", "60000" });
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var number = OutputOf(xvfb).Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && l.All(char.IsAsciiDigit));
            if (number != null && File.Exists(_frameBuffer)) return ":" + number;
            if (xvfb.HasExited) Assert.Fail($"the virtual screen did not start: Xvfb ended with code {xvfb.ExitCode}\n{OutputOf(xvfb)}");
            if (DateTime.UtcNow > until) Assert.Fail($"the virtual screen did not start within {Patience.TotalSeconds:F0} s\n{OutputOf(xvfb)}");
            Thread.Sleep(Poll);
        }
    }

    private Process Start(string file, string[] args, string? workingDirectory = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        // standard input is the test's too: an editor sends the game lines there
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (Display != null) info.Environment["DISPLAY"] = Display;
        // on a Wayland desktop the window would open there, not on this screen
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var p = Process.Start(info)!;
        var output = new StringBuilder();
        _output[p] = output;
        _started.Add(p);
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private string OutputOf(Process p)
    {
        var output = _output[p];
        lock (output) return output.ToString();
    }

    /// <summary>Runs a program on a display and returns what it printed.</summary>
    internal static string Run(string display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(Patience)) Stop(p);
        return output;
    }

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    private static int Count(string text, string what) => Regex.Matches(text, Regex.Escape(what)).Count;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Asks a process to end (SIGTERM: Xvfb then removes its lock file and socket), and kills it when it does not.</summary>
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            if (OperatingSystem.IsLinux()) SendSignal(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        // the programs on the screen first, the screen last
        foreach (var p in Enumerable.Reverse(_started))
        {
            Stop(p);
            p.Dispose();
        }
        _started.Clear();
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
    }
}

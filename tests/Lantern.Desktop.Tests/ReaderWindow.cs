using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The game on the bundled story in a real window on a private virtual screen, driven by
/// xdotool as a reader's hand: clicks at layout points, key presses, keys held. The screen's
/// picture is read from the virtual screen's own frame buffer file. Skips where no virtual
/// screen can be had.
/// </summary>
internal sealed class ReaderWindow : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-reader-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();
    private readonly Dictionary<Process, System.Text.StringBuilder> _output = new();
    private string _display = "";
    private string _frameBuffer = "";
    private Process? _game;
    private int _launches;

    private static int Count(string text, string what)
    {
        var n = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public ReaderWindow()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && OnPath("Xvfb") && OnPath("xdotool"),
            "needs Xvfb and xdotool to drive a real window (apt-get install xvfb xdotool)");
        Skip.If(BundledContent.Folder() == null || BundledContent.Font() == null, "the bundled story and its font are needed");
        Directory.CreateDirectory(_dir);
        Data = Path.Combine(_dir, "data");
        StartScreen();
    }

    public string Data { get; }

    public string DataFile(string name) => Path.Combine(Data, name);

    public JsonObject ReadJson(string name) => JsonNode.Parse(File.ReadAllText(DataFile(name)))!.AsObject();

    public bool Running => _game is { HasExited: false };

    /// <summary>Starts the game, with any further options, and waits for its first frame.</summary>
    public void Launch(params string[] options)
    {
        _game = Start("dotnet", _display, new[] { typeof(Lantern.Desktop.Hosting.DesktopHost).Assembly.Location,
            "--content", BundledContent.Folder()!, "--data", Data }.Concat(options).ToArray());
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        // the bundled story names its window in its story.json
        var title = Lantern.Game.Publishing.StoryInfo.Read(BundledContent.Folder()!).Info.WindowTitle;
        var appeared = false;
        while (DateTime.UtcNow < until && !_game.HasExited && !appeared)
        {
            appeared = Run("xdotool", "search", "--name", "^" + Regex.Escape(title) + "$").Trim().Length > 0;
            if (!appeared) Thread.Sleep(300);
        }
        Skip.If(!appeared && _game.HasExited && Output(_game).Contains("cannot open a window"),
            "the window cannot be opened here: " + Output(_game).Trim());
        Assert.True(appeared, "the game's window did not appear on the virtual screen\n" + Output(_game));
        // the log says when the first frame is up; each launch adds its own line
        var launches = ++_launches;
        while (DateTime.UtcNow < until && !_game.HasExited && Count(Log(), "ready for the reader") < launches) Thread.Sleep(100);
        Thread.Sleep(500);
    }

    /// <summary>Leaves by Escape on the title menu and its 確定, and waits for the game to end.</summary>
    public void QuitFromTitle()
    {
        Key("Escape");
        Thread.Sleep(400);
        Click(-125, -95);
        Assert.True(_game!.WaitForExit(15000), "the game did not leave after 確定離開遊戲嗎？ was answered\n" + Log());
        Assert.Equal(0, _game.ExitCode);
    }

    /// <summary>From the story: Escape for the menu, 返回首頁, 確定.</summary>
    public void BackToTitle()
    {
        Key("Escape");
        Thread.Sleep(400);
        Click(0, -97);
        Thread.Sleep(300);
        Click(-133, -95);
        Thread.Sleep(600);
    }

    /// <summary>Presses at a layout point: the window fills the 1280 x 720 screen, y upwards from its centre.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", (x + 640).ToString(), (360 - y).ToString());
        Thread.Sleep(120);
        Run("xdotool", "mousedown", "1");
        // raylib misses a press and release within one frame, and an idle frame is long
        Thread.Sleep(200);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    public void Key(string name)
    {
        Run("xdotool", "keydown", name);
        Thread.Sleep(80);
        Run("xdotool", "keyup", name);
    }

    public void Hold(string name) => Run("xdotool", "keydown", name);

    public void Release(string name) => Run("xdotool", "keyup", name);

    /// <summary>The wheel: steps up (positive) or down.</summary>
    public void Wheel(int steps)
    {
        for (var i = 0; i < Math.Abs(steps); i++)
        {
            Run("xdotool", "mousemove", "640", "100", "click", steps > 0 ? "4" : "5");
            Thread.Sleep(120);
        }
    }

    /// <summary>Space presses, a little apart, as a reader going on.</summary>
    public void ReadOn(int presses)
    {
        for (var i = 0; i < presses; i++)
        {
            Key("space");
            Thread.Sleep(250);
        }
    }

    /// <summary>The colour of a layout point on the virtual screen now (red, green, blue).</summary>
    public (int R, int G, int B) Pixel(int x, int y)
    {
        // the screen as an XWD image: a big-endian header, then 32-bit pixels
        var bytes = File.ReadAllBytes(_frameBuffer);
        var header = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(0));
        var bytesPerLine = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(48));
        var colours = (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(76));
        var at = header + colours * 12 + (360 - y) * bytesPerLine + (x + 640) * 4;
        return (bytes[at + 2], bytes[at + 1], bytes[at]);
    }

    public string Log()
    {
        var log = DataFile("lantern.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(no lantern.log)";
    }

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            try
            {
                // asked first, so the virtual screen removes its lock file and the display number is free again
                if (!p.HasExited) Process.Start("kill", new[] { "-TERM", p.Id.ToString() })?.WaitForExit(2000);
                if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            p.Dispose();
        }
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private void StartScreen()
    {
        var fb = Directory.CreateDirectory(Path.Combine(_dir, "screen")).FullName;
        for (var n = 230; n < 290; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") && !StaleLock(n)) continue;
            _display = ":" + n;
            Start("Xvfb", null, _display, "-screen", "0", "1280x720x24", "-fbdir", fb, "-nolisten", "tcp");
            for (var i = 0; i < 50 && !File.Exists($"/tmp/.X{n}-lock"); i++) Thread.Sleep(100);
            Thread.Sleep(500);
            _frameBuffer = Path.Combine(fb, "Xvfb_screen0");
            return;
        }
        throw new SkipException("no free display number for a virtual screen");
    }

    /// <summary>A lock file left by a virtual screen that is gone (one that was killed): removed, and the number is free.</summary>
    private static bool StaleLock(int n)
    {
        try
        {
            var pid = int.Parse(File.ReadAllText($"/tmp/.X{n}-lock").Trim());
            try
            {
                using var owner = Process.GetProcessById(pid);
                if (!owner.HasExited) return false;
            }
            catch (ArgumentException) { }
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    private Process Start(string file, string? display, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        var p = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        _output[p] = output;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    private string Output(Process p)
    {
        var output = _output[p];
        lock (output) return output.ToString();
    }

    private string Run(string file, params string[] args) => VirtualScreen.Run(_display, file, args);

    private static bool OnPath(string program) => VirtualScreen.OnPath(program);
}

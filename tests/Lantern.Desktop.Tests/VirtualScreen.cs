using System.Diagnostics;

namespace Lantern.Desktop.Tests;

/// <summary>
/// A private virtual screen (Xvfb, 1280 x 720) with the game's window on it, and a reader's hand
/// through xdotool: points are in layout space (the window fills the screen, y upwards from its
/// centre). Disposing ends every process it started. Needs Xvfb and xdotool on the path.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly List<Process> _started = new();
    private readonly Dictionary<Process, System.Text.StringBuilder> _output = new();

    public string Display { get; private set; } = "";
    public Process? Game { get; private set; }

    /// <summary>Why this machine cannot drive a window, or null when it can.</summary>
    public static string? WhyNot() =>
        OperatingSystem.IsLinux() && OnPath("Xvfb") && OnPath("xdotool")
            ? null
            : "needs Xvfb and xdotool to drive a real window (apt-get install xvfb xdotool)";

    /// <summary>Starts the screen and the game on it with the given options; skips the test when no window can open here.</summary>
    public void StartGame(params string[] options) =>
        StartProgram("dotnet", null, null, "Lantern", new[] { typeof(Lantern.Desktop.Hosting.DesktopHost).Assembly.Location }.Concat(options).ToArray());

    /// <summary>
    /// Starts the screen and a program on it (a published game, say) in the given current
    /// directory with extra environment variables, and waits for its window of the given title.
    /// </summary>
    public void StartProgram(string file, string? workingDirectory, IReadOnlyDictionary<string, string>? environment, string windowTitle, params string[] args)
    {
        Display = StartScreen();
        Game = Start(file, Display, args, workingDirectory, environment);
        var appeared = WaitForWindow(windowTitle, TimeSpan.FromSeconds(90));
        Skip.If(!appeared && Game.HasExited && Output.Contains("cannot open a window"), "the window cannot be opened here: " + Output.Trim());
        Assert.True(appeared, $"no window titled {windowTitle} appeared on the virtual screen\n" + Output);
        Thread.Sleep(2000);
    }

    /// <summary>Starts the screen alone, for programs started on it later.</summary>
    public void StartScreenOnly() => Display = StartScreen();

    /// <summary>Why screenshots cannot be taken here, or null when they can (ImageMagick's import).</summary>
    public static string? WhyNoScreenshots() =>
        OnPath("import") ? null : "needs ImageMagick's import for screenshots (apt-get install imagemagick)";

    /// <summary>The whole screen as it is shown now.</summary>
    public Lantern.Engine.RgbImage Screenshot()
    {
        var file = Path.Combine(Path.GetTempPath(), "lantern-screen-" + Guid.NewGuid().ToString("N") + ".ppm");
        try
        {
            Run(Display, "import", "-window", "root", "-depth", "8", file);
            return ReadPpm(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A binary PPM (P6, 8 bits a channel) as ImageMagick writes it.</summary>
    private static Lantern.Engine.RgbImage ReadPpm(byte[] bytes)
    {
        var at = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)bytes[at])) at++;
            var start = at;
            while (!char.IsWhiteSpace((char)bytes[at])) at++;
            return System.Text.Encoding.ASCII.GetString(bytes, start, at - start);
        }
        if (Token() != "P6") throw new InvalidDataException("not a binary PPM screenshot");
        int width = int.Parse(Token()), height = int.Parse(Token());
        if (Token() != "255") throw new InvalidDataException("the screenshot is not 8 bits a channel");
        at++;
        var image = new Lantern.Engine.RgbImage(width, height);
        Array.Copy(bytes, at, image.Data, 0, width * height * 3);
        return image;
    }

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

    /// <summary>Presses and releases the left button at a layout point, held long enough for raylib to see both.</summary>
    public void Click(int x, int y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Press(int x, int y)
    {
        Xdotool("mousemove", Px(x), Py(y), "mousedown", "1");
        Thread.Sleep(100); // raylib misses a press and release within one frame
    }

    public void Release(int x, int y)
    {
        Xdotool("mousemove", Px(x), Py(y));
        Thread.Sleep(100);
        Xdotool("mouseup", "1");
        Thread.Sleep(100);
    }

    public void RightClick(int x, int y)
    {
        Xdotool("mousemove", Px(x), Py(y), "mousedown", "3");
        Thread.Sleep(100);
        Xdotool("mouseup", "3");
    }

    /// <summary>One wheel notch: down (towards the reader) or up.</summary>
    public void Wheel(bool down) => Xdotool("click", down ? "5" : "4");

    public void Key(string name)
    {
        Xdotool("keydown", name);
        Thread.Sleep(80);
        Xdotool("keyup", name);
    }

    private static string Px(int x) => (x + 640).ToString();
    private static string Py(int y) => (360 - y).ToString();

    private void Xdotool(params string[] args) => Run(Display, "xdotool", args);

    // Xvfb picks a free display number itself and writes it out, so tests side by side never share one
    private string StartScreen()
    {
        var xvfb = Start("Xvfb", null, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (DateTime.UtcNow < until && !xvfb.HasExited)
        {
            string text;
            var output = _output[xvfb];
            lock (output) text = output.ToString();
            var line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && l.All(char.IsAsciiDigit));
            if (line != null)
            {
                Thread.Sleep(300);
                return ":" + line;
            }
            Thread.Sleep(100);
        }
        throw new SkipException("the virtual screen did not start");
    }

    private bool WaitForWindow(string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !Game!.HasExited)
        {
            if (Run(Display, "xdotool", "search", "--name", "^" + System.Text.RegularExpressions.Regex.Escape(title) + "$").Trim().Length > 0) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    private Process Start(string file, string? display, params string[] args) => Start(file, display, args, null, null);

    private Process Start(string file, string? display, string[] args, string? workingDirectory, IReadOnlyDictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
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

    /// <summary>
    /// Runs the game's smoke run on this screen beside the game already on it, with extra
    /// environment variables; its exit code and everything it printed.
    /// </summary>
    public (int Code, string Output) RunSmokeBeside(string? workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var p = Start("dotnet", Display, new[] { typeof(Lantern.Desktop.Smoke.SmokeRun).Assembly.Location }.Concat(args).ToArray(), workingDirectory, environment);
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the second copy did not finish its smoke run within 90 s");
        }
        p.WaitForExit();
        var output = _output[p];
        lock (output) return (p.ExitCode, output.ToString());
    }

    /// <summary>Runs a program on the given display and returns what it printed.</summary>
    internal static string Run(string display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    /// <summary>The game's log in a data directory, or "(none)".</summary>
    public static string ReadLog(string data)
    {
        var log = Path.Combine(data, "lantern.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(none)";
    }

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

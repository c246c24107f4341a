using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Lantern.Engine;

namespace Lantern.Desktop.Tests;

/// <summary>
/// A private Xvfb screen of 1280 x 720 and a reader's hand on it (xdotool), for tests that drive
/// a program in a real window the way a person would. Ends every process it started.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly List<Process> _started = new();
    private readonly Dictionary<Process, StringBuilder> _output = new();

    private VirtualScreen(string display) => Display = display;

    public string Display { get; }

    /// <summary>Why no screen can be had here, or null when it can.</summary>
    public static string? WhyNot(bool screenshots = true)
    {
        if (!OperatingSystem.IsLinux()) return "virtual screens are made with Xvfb, on Linux";
        foreach (var program in screenshots ? new[] { "Xvfb", "xdotool", "import" } : new[] { "Xvfb", "xdotool" })
        {
            if (!OnPath(program)) return $"needs {program} to drive a real window (apt-get install xvfb xdotool imagemagick)";
        }
        return null;
    }

    private static readonly object Starting = new();

    public static VirtualScreen Start()
    {
        // one at a time within the test run; a number another run took at the same moment makes
        // this Xvfb end at once, and the next number is tried
        lock (Starting)
        {
            for (var n = 230; n < 290; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock")) continue;
                var screen = new VirtualScreen(":" + n);
                var server = screen.Spawn("Xvfb", null, null, null, new[] { screen.Display, "-screen", "0", "1280x720x24", "-nolisten", "tcp" });
                // the lock file comes before the server takes connections; a window opened too
                // early fails inside raylib
                for (var i = 0; i < 100 && !server.HasExited && screen.Run("xdotool", "getdisplaygeometry").Trim().Length == 0; i++) Thread.Sleep(100);
                Thread.Sleep(200);
                if (!server.HasExited) return screen;
                screen.Dispose();
            }
        }
        throw new InvalidOperationException("no free display number for a virtual screen");
    }

    /// <summary>Starts a program on this screen, in the given current directory, with extra environment variables.</summary>
    public Process Launch(string file, string? workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Spawn(file, Display, workingDirectory, environment, args);

    private Process Spawn(string file, string? display, string? workingDirectory, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var p = Process.Start(info)!;
        var output = new StringBuilder();
        _output[p] = output;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    /// <summary>What the program wrote so far; all of it once the program has ended.</summary>
    public string Output(Process p)
    {
        if (p.HasExited) p.WaitForExit(); // the last lines are read on other threads
        var output = _output[p];
        lock (output) return output + (p.HasExited ? $"(exited with code {p.ExitCode})" : "");
    }

    /// <summary>Waits until a window with exactly this title is on the screen, or the program has ended.</summary>
    public bool WaitForWindow(string title, Process program, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !program.HasExited)
        {
            if (Run("xdotool", "search", "--name", "^" + System.Text.RegularExpressions.Regex.Escape(title) + "$").Trim().Length > 0) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    /// <summary>Presses at a layout point: the window fills the screen, y upwards from its centre.</summary>
    public void Click(int x, int y)
    {
        Run("xdotool", "mousemove", (x + 640).ToString(), (360 - y).ToString(), "mousedown", "1");
        Thread.Sleep(100); // raylib misses a press and release within one frame
        Run("xdotool", "mouseup", "1");
    }

    public void Key(string name)
    {
        Run("xdotool", "keydown", name);
        Thread.Sleep(80);
        Run("xdotool", "keyup", name);
    }

    /// <summary>The whole screen as it is shown now.</summary>
    public RgbImage Screenshot()
    {
        var file = Path.Combine(Path.GetTempPath(), "lantern-screen-" + Guid.NewGuid().ToString("N") + ".ppm");
        try
        {
            Run("import", "-window", "root", "-depth", "8", file);
            return ReadPpm(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>A binary PPM (P6, 8 bits) as written by ImageMagick.</summary>
    private static RgbImage ReadPpm(byte[] bytes)
    {
        var at = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)bytes[at])) at++;
            var start = at;
            while (!char.IsWhiteSpace((char)bytes[at])) at++;
            return Encoding.ASCII.GetString(bytes, start, at - start);
        }
        if (Token() != "P6") throw new InvalidDataException("not a binary PPM screenshot");
        int width = int.Parse(Token()), height = int.Parse(Token());
        if (Token() != "255") throw new InvalidDataException("the screenshot is not 8 bits a channel");
        at++;
        var image = new RgbImage(width, height);
        Array.Copy(bytes, at, image.Data, 0, width * height * 3);
        return image;
    }

    private string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            try
            {
                // asked to end, Xvfb takes its lock file with it; a killed one leaves it behind and
                // its display number stays taken for later runs
                if (!p.HasExited) SendSignal(p.Id, 15);
                if (!p.WaitForExit(3000)) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // it ended on its own meanwhile
            }
            p.Dispose();
        }
    }
}

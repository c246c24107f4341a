using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.Desktop.Tests;

/// <summary>
/// Saves a slot in the real window as a reader would (start the story, Escape for the menu, 存檔,
/// the first slot) on a private virtual screen, and checks the screenshot that the save wrote:
/// it shows the story, not the record screen that was open over it. Needs Xvfb and xdotool.
/// </summary>
public sealed class RecordScreenWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-record-window-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = new();
    private readonly Dictionary<Process, System.Text.StringBuilder> _output = new();

    public void Dispose()
    {
        foreach (var p in Enumerable.Reverse(_started))
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void TheSavedScreenshotShowsTheStoryAndNotTheRecordScreen()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && OnPath("Xvfb") && OnPath("xdotool"),
            "needs Xvfb and xdotool to drive a real window (apt-get install xvfb xdotool)");
        var font = BundledContent.Font();
        Skip.If(font == null, "no .otf/.ttf font under content/fonts to draw Chinese text with");

        var content = WriteStory(font!);
        var data = Path.Combine(_dir, "data");
        var display = StartScreen();

        var game = Start("dotnet", display, typeof(Lantern.Desktop.Hosting.DesktopHost).Assembly.Location,
            "--content", content, "--data", data);
        var appeared = WaitForWindow(display, game, TimeSpan.FromSeconds(90));
        Skip.If(!appeared && game.HasExited && Output(game).Contains("cannot open a window"),
            "the window cannot be opened here: " + Output(game).Trim());
        Assert.True(appeared, "the game's window did not appear on the virtual screen\n" + Output(game));
        Thread.Sleep(3000);

        Click(display, 380, 95);    // 開始故事
        Thread.Sleep(2500);
        Key(display, "Escape");     // the in-game menu
        Thread.Sleep(1000);
        Click(display, 0, 175);     // 存檔
        Thread.Sleep(1000);
        Click(display, -362, 125);  // the first slot
        Thread.Sleep(2500);
        Assert.False(game.HasExited, "the game stopped while saving");

        var screenshot = Path.Combine(data, "Resources", "SaveFiles", "0.jpg");
        Assert.True(File.Exists(screenshot), "no screenshot was written; lantern.log:\n" + ReadLog(data));
        var image = JpegCodec.Decode(File.ReadAllBytes(screenshot));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // where the record screen has its heading and its upper slots (the lower ones lie behind
        // the story's dialog box), the picture shows the story's green background
        foreach (var (x, y) in new[] { (0, 282), (-362, 125), (0, 125), (362, 125), (-480, 60), (480, 60) })
        {
            var (r, g, b) = image[x + 640, 360 - y];
            Assert.True(g > 150 && r < 90 && b < 90, $"pixel at layout {x},{y} is {r},{g},{b}: the record screen is in the picture");
        }
        var settings = AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(data, "Resources", "SaveFiles", "Settings.json")), Global.savingKey);
        Assert.Contains("\"GemCount\":18", settings);
    }

    // ---- the virtual screen and the reader's hand ----

    private string StartScreen()
    {
        for (var n = 170; n < 230; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var display = ":" + n;
            Start("Xvfb", null, display, "-screen", "0", "1280x720x24", "-nolisten", "tcp");
            // the lock file comes before the server takes connections; a window opened too early
            // fails inside raylib
            for (var i = 0; i < 100 && Run(display, "xdotool", "getdisplaygeometry").Trim().Length == 0; i++) Thread.Sleep(100);
            return display;
        }
        throw new SkipException("no free display number for a virtual screen");
    }

    private bool WaitForWindow(string display, Process game, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (Run(display, "xdotool", "search", "--name", "^Lantern$").Trim().Length > 0) return true;
            Thread.Sleep(300);
        }
        return false;
    }

    /// <summary>Presses at a layout point: the window fills the 1280 x 720 screen, y upwards from its centre.</summary>
    private void Click(string display, int x, int y)
    {
        Run(display, "xdotool", "mousemove", (x + 640).ToString(), (360 - y).ToString(), "mousedown", "1");
        Thread.Sleep(100); // raylib misses a press and release within one frame
        Run(display, "xdotool", "mouseup", "1");
    }

    private void Key(string display, string name)
    {
        Run(display, "xdotool", "keydown", name);
        Thread.Sleep(80);
        Run(display, "xdotool", "keyup", name);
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

    private static string Run(string display, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10000);
        return output;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    private static string ReadLog(string data)
    {
        var log = Path.Combine(data, "lantern.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(none)";
    }

    // ---- a one-plot story on a green background ----

    private string WriteStory(string font)
    {
        var content = Directory.CreateDirectory(Path.Combine(_dir, "content"));
        var fonts = content.CreateSubdirectory("fonts");
        File.Copy(font, Path.Combine(fonts.FullName, Path.GetFileName(font)));
        var green = new RgbImage(320, 180);
        for (var i = 0; i < green.Data.Length; i += 3) green.Data[i + 1] = 220;
        File.WriteAllBytes(Path.Combine(content.CreateSubdirectory("backgrounds").FullName, "field.jpg"), JpegCodec.Encode(green));

        const string chapter = "9a0c3e51-1d2b-4c8e-9f10-000000000001";
        const string plot = "9a0c3e51-1d2b-4c8e-9f10-000000000002";
        var plotObject = new JsonObject
        {
            ["uuid"] = plot,
            ["music"] = new JsonObject { ["file"] = "" },
            ["sound"] = new JsonArray(),
            ["background"] = new JsonObject { ["file"] = "backgrounds/field.jpg" },
            ["characters"] = new JsonArray(),
            ["props"] = new JsonArray(),
            ["dialogtitle"] = new JsonObject { ["data"] = "阿蓮", ["color"] = "#f0d090" },
            ["speaking"] = new JsonObject { ["data"] = new JsonArray(new JsonObject { ["data"] = "河邊的草地一片青綠。" }) },
            ["options"] = new JsonArray(),
            ["condition_options"] = new JsonArray(),
        };
        var chapters = new JsonObject
        {
            ["chapters"] = new JsonArray(new JsonObject { ["uuid"] = chapter, ["name"] = "草地", ["plots"] = new JsonArray(plotObject) }),
            ["values"] = new JsonArray(),
        };
        var tree = new JsonArray(new JsonObject
        {
            ["uuid"] = chapter, ["name"] = "草地", ["plots"] = new JsonArray(new JsonObject { ["uuid"] = plot }),
        });
        var elements = content.CreateSubdirectory("elements").FullName;
        File.WriteAllText(Path.Combine(elements, "chapters_fix.json"), Laid(chapters));
        File.WriteAllText(Path.Combine(elements, "trees.json"), Laid(tree));
        return content.FullName;
    }

    /// <summary>One member a line, as the story documents are laid out.</summary>
    private static string Laid(JsonNode node)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            node.WriteTo(writer);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

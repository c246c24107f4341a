using System.Diagnostics;
using System.Text;
using Lantern.Engine;

namespace Lantern.Desktop.Services;

/// <summary>
/// Speaks through the operating system's own speech programs: speech-dispatcher's spd-say or
/// espeak-ng with a Mandarin voice on Linux, say on macOS, PowerShell's speech synthesiser on
/// Windows. The text always goes to the program on its standard input, or after "--", never
/// through a shell, so a line of the story can never become a command or an option.
/// PowerShell is started once and kept for the reading (its start and the loading of the
/// synthesiser take most of a second); each line is one command line on its standard input.
/// The others start a process a line, which costs them a few milliseconds. All of it happens on
/// a speech thread of its own: the window's thread only hands the line over.
/// </summary>
public sealed class SystemSpeech : ISpeech, IDisposable
{
    /// <summary>
    /// The most of a line handed to a program, in UTF-8 bytes: spd-say takes its text as one
    /// argument, which the system bounds at 128 KiB, and says nothing of a longer one. A line
    /// this long takes a quarter of an hour to hear.
    /// </summary>
    public const int MaxBytes = 16 * 1024;

    private readonly SpeechEngine? _engine;
    private readonly object _gate = new();
    private Process? _speaking;
    // the kept engine's process, started at the first line and ended with the reading
    private Process? _kept;
    // what the speech thread is to do next: stop what is spoken, then speak this (null: nothing)
    private bool _stopAsked;
    private string? _next;
    private string _nextLanguage = "";
    // the kept engine's command lines, in order: it stops a line for the next itself, so none is dropped
    private readonly Queue<string> _commands = new();
    private bool _busy;
    private bool _disposed;
    private Thread? _thread;

    private SystemSpeech(SpeechEngine? engine, string? missingHint)
    {
        _engine = engine;
        MissingHint = missingHint;
    }

    public bool IsAvailable => _engine != null;
    public string? MissingHint { get; }

    /// <summary>Which engine was found ("espeak-ng", ...), for the log; null when none.</summary>
    public string? EngineName => _engine?.Name;

    internal SpeechEngine? Engine => _engine;

    /// <summary>The kept engine's process while there is one (tests watch it end).</summary>
    internal Process? KeptProcess
    {
        get
        {
            lock (_gate) return _kept;
        }
    }

    /// <summary>Looks for a speech program on this machine's PATH.</summary>
    public static SystemSpeech Find() => Find(CurrentSystem(), FindOnPath);

    /// <summary>Looks for a speech program with the given lookup; tests pass their own.</summary>
    public static SystemSpeech Find(SpeechSystem system, Func<string, string?> findProgram)
    {
        var engine = SpeechEngine.Choose(system, findProgram);
        return engine != null ? new SystemSpeech(engine, null) : new SystemSpeech(null, SpeechEngine.HintFor(system));
    }

    /// <summary>espeak-ng writing a WAV file instead of playing: to show on a machine without sound that speech is made.</summary>
    public static SystemSpeech EspeakToFile(string espeakPath, string wavPath) =>
        new(new SpeechEngine("espeak-ng", espeakPath, ["-v", "cmn", "--stdin", "-w", wavPath], TextOnInput: true, Cancel: null), null);

    /// <summary>A kept engine of any program that reads the commands of <see cref="SpeechEngine.Command"/>, one a line: tests stand one in for PowerShell.</summary>
    internal static SystemSpeech Kept(string name, string program, string[] arguments) =>
        new(new SpeechEngine(name, program, arguments, TextOnInput: true, Cancel: null, Kept: true), null);

    /// <summary>Speech through the given program, for tests.</summary>
    internal static SystemSpeech With(SpeechEngine engine) => new(engine, null);

    /// <summary>
    /// Hands the line to the speech thread and returns at once: starting a program, its cancel
    /// command and writing a long text to it take their time, and a slow program froze the
    /// window for seconds. A newer line replaces one not yet started.
    /// </summary>
    public void Speak(string text) => Speak(text, "");

    /// <summary>As <see cref="Speak(string)"/>, with the voice of the language shown.</summary>
    public void Speak(string text, string language)
    {
        if (_engine == null || string.IsNullOrWhiteSpace(text)) return;
        Ask(Fit(text), language);
    }

    public void Stop()
    {
        if (_engine == null) return;
        Ask(null);
    }

    private void Ask(string? text, string language = "")
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_engine!.Kept) _commands.Enqueue(text == null ? SpeechEngine.StopCommand : SpeechEngine.Command(text));
            else
            {
                _stopAsked = true;
                _next = text;
                _nextLanguage = language;
            }
            if (_thread == null)
            {
                _thread = new Thread(Work) { IsBackground = true, Name = "speech" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// The line as a program can take it: what no program reads as text (a NUL cut the line,
    /// other control characters) becomes a space, and a line over <see cref="MaxBytes"/> is cut
    /// there, between characters.
    /// </summary>
    public static string Fit(string text)
    {
        var fitted = new StringBuilder(Math.Min(text.Length, MaxBytes));
        var bytes = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var r = rune.Value < 0x20 && rune.Value != '\n' ? new Rune(' ') : rune;
            bytes += r.Utf8SequenceLength;
            if (bytes > MaxBytes) break;
            fitted.Append(r.ToString());
        }
        return fitted.ToString();
    }

    private void Work()
    {
        while (true)
        {
            string? text = null, command = null;
            var language = "";
            lock (_gate)
            {
                while (!_stopAsked && _commands.Count == 0 && !_disposed) Monitor.Wait(_gate);
                // the kept engine still gets what it was handed; nothing new is started at the end
                if (_commands.Count > 0) command = _commands.Dequeue();
                else if (_disposed) return;
                else
                {
                    _stopAsked = false;
                    text = _next;
                    language = _nextLanguage;
                    _next = null;
                }
                _busy = true;
            }
            try
            {
                if (command != null) Send(command);
                else
                {
                    StopSpeaking();
                    if (text != null) StartSpeaking(text, language);
                }
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    private void StartSpeaking(string text, string language)
    {
        try
        {
            var process = _engine!.ForLanguage(language).Start(text);
            lock (_gate) _speaking = process;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn($"speech: {_engine!.Name} could not be started: {e.Message}");
        }
    }

    /// <summary>
    /// One command line to the kept engine, started (again) when it is not running; a stop needs
    /// no engine that is not running. The kept engine itself stops a line for the next.
    /// </summary>
    private void Send(string command)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Process? kept;
            lock (_gate) kept = _kept;
            try
            {
                if (kept == null || kept.HasExited)
                {
                    if (command == SpeechEngine.StopCommand) return;
                    kept?.Dispose();
                    kept = _engine!.StartKept();
                    lock (_gate) _kept = kept;
                }
                kept.StandardInput.Write(command + "\n");
                kept.StandardInput.Flush();
                return;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                // a process that ended meanwhile is started again once
                Log.Warn($"speech: {_engine!.Name} {(attempt == 0 ? "is started again" : "could not be started")}: {e.Message}");
                kept?.Dispose();
                lock (_gate) _kept = null;
            }
        }
    }

    /// <summary>Waits until the text being spoken is done (tests, and a clean exit); a kept engine does not say, and counts as done once it has the line.</summary>
    public bool WaitUntilDone(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        Process? speaking;
        lock (_gate)
        {
            while ((_stopAsked || _busy || _commands.Count > 0) && !_disposed)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return false;
            }
            speaking = _speaking;
        }
        var rest = until - DateTime.UtcNow;
        return speaking == null || (rest > TimeSpan.Zero && speaking.WaitForExit(rest));
    }

    /// <summary>Ends what is spoken, the kept engine and the speech thread.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        // a program's start under way is waited for briefly; what it speaks is ended
        thread?.Join(TimeSpan.FromSeconds(2));
        StopSpeaking();
        Process? kept;
        lock (_gate)
        {
            kept = _kept;
            _kept = null;
        }
        if (kept == null) return;
        // its input closed, the kept engine's loop ends and so does the process
        try
        {
            kept.StandardInput.Close();
            if (!kept.WaitForExit(1000)) kept.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // it had ended already
        }
        kept.Dispose();
    }

    private void StopSpeaking()
    {
        Process? speaking;
        lock (_gate)
        {
            speaking = _speaking;
            _speaking = null;
        }
        if (_engine is { Kept: true }) return;
        if (_engine?.Cancel is { } cancel) _engine.Run(cancel);
        if (speaking == null) return;
        try
        {
            if (!speaking.HasExited) speaking.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // it ended by itself meanwhile
        }
        speaking.Dispose();
    }

    private static SpeechSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? SpeechSystem.Windows
        : OperatingSystem.IsMacOS() ? SpeechSystem.MacOS
        : SpeechSystem.Linux;

    private static string? FindOnPath(string program)
    {
        var names = OperatingSystem.IsWindows() ? new[] { program + ".exe", program } : new[] { program };
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            foreach (var name in names)
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path)) return path;
            }
        }
        return null;
    }
}

public enum SpeechSystem { Linux, MacOS, Windows }

/// <summary>One speech program and how to hand it a text.</summary>
internal sealed record SpeechEngine(string Name, string Program, string[] Arguments, bool TextOnInput, string[]? Cancel, bool Kept = false)
{
    /// <summary>
    /// The engine speaking another language than the story's Chinese: espeak-ng's voice and
    /// speech-dispatcher's language are the language's code ("en", "pt-br"); the others keep their
    /// voice, which reads what they are given.
    /// </summary>
    public SpeechEngine ForLanguage(string language)
    {
        if (string.IsNullOrEmpty(language) || Kept) return this;
        var code = language.Split('@')[0].Replace('_', '-').ToLowerInvariant();
        var arguments = Name switch
        {
            "espeak-ng" => Arguments.Select(a => a == "cmn" ? code : a).ToArray(),
            "spd-say" => Arguments.Select(a => a == "zh" ? code.Split('-')[0] : a).ToArray(),
            _ => Arguments,
        };
        return this with { Arguments = arguments };
    }

    // PowerShell, kept for the reading, reads a command a line: "S " and the text in Base64 (so
    // a line break in it cannot end the command, nor any character become code) speaks it in
    // place of what was being spoken; "X" stops. The text is only ever decoded into a string.
    private const string PowerShellSpeak =
        "Add-Type -AssemblyName System.Speech; " +
        "$s = New-Object System.Speech.Synthesis.SpeechSynthesizer; $s.SetOutputToDefaultAudioDevice(); " +
        "while ($null -ne ($l = [Console]::In.ReadLine())) { " +
        "$s.SpeakAsyncCancelAll(); " +
        "if ($l.StartsWith('S ')) { [void]$s.SpeakAsync([Text.Encoding]::UTF8.GetString([Convert]::FromBase64String($l.Substring(2)))) } }";

    public const string StopCommand = "X";

    /// <summary>The kept engine's command that speaks <paramref name="text"/>.</summary>
    public static string Command(string text) => "S " + Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The first engine found, in the order a reader's desktop would prefer.</summary>
    public static SpeechEngine? Choose(SpeechSystem system, Func<string, string?> find)
    {
        switch (system)
        {
            case SpeechSystem.Linux:
                // speech-dispatcher keeps the reader's own voice settings; it takes the text after "--"
                if (find("spd-say") is { } spd)
                    return new SpeechEngine("spd-say", spd, ["-l", "zh", "--"], TextOnInput: false, Cancel: ["-C"]);
                if (find("espeak-ng") is { } espeak)
                    return new SpeechEngine("espeak-ng", espeak, ["-v", "cmn", "--stdin"], TextOnInput: true, Cancel: null);
                return null;
            case SpeechSystem.MacOS:
                return find("say") is { } say
                    ? new SpeechEngine("say", say, ["-f", "-"], TextOnInput: true, Cancel: null)
                    : null;
            default:
                var shell = find("powershell") ?? find("pwsh");
                return shell != null
                    ? new SpeechEngine("PowerShell", shell, ["-NoProfile", "-NonInteractive", "-Command", PowerShellSpeak], TextOnInput: true, Cancel: null, Kept: true)
                    : null;
        }
    }

    public static string HintFor(SpeechSystem system) => system switch
    {
        SpeechSystem.Linux => "找不到語音引擎，無法朗讀：請安裝 espeak-ng 或 speech-dispatcher（例如 sudo apt install espeak-ng）。",
        SpeechSystem.MacOS => "找不到系統的 say 指令，無法朗讀。",
        _ => "找不到 PowerShell 的語音合成，無法朗讀：請安裝 Windows PowerShell。",
    };

    public Process Start(string text)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = TextOnInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = TextOnInput ? new UTF8Encoding(false) : null,
        };
        foreach (var a in Arguments) start.ArgumentList.Add(a);
        if (!TextOnInput) start.ArgumentList.Add(text);
        var process = Process.Start(start) ?? throw new InvalidOperationException(Program + " did not start");
        // nobody reads what the programs print; drain it so they never block on a full pipe
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (TextOnInput)
        {
            try
            {
                process.StandardInput.Write(text);
                process.StandardInput.Close();
            }
            // a program that ended without reading it all
            catch (IOException e)
            {
                Log.Warn($"speech: {Name} did not take the whole line: {e.Message}");
            }
        }
        return process;
    }

    /// <summary>Starts the kept engine: its input stays open for the commands.</summary>
    public Process StartKept()
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = new UTF8Encoding(false),
            CreateNoWindow = true,
        };
        foreach (var a in Arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException(Program + " did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs a short command of the same program (spd-say's cancel) and waits briefly.</summary>
    public void Run(string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            process?.WaitForExit(500);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"speech: {Name} {string.Join(' ', arguments)} failed: {e.Message}");
        }
    }
}

using Lantern.Desktop.Services;

namespace Lantern.Desktop.Tests;

public class SystemSpeechTests
{
    [Theory]
    [InlineData(SpeechSystem.Linux, "spd-say espeak-ng", "spd-say")]
    [InlineData(SpeechSystem.Linux, "espeak-ng", "espeak-ng")]
    [InlineData(SpeechSystem.MacOS, "say espeak-ng", "say")]
    [InlineData(SpeechSystem.Windows, "powershell", "PowerShell")]
    [InlineData(SpeechSystem.Windows, "pwsh", "PowerShell")]
    public void TheFirstEngineOfTheSystemIsChosen(SpeechSystem system, string installed, string expected)
    {
        var speech = SystemSpeech.Find(system, Lookup(installed));
        Assert.True(speech.IsAvailable);
        Assert.Equal(expected, speech.EngineName);
        Assert.Null(speech.MissingHint);
    }

    [Theory]
    [InlineData(SpeechSystem.Linux, "say", "espeak-ng")]
    [InlineData(SpeechSystem.MacOS, "espeak-ng", "say")]
    [InlineData(SpeechSystem.Windows, "", "PowerShell")]
    public void WithoutAnEngineTheHintNamesWhatToInstall(SpeechSystem system, string installed, string named)
    {
        var speech = SystemSpeech.Find(system, Lookup(installed));
        Assert.False(speech.IsAvailable);
        Assert.Contains(named, speech.MissingHint);
        speech.Speak("阿杏：今夜子時。");  // nothing to speak with: nothing happens
        speech.Stop();
    }

    [SkippableFact]
    public void EspeakNgSpeaksAChineseLineIntoAWaveFile()
    {
        var espeak = SystemSpeech.Find(SpeechSystem.Linux, p => p == "espeak-ng" ? FindOnPath(p) : null);
        Skip.IfNot(espeak.IsAvailable, "espeak-ng is not installed (apt-get install espeak-ng)");
        var wav = Path.Combine(Path.GetTempPath(), $"lantern-speech-{Guid.NewGuid():N}.wav");
        try
        {
            // a text that looks like an option is still read as text
            using var speech = SystemSpeech.EspeakToFile(FindOnPath("espeak-ng")!, wav);
            speech.Speak("--version 阿杏：今年的燈河節，就在今夜。");
            Assert.True(speech.WaitUntilDone(TimeSpan.FromSeconds(20)));
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // a few seconds of 22 kHz 16-bit speech, and not silence
            Assert.True(bytes.Length > 44 + 22050, $"only {bytes.Length} bytes of speech");
            var loud = 0;
            for (var i = 44; i + 1 < bytes.Length; i += 2)
                if (Math.Abs(BitConverter.ToInt16(bytes, i)) > 1000) loud++;
            Assert.True(loud > 1000, $"only {loud} samples above the noise floor");
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [SkippableFact]
    public void EspeakNgSpeaksAnEnglishLineWithItsEnglishVoice()
    {
        var espeak = FindOnPath("espeak-ng");
        Skip.If(espeak == null, "espeak-ng is not installed (apt-get install espeak-ng)");
        var wav = Path.Combine(Path.GetTempPath(), $"lantern-speech-{Guid.NewGuid():N}.wav");
        try
        {
            using var speech = SystemSpeech.EspeakToFile(espeak!, wav);
            speech.Speak("Axing: this year's lantern night is tonight.", "en");
            Assert.True(speech.WaitUntilDone(TimeSpan.FromSeconds(20)));
            Assert.True(new FileInfo(wav).Length > 44 + 22050);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Theory]
    [InlineData("espeak-ng", new[] { "-v", "cmn", "--stdin" }, "en", new[] { "-v", "en", "--stdin" })]
    [InlineData("espeak-ng", new[] { "-v", "cmn", "--stdin" }, "pt_BR", new[] { "-v", "pt-br", "--stdin" })]
    [InlineData("espeak-ng", new[] { "-v", "cmn", "--stdin" }, "", new[] { "-v", "cmn", "--stdin" })]
    [InlineData("spd-say", new[] { "-l", "zh", "--" }, "en_GB", new[] { "-l", "en", "--" })]
    [InlineData("say", new[] { "-f", "-" }, "en", new[] { "-f", "-" })]
    public void EachEngineSpeaksTheLanguageShownWhereItCan(string name, string[] arguments, string language, string[] expected)
    {
        var engine = new SpeechEngine(name, "/bin/true", arguments, TextOnInput: true, Cancel: null);
        Assert.Equal(expected, engine.ForLanguage(language).Arguments);
    }

    /// <summary>
    /// A speech program of the test's own: it notes the text it was given and waits for the file
    /// "go" before it ends; given the text on its input, it waits before it reads it.
    /// </summary>
    private static (SpeechEngine Engine, string Dir) Recorder(bool onInput)
    {
        var dir = Directory.CreateTempSubdirectory("lantern-speech-").FullName;
        var script = Path.Combine(dir, "speak.sh");
        var wait = "while [ ! -e \"$(dirname \"$0\")/go\" ]; do sleep 0.05; done\n";
        File.WriteAllText(script, "#!/bin/sh\n" +
            "if [ \"$1\" = \"-C\" ]; then\n" + wait + "exit 0\nfi\n" +
            (onInput ? wait + "cat > \"$0.said\"\n" : "printf '%s' \"$2\" > \"$0.said\"\n" + wait));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // the cancel command waits too, as a slow speech dispatcher does
        return (new SpeechEngine("recorder", script, onInput ? [] : ["--"], TextOnInput: onInput, Cancel: onInput ? null : ["-C"]), dir);
    }

    private static string Said(string dir)
    {
        var said = Path.Combine(dir, "speak.sh.said");
        for (var i = 0; i < 400 && !File.Exists(said); i++) Thread.Sleep(50);
        Thread.Sleep(200);
        return File.ReadAllText(said);
    }

    [SkippableFact]
    public void SpeakingHandsTheLineToTheSpeechThreadAndReturnsAtOnce()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the test's speech program is a shell script");
        var (engine, dir) = Recorder(onInput: true);
        try
        {
            using var speech = SystemSpeech.With(engine);
            // the program reads nothing before "go", which comes only once Speak is back: a line
            // longer than a pipe holds would wait for it
            var speaking = new Thread(() =>
            {
                speech.Speak(string.Concat(Enumerable.Repeat("第一句很長。", 40_000)));
                speech.Speak("阿杏：今夜子時。");
            });
            speaking.Start();
            Assert.True(speaking.Join(TimeSpan.FromSeconds(10)), "Speak waited for the speech program");
            File.WriteAllText(Path.Combine(dir, "go"), "");
            Assert.True(speech.WaitUntilDone(TimeSpan.FromSeconds(30)));
            Assert.Equal("阿杏：今夜子時。", Said(dir));
        }
        finally
        {
            File.WriteAllText(Path.Combine(dir, "go"), "");
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANulDoesNotCutTheLineAndALongLineIsCutToWhatTheProgramTakes(bool onInput)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the test's speech program is a shell script");
        var (engine, dir) = Recorder(onInput);
        File.WriteAllText(Path.Combine(dir, "go"), "");
        try
        {
            using (var speech = SystemSpeech.With(engine))
            {
                speech.Speak("前半\0後半");
                Assert.True(speech.WaitUntilDone(TimeSpan.FromSeconds(30)));
                Assert.Equal("前半 後半", Said(dir));
                File.Delete(Path.Combine(dir, "speak.sh.said"));

                // 200,000 characters, past what spd-say takes as its argument
                speech.Speak(string.Concat(Enumerable.Repeat("燈河節今夜", 40_000)));
                Assert.True(speech.WaitUntilDone(TimeSpan.FromSeconds(30)));
            }
            var said = Said(dir);
            Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(said), SystemSpeech.MaxBytes - 3, SystemSpeech.MaxBytes);
            Assert.StartsWith("燈河節今夜燈河節", said);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void WindowsSpeaksThroughOnePowerShellKeptForTheReading()
    {
        var speech = SystemSpeech.Find(SpeechSystem.Windows, Lookup("powershell"));
        var engine = speech.Engine!;

        Assert.True(engine.Kept);
        Assert.Contains("ReadLine()", engine.Arguments[^1]);
    }

    // a stand-in for the kept PowerShell: it notes its start, then every command line it reads
    [Fact]
    public void AKeptEngineIsStartedOnceAndGetsEachLineAsOneCommandUntilTheReadingEnds()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = Path.Combine(Path.GetTempPath(), $"lantern-kept-speech-{Guid.NewGuid():N}.txt");
        try
        {
            var speech = SystemSpeech.Kept("stand-in", "/bin/sh", ["-c", $"echo start >> '{log}'; while IFS= read -r l; do printf '%s\n' \"$l\" >> '{log}'; done; echo end >> '{log}'"]);
            string[] lines = ["阿杏：今夜子時。", "--version; rm -rf / $(echo no)", "兩行\n的字"];
            foreach (var line in lines) speech.Speak(line);
            speech.Stop();
            speech.Dispose();

            var seen = File.ReadAllLines(log);
            Assert.Equal("start", seen[0]);
            Assert.Equal("end", seen[^1]);
            Assert.Single(seen, l => l == "start");
            var spoken = seen.Where(l => l.StartsWith("S ", StringComparison.Ordinal))
                .Select(l => System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(l[2..]))).ToArray();
            Assert.Equal(lines, spoken);
            Assert.Equal("X", seen[^2]);
        }
        finally
        {
            File.Delete(log);
        }
    }

    [Fact]
    public void AKeptEngineThatEndedIsStartedAgainAtTheNextLine()
    {
        if (!OperatingSystem.IsLinux()) return;
        var log = Path.Combine(Path.GetTempPath(), $"lantern-kept-speech-{Guid.NewGuid():N}.txt");
        try
        {
            // this one reads a single command and ends
            using var speech = SystemSpeech.Kept("stand-in", "/bin/sh", ["-c", $"echo start >> '{log}'; IFS= read -r l; printf '%s\n' \"$l\" >> '{log}'"]);
            speech.Speak("一");
            // the line goes to the engine on the speech thread
            Assert.True(speech.WaitUntilDone(TimeSpan.FromSeconds(10)));
            Assert.True(speech.KeptProcess!.WaitForExit(10_000));
            speech.Speak("二");
            for (var i = 0; i < 100 && File.ReadAllLines(log).Length < 4; i++) Thread.Sleep(20);

            Assert.Equal(["start", SpeechEngine.Command("一"), "start", SpeechEngine.Command("二")], File.ReadAllLines(log));
        }
        finally
        {
            File.Delete(log);
        }
    }

    private static Func<string, string?> Lookup(string installed)
    {
        var names = installed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return program => names.Contains(program) ? "/usr/bin/" + program : null;
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}

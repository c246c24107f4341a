using System.Diagnostics;
using Xunit.Abstractions;

namespace Lantern.StoryKit.Tests.Lsp;

/// <summary>
/// The server in a real editor: Neovim's own language client, headless, runs
/// editors/neovim/e2e.lua against <c>storykit lsp</c> on a story of two files. Skipped where
/// Neovim is not installed (.ci/run installs it).
/// </summary>
public sealed class NeovimSessionTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Neovim_sees_diagnostics_while_typing_jumps_to_a_definition_renames_across_files_and_completes()
    {
        var nvim = FindOnPath("nvim");
        Skip.If(nvim == null, "Neovim (nvim) is not installed");
        var dir = TempFolder.Create("nvim");
        try
        {
            File.WriteAllText(Path.Combine(dir, "main.story"), LanguageServerTests.Main);
            File.WriteAllText(Path.Combine(dir, "people.story"), LanguageServerTests.People);
            var log = Path.Combine(AppContext.BaseDirectory, "neovim-session.log");
            var script = Path.Combine(RepositoryRoot.Require(), "editors", "neovim", "e2e.lua");
            var start = new ProcessStartInfo(nvim!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            foreach (var a in new[] { "--headless", "-u", "NONE", "-i", "NONE", "-n", "-c", $"luafile {script}" }) start.ArgumentList.Add(a);
            start.Environment["STORYKIT"] = "dotnet " + Path.Combine(AppContext.BaseDirectory, "storykit.dll");
            start.Environment["STORY_DIR"] = dir;
            start.Environment["LOG"] = log;
            start.Environment["XDG_STATE_HOME"] = Path.Combine(dir, ".state");
            start.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, ".cache");
            using var editor = Process.Start(start)!;
            var stderr = editor.StandardError.ReadToEndAsync();
            var exited = editor.WaitForExit(120_000);
            if (!exited) editor.Kill(entireProcessTree: true);
            var text = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
            output.WriteLine(text);
            Assert.True(exited, "Neovim did not finish in two minutes");
            Assert.True(editor.ExitCode == 0, $"Neovim's session failed (exit {editor.ExitCode}):\n{text}\n{stderr.Result}");
            Assert.Contains("the broken jump was reported", text);
            Assert.Contains("definition: people.story", text);
            Assert.Contains("people.story:6: plot far_away uuid=", text);
            Assert.Contains("main.story:", text);
            Assert.Contains("completion after \"jump \"", text);
            Assert.Contains("plot far_away uuid=", File.ReadAllText(Path.Combine(dir, "people.story")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

using System.Diagnostics;

namespace Lantern.Desktop.Hosting;

/// <summary>
/// The reader's pictures folder, where F12 puts screenshots: on Linux the desktop's own
/// (XDG_PICTURES_DIR, as <c>xdg-user-dir PICTURES</c> says), else ~/Pictures; on Windows and macOS
/// the system's Pictures folder.
/// </summary>
public static class PicturesFolder
{
    public static string Find()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return pictures.Length > 0 ? pictures : Path.Combine(home, "Pictures");
        }
        return FromXdg(AskXdgUserDir(), home) ?? Path.Combine(home, "Pictures");
    }

    /// <summary>What xdg-user-dir answered, when it names a folder other than the home folder itself (its answer where none is set).</summary>
    internal static string? FromXdg(string? answer, string home)
    {
        var folder = answer?.Trim();
        if (string.IsNullOrEmpty(folder) || !Path.IsPathRooted(folder)) return null;
        return Path.TrimEndingDirectorySeparator(folder) == Path.TrimEndingDirectorySeparator(home) ? null : folder;
    }

    private static string? AskXdgUserDir()
    {
        try
        {
            var info = new ProcessStartInfo("xdg-user-dir", "PICTURES") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(info);
            if (p == null) return null;
            var answer = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0 ? answer : null;
        }
        // no xdg-user-dir on this machine
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}

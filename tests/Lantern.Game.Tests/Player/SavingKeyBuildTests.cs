/*
 * Runs the CheckSavingKey target with dotnet msbuild on an empty project and judges it by exit
 * code and output. CheckKey sets up the folder, passes the key as a property and returns both; the
 * theories supply refused and accepted keys. The xUnit runner creates an instance per case, so
 * each has its own folder.
 */
using System.Diagnostics;
using Lantern.TestSupport;

namespace Lantern.Game.Tests.Player;

/// <summary>
/// The build refuses a SavingKey that could never encrypt a save. The check of the repository's
/// build settings runs on a stand-in project in a temporary folder, so the real build output is
/// left alone.
/// </summary>
public sealed class SavingKeyBuildTests : IDisposable
{
    private readonly string _dir = TempFolder.Create("key");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Exit, string Output) CheckKey(string? key)
    {
        // MSBuild imports Directory.Build.props from the project's folder by itself, so this copy
        // brings the check along.
        File.Copy(Path.Combine(RepositoryRoot.Require(), "Directory.Build.props"), Path.Combine(_dir, "Directory.Build.props"));
        File.WriteAllText(Path.Combine(_dir, "Lantern.Game.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\"></Project>");
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "msbuild", "Lantern.Game.csproj", "-t:CheckSavingKey", "-nologo", "-v:q" }) start.ArgumentList.Add(arg);
        // With null the property is not passed, which tests the key the build settings supply
        // themselves.
        if (key != null) start.ArgumentList.Add("-p:SavingKey=" + key);
        using var build = Process.Start(start)!;
        var output = build.StandardOutput.ReadToEnd() + build.StandardError.ReadToEnd();
        build.WaitForExit();
        return (build.ExitCode, output);
    }

    /// <summary>
    /// Five characters, seventeen, sixteen with one outside ASCII, and sixteen with none inside it:
    /// length and character set are tested separately.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("LanternRiver20266")]
    [InlineData("LanternRiver202é")]
    [InlineData("燈籠燈籠燈籠燈籠燈籠燈籠燈籠燈籠")]
    public void AKeyThatIsNotSixteenAsciiCharactersFailsTheBuildInOneLine(string key)
    {
        var (exit, output) = CheckKey(key);

        Assert.NotEqual(0, exit);
        var error = Assert.Single(output.Split('\n'), l => l.Contains("error", StringComparison.Ordinal));
        Assert.Contains("SavingKey must be 16 printable ASCII characters", error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("MyOwnKey16Chars!")]
    public void ASixteenCharacterAsciiKeyBuilds(string? key)
    {
        var (exit, output) = CheckKey(key);

        Assert.True(exit == 0, output);
    }
}

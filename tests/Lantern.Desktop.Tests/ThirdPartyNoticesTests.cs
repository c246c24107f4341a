using System.Diagnostics;
using Lantern.TestSupport;

namespace Lantern.Desktop.Tests;

/// <summary>
/// tools/packaging/third_party_notices.py on a small publish: every package of the .deps.json is
/// named with its licence, and a package without one, or a file no component brings, stops the
/// packaging.
/// </summary>
public sealed class ThirdPartyNoticesTests : IDisposable
{
    private readonly string _root = TempFolder.Create("notices");
    private string Publish => Path.Combine(_root, "publish");
    private string Packages => Path.Combine(_root, "packages");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Package(string id, string version, string? licence, params string[] files)
    {
        var folder = Directory.CreateDirectory(Path.Combine(Packages, id.ToLowerInvariant(), version)).FullName;
        var licenceLine = licence == null ? "" : $"<license type=\"expression\">{licence}</license>";
        File.WriteAllText(Path.Combine(folder, id.ToLowerInvariant() + ".nuspec"),
            $"<?xml version=\"1.0\"?><package xmlns=\"http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd\"><metadata><id>{id}</id><version>{version}</version>{licenceLine}<copyright>© them</copyright></metadata></package>");
        foreach (var f in files) File.WriteAllText(Path.Combine(folder, f), $"the {f} of {id}");
    }

    private void Publication(params (string Library, string Type, string Asset)[] libraries)
    {
        Directory.CreateDirectory(Path.Combine(Publish, "content", "fonts"));
        File.WriteAllText(Path.Combine(Publish, "content", "fonts", "LICENSE-Face.txt"), "Face, SIL Open Font License 1.1");
        var targets = string.Join(",", libraries.Select(l => $"\"{l.Library}\": {{\"runtime\": {{\"{l.Asset}\": {{}}}}}}"));
        var libs = string.Join(",", libraries.Select(l => $"\"{l.Library}\": {{\"type\": \"{l.Type}\"}}"));
        File.WriteAllText(Path.Combine(Publish, "Lantern.Desktop.deps.json"), $"{{\"targets\": {{\"net10.0/linux-x64\": {{{targets}}}}}, \"libraries\": {{{libs}}}}}");
        foreach (var l in libraries) File.WriteAllText(Path.Combine(Publish, Path.GetFileName(l.Asset)), "");
        File.WriteAllText(Path.Combine(Publish, "Lantern.Desktop.dll"), "");
    }

    private (int Code, string Output, string Notices) Run()
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(RepositoryRoot.Require(), "tools", "packaging", "third_party_notices.py"), Publish, Path.Combine(_root, "NOTICES.txt"), "--packages", Packages })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var notices = Path.Combine(_root, "NOTICES.txt");
        return (p.ExitCode, output.Result + error, File.Exists(notices) ? File.ReadAllText(notices) : "");
    }

    [Fact]
    public void EveryPackageAndLicenceFileIsNamedWithItsLicence()
    {
        Package("Some.Package", "1.2.3", "MIT", "LICENSE.txt");
        Package("Microsoft.NETCore.App.Runtime.linux-x64", "10.0.1", "MIT", "THIRD-PARTY-NOTICES.TXT");
        Publication(("Some.Package/1.2.3", "package", "lib/net8.0/Some.Package.dll"),
            ("runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.1", "runtimepack", "System.Private.CoreLib.dll"));

        var (code, output, notices) = Run();

        Assert.True(code == 0, output);
        Assert.Contains("Some.Package 1.2.3\nLicence: MIT", notices);
        Assert.Contains("the LICENSE.txt of Some.Package", notices);
        Assert.Contains("Microsoft.NETCore.App.Runtime.linux-x64 10.0.1\nLicence: MIT", notices);
        Assert.Contains("the THIRD-PARTY-NOTICES.TXT of Microsoft.NETCore.App.Runtime.linux-x64", notices);
        Assert.Contains("SIL Open Font License", notices);
    }

    [Fact]
    public void APackageThatStatesNoLicenceStopsThePackaging()
    {
        Package("Quiet.Package", "0.1.0", null);
        Publication(("Quiet.Package/0.1.0", "package", "lib/net8.0/Quiet.Package.dll"));

        var (code, output, _) = Run();

        Assert.Equal(1, code);
        Assert.Contains("Quiet.Package 0.1.0 states no licence", output);
    }

    [Fact]
    public void AFileThatNoComponentBringsStopsThePackaging()
    {
        Package("Some.Package", "1.2.3", "MIT");
        Publication(("Some.Package/1.2.3", "package", "lib/net8.0/Some.Package.dll"));
        File.WriteAllText(Path.Combine(Publish, "libmystery.so"), "");

        var (code, output, _) = Run();

        Assert.Equal(1, code);
        Assert.Contains("libmystery.so", output);
    }
}

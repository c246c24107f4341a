namespace Lantern.TestSupport;

/// <summary>The checkout the tests were built in, found above their build output by its solution file.</summary>
public static class RepositoryRoot
{
    /// <summary>The repository's folder, or null when the build output lies outside a checkout.</summary>
    public static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) return dir.FullName;
        }
        return null;
    }

    /// <summary>The repository's folder; throws when the tests run outside a checkout.</summary>
    public static string Require() =>
        Find() ?? throw new DirectoryNotFoundException("no Lantern.slnx above " + AppContext.BaseDirectory + ": run the tests inside the repository");

    /// <summary>The bundled story, content/ at the repository's top.</summary>
    public static string BundledContent() => Path.Combine(Require(), "content");
}

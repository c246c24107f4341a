namespace Lantern.TestSupport;

/// <summary>Fresh folders under the system's temporary directory, one per fixture.</summary>
public static class TempFolder
{
    /// <summary>Creates an empty folder named "lantern-KIND-" and a new GUID.</summary>
    public static string Create(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"lantern-{kind}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }
}

using System.Reflection;

namespace Lantern.Game.Common;

/// <summary>Values fixed at build time through MSBuild properties.</summary>
internal static class BuildSettings
{
    /// <summary>The cipher key of the stored files (MSBuild property SavingKey).</summary>
    public static string SavingKey { get; } =
        typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SavingKey")?.Value
        ?? throw new InvalidOperationException("The build carries no SavingKey; build with -p:SavingKey=<16 ASCII characters>.");
}

// a window test runs the game in a process of its own on a virtual screen of its own, so the
// window tests run side by side; the tests that run in this process share its raylib, Platform,
// GameState.Current and log sinks, so they are in the InProcess collection, which runs alone
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.All)]

namespace Lantern.Desktop.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcess
{
    public const string Name = "in this process";
}

// the tests run side by side: each reset of the stores' state (GameState.Reset) and of the
// platform (Platform.Reset, a HeadlessHost) gives the test's own flow of work a state of its own

namespace Lantern.StoryKit.Tests;

/// <summary>
/// Tests that change what the whole process sees (its PATH) run on their own, after the others:
/// a command started meanwhile by another test would find no program.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}

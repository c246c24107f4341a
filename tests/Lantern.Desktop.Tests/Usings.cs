// the window tests share the virtual display, and the stand-in tests the process-wide platform
// (Platform), stores' state (GameState.Current) and log sinks, so these tests run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lantern.Desktop.Tests;

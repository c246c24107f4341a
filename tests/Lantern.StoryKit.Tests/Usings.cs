// one reader per process, as in the game: the stores' state (GameState.Current), the platform's content,
// data folder and stage (Platform) and the log's sinks are process-wide, so these tests run one at a time
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Lantern.StoryKit.Tests;

// the tests run side by side: each reset of the stores' state (GameState.Reset) and of the
// platform (Platform.Reset, a HeadlessHost) gives the test's own flow of work a state of its own

namespace Lantern.Game.Tests;

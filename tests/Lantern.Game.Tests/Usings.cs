// the game's stores are process-wide, so its tests never run side by side
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lantern.Game.Tests;

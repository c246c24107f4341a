// the window tests and the stand-in tests share the process-wide platform and stores
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lantern.Desktop.Tests;

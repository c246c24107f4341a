using Lantern.Desktop;
using Lantern.Desktop.Hosting;

var host = DesktopHost.Create(args);
Action<Lantern.Engine.Stage> buildGame = DemoScreen.Build;
return host.Run(buildGame);

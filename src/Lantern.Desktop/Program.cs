using Lantern.Desktop.Hosting;

var host = DesktopHost.Create(args);
Action<Lantern.Engine.Stage> buildGame = stage => Lantern.Game.GameSetup.Start(stage);
return host.Run(buildGame);

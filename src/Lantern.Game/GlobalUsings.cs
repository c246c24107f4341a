// the game's folders are namespaces of their own; every file of the game reads across them, and so
// do the desktop, the tests and the benchmarks, which link this file
global using Lantern.Game.Accessibility;
global using Lantern.Game.Authoring;
global using Lantern.Game.Common;
global using Lantern.Game.DesktopInput;
global using Lantern.Game.Menus;
global using Lantern.Game.Player;
global using Lantern.Game.Presentation;
global using Lantern.Game.Publishing;
global using Lantern.Game.ReaderScreens;
global using Lantern.Game.Reading;
global using Lantern.Game.Rollback;
global using Lantern.Game.RouteMap;
global using Lantern.Game.Extras;
global using Lantern.Story;
global using Lantern.Story.Source;
global using Lantern.Game.Translation;
global using Lantern.Game.UI;
global using Utilites;

// the game's folders are namespaces of their own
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
global using Lantern.Game.UI;
global using Utilites;

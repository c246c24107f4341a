namespace Lantern.Game.Tests;

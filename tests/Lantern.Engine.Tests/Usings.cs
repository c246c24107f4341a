namespace Lantern.Engine.Tests;

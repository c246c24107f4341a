namespace Lantern.Desktop.Tests;

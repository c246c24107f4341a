global using FixtureStoryParts = Lantern.Game.Tests.Presentation.FixtureStory;

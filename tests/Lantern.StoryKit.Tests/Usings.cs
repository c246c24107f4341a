namespace Lantern.StoryKit.Tests;

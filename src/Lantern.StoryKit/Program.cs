Console.Error.WriteLine("usage: storykit COMMAND STORY_DIR ...");
return 2;

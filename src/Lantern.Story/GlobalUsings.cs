// the story's records keep the namespace they were specified in; the source compiler is a folder of its own
global using Utilites;
global using Lantern.Story.Source;
global using Lantern.Story;

// the story runtime is what every command reads; the game's namespaces are named in the files that use the game
global using Lantern.Story;
global using Lantern.Story.Source;
global using Utilites;

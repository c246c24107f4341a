// The story compiler's records (the parsed source, its names and places), named once for the
// language server; SourceAnalysis is the one class that calls the compiler itself.
global using Lantern.Story.Source;

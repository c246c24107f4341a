using System.Text;
using Lantern.StoryKit;

// one line per command: its name and the method that runs it with the arguments after the name
var commands = new Dictionary<string, Command>(StringComparer.Ordinal)
{
    [PlotCommand.Name] = PlotCommand.Run,
    [NextCommand.Name] = NextCommand.Run,
    [CheckCommand.Name] = CheckCommand.Run,
    [SaveCommands.DecodeName] = SaveCommands.Decode,
    [SaveCommands.EncodeName] = SaveCommands.Encode,
    [GenerateCommand.Name] = GenerateCommand.Run,
    [BenchCommand.Name] = BenchCommand.Run,
};

Console.OutputEncoding = new UTF8Encoding(false);
return Dispatch.Run(commands, args, Console.Out, Console.Error);

/*
 * Sets console output to UTF-8 without a byte-order mark, then lets Cli.Run handle the arguments
 * and supply the exit code.
 */
using System.Text;
using Lantern.StoryKit;

Console.OutputEncoding = new UTF8Encoding(false);
return Cli.Run(args, Console.Out, Console.Error);

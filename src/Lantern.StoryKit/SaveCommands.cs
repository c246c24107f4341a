using System.CommandLine;
using System.Text;
using System.Text.Json;
using Lantern.Engine;
using Lantern.Game;
using Lantern.Game.Player;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// Support commands for the stored files (Settings.json, 0.json to 5.json), with this build's
/// SavingKey: <c>save-decode FILE</c> prints the plain JSON text, <c>save-encode FILE [--out OUT]</c>
/// turns a plain JSON text back into the stored form. A decoded text encodes back to the same file.
/// </summary>
public static class SaveCommands
{
    public const string DecodeName = "save-decode";
    public const string EncodeName = "save-encode";

    public static Command CreateDecode()
    {
        var file = new Argument<string>("FILE") { Description = "Settings.json or a slot file (0.json to 5.json)" };
        var command = new Command(DecodeName, "Print the plain JSON text of a settings or save-slot file.") { file };
        command.SetAction(parse => Decode(parse.GetValue(file)!, parse.Out(), parse.Err()));
        return command;
    }

    public static Command CreateEncode()
    {
        var file = new Argument<string>("FILE") { Description = "a plain JSON text, as save-decode prints it" };
        var output = new Option<string?>("--out") { Description = "write the stored form to this file instead of printing it", HelpName = "OUT" };
        var command = new Command(EncodeName, "Encrypt a plain JSON text into the stored form of a settings or slot file.") { file, output };
        command.SetAction(parse => Encode(parse.GetValue(file)!, parse.GetValue(output), parse.Out(), parse.Err()));
        return command;
    }

    // the game's member names tell which record a text is meant to be
    private static readonly string[] SettingsMembers = { "GemCount", "SystemMusic", "SystemSound", "RecordSlots" };
    private static readonly string[] SlotMembers = { "PlotUuid", "ConditionValues" };

    /// <summary>save-decode FILE: prints the decrypted text and a line break.</summary>
    public static int Decode(string path, TextWriter stdout, TextWriter stderr)
    {
        if (Missing(path, DecodeName, stderr)) return Cli.BadUse;
        string plain;
        try
        {
            plain = AESEncrypt.Decrypt(File.ReadAllText(path, Encoding.UTF8), Global.savingKey);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException
                                      or System.Security.Cryptography.CryptographicException or DecoderFallbackException)
        {
            stderr.WriteLine($"storykit {DecodeName}: {path} {SaveFileException.Describe(e)}.");
            return 1;
        }
        stdout.WriteLine(plain);
        return 0;
    }

    /// <summary>
    /// save-encode FILE [--out OUT]: checks that the text is JSON the game can read, encrypts it
    /// and prints the stored form, or writes it as OUT (whole file, no line break).
    /// </summary>
    public static int Encode(string path, string? output, TextWriter stdout, TextWriter stderr)
    {
        if (Missing(path, EncodeName, stderr)) return Cli.BadUse;
        string plain;
        try
        {
            // the line break that save-decode printed is not part of the stored text
            plain = File.ReadAllText(path, Encoding.UTF8).TrimEnd('\r', '\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"storykit {EncodeName}: {path} cannot be read: {e.Message}");
            return 1;
        }
        if (Check(plain) is { } problem)
        {
            stderr.WriteLine($"storykit {EncodeName}: {path} would not load in the game: {problem}. Nothing was written.");
            return 1;
        }
        var stored = AESEncrypt.Encrypt(plain, Global.savingKey);
        if (output == null)
        {
            stdout.WriteLine(stored);
            return 0;
        }
        try
        {
            var full = Path.GetFullPath(output);
            new DataStorage(Path.GetDirectoryName(full)!).WriteAllText(full, stored);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"storykit {EncodeName}: {output} cannot be written: {e.Message}");
            return 1;
        }
        return 0;
    }

    private static bool Missing(string path, string command, TextWriter stderr)
    {
        if (File.Exists(path)) return false;
        stderr.WriteLine($"storykit {command}: {path} is not a file");
        return true;
    }

    /// <summary>Why the game would refuse the text, or null when it reads it.</summary>
    private static string? Check(string plain)
    {
        try
        {
            using (var json = JsonDocument.Parse(plain))
            {
                if (json.RootElement.ValueKind == JsonValueKind.Object)
                {
                    var names = json.RootElement.EnumerateObject().Select(m => m.Name).ToHashSet();
                    if (names.Overlaps(SettingsMembers)) SaveSysSetting.FromJson(plain);
                    if (names.Overlaps(SlotMembers)) SaveSlot.FromJson(plain);
                }
                else if (json.RootElement.ValueKind != JsonValueKind.Null)
                {
                    return "the text should be a JSON object";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "it is not valid JSON (" + e.Message + ")";
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }
}

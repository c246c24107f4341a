using Lantern.Game.Accessibility;
using System.CommandLine;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.Json;
using Lantern.Game;

namespace Lantern.StoryKit;

/// <summary>
/// <c>characters DIR [--interface DIR]</c>: every character a reader of the story can be shown,
/// on one line: the texts of the story folder (its documents, story.json, translations, any
/// other text file in it), the interface's texts compiled into the Lantern assemblies beside the
/// game, printable ASCII and the punctuation of Chinese text, and the Simplified forms of all of
/// them. The packaging cuts the font face to these.
/// </summary>
public static class CharactersCommand
{
    public const string Name = "characters";

    /// <summary>Always kept: printable ASCII, the CJK symbols and punctuation, the full-width forms.</summary>
    private static readonly (int From, int To)[] AlwaysKept = [(0x20, 0x7E), (0xA0, 0xFF), (0x2010, 0x2027), (0x3000, 0x303F), (0xFF01, 0xFF5E)];

    private static readonly string[] TextFiles = [".json", ".story", ".txt", ".md"];

    public static Command Create()
    {
        var dir = Cli.StoryDir();
        var assemblies = new Option<string?>("--interface")
        {
            Description = "the folder of the game's Lantern.*.dll (a publish), whose interface texts are added",
        };
        var command = new Command(Name, "Print every character a reader of the story can be shown, on one line (for cutting the font face).") { dir, assemblies };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(assemblies), parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, string? assemblies, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(dir))
        {
            stderr.WriteLine($"storykit {Name}: {dir} is not a folder");
            return Cli.BadUse;
        }
        if (assemblies != null && !Directory.Exists(assemblies))
        {
            stderr.WriteLine($"storykit {Name}: {assemblies} is not a folder (--interface names the folder of the game's Lantern.*.dll)");
            return Cli.BadUse;
        }
        var set = Gather(dir, assemblies);
        var line = new StringBuilder();
        foreach (var c in set.Order()) line.Append(char.ConvertFromUtf32(c));
        stdout.WriteLine(line.ToString());
        return Cli.Clean;
    }

    /// <summary>The characters of <see cref="Run"/>, Simplified forms included.</summary>
    public static HashSet<int> Gather(string dir, string? assemblies)
    {
        var set = new HashSet<int>();
        foreach (var (from, to) in AlwaysKept)
        {
            for (var c = from; c <= to; c++) set.Add(c);
        }
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            if (!TextFiles.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            var text = File.ReadAllText(file);
            if (Path.GetExtension(file).Equals(".json", StringComparison.OrdinalIgnoreCase)) AddJson(set, text);
            else AddRunes(set, text);
        }
        if (assemblies != null) AddAssemblyTexts(set, assemblies);
        // the story's translations and the interface's in their languages: a reader may choose one
        foreach (var text in Lantern.Game.Translation.StoryTranslations.Texts(dir)) AddRunes(set, text);
        SimplifiedDisplay.AddConvertedCharacters(set);
        return set;
    }

    // the strings of a JSON document, escapes decoded, and of the JSON the chapters document
    // keeps inside its strings; text that is no JSON counts as it stands
    private static void AddJson(HashSet<int> set, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            AddStrings(set, doc.RootElement);
        }
        catch (JsonException)
        {
            AddRunes(set, text);
        }
    }

    private static void AddStrings(HashSet<int> set, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                string s;
                try
                {
                    s = e.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return; // half a character escaped: check reports that fault
                }
                AddRunes(set, s);
                if (s.Length > 1 && (s[0] == '{' || s[0] == '[')) AddJson(set, s);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    AddRunes(set, p.Name);
                    AddStrings(set, p.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) AddStrings(set, item);
                break;
        }
    }

    // the string literals of the game's assemblies: every interface text
    private static void AddAssemblyTexts(HashSet<int> set, string directory)
    {
        foreach (var file in Directory.EnumerateFiles(directory, "Lantern.*.dll"))
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata) continue;
            var reader = pe.GetMetadataReader();
            for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = reader.GetNextHandle(h)) AddRunes(set, reader.GetUserString(h));
        }
    }

    private static void AddRunes(HashSet<int> set, string s)
    {
        foreach (var r in s.EnumerateRunes())
        {
            if (r.Value >= 0x20) set.Add(r.Value);
        }
    }
}

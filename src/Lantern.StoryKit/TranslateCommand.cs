using System.CommandLine;
using Lantern.Game.Authoring;
using Lantern.Game.Publishing;
using Lantern.Game.Translation;
using Utilites;

namespace Lantern.StoryKit;

/// <summary>
/// <c>translate extract|update|check DIR</c>: the story's texts as a gettext template
/// (translations/story.pot), merged into every translations/LANG.po, and each translation
/// checked against what the reader's screen holds.
/// </summary>
public static class TranslateCommand
{
    public const string Name = "translate";

    public static Command Create()
    {
        var command = new Command(Name, "Translations of the story as gettext PO files: extract the template, update the translations, check them.");
        command.Subcommands.Add(Sub("extract", "Write DIR/translations/story.pot: every text a reader sees, keyed by plot and member.", Extract));
        command.Subcommands.Add(Sub("update", "Extract again and merge the template into every DIR/translations/*.po.", Update));
        command.Subcommands.Add(TranslationCheck.Create());
        return command;
    }

    private static Command Sub(string name, string description, Func<string, string?, TextWriter, TextWriter, int> run)
    {
        var dir = Cli.StoryDir();
        var source = SourceOption();
        var command = new Command(name, description) { dir, source };
        command.SetAction(parse => run(parse.GetValue(dir)!, parse.GetValue(source), parse.Out(), parse.Err()));
        return command;
    }

    internal static Option<string?> SourceOption() => new("--source")
    {
        Description = "the story source the folder is built from, for the references (default: the folder's own, see story.json's \"source\")",
    };

    public static int Extract(string dir, string? source, TextWriter stdout, TextWriter stderr)
    {
        if (Template(dir, source, stderr, "extract") is not { } template) return Cli.Faults;
        var path = TemplatePath(dir);
        WriteTemplate(path, template);
        stdout.WriteLine($"{path}: {template.Messages.Count()} texts");
        return Cli.Clean;
    }

    public static int Update(string dir, string? source, TextWriter stdout, TextWriter stderr)
    {
        if (Template(dir, source, stderr, "update") is not { } template) return Cli.Faults;
        var path = TemplatePath(dir);
        WriteTemplate(path, template);
        stdout.WriteLine($"{path}: {template.Messages.Count()} texts");
        var status = Cli.Clean;
        foreach (var po in StoryTranslations.Files(dir))
        {
            PoFile old;
            try
            {
                old = PoFile.Load(po);
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{po}: {e.Message}; left as it is");
                status = Cli.Faults;
                continue;
            }
            var merged = PoMerge.Merge(old, template);
            merged.Save(po);
            var messages = merged.Messages.ToList();
            stdout.WriteLine($"{po}: {messages.Count(m => m.IsTranslated)} translated, {messages.Count(m => m.IsFuzzy)} fuzzy, "
                             + $"{messages.Count(m => m.Str.Length == 0)} untranslated, {merged.Entries.Count(e => e.Obsolete)} obsolete");
        }
        return status;
    }

    public static string TemplatePath(string dir) => Path.Combine(dir, StoryTranslations.Folder, StoryTranslations.TemplateName);

    // an unchanged template keeps its date, so an update without changes changes no file
    private static void WriteTemplate(string path, PoFile template)
    {
        if (File.Exists(path))
        {
            try
            {
                var before = PoFile.Load(path);
                if (before.HeaderField("POT-Creation-Date") is { } date)
                {
                    var same = template.Write().Replace(template.HeaderField("POT-Creation-Date")!, date);
                    if (same == File.ReadAllText(path)) return;
                }
            }
            catch (FormatException)
            {
                // a damaged template is written anew
            }
        }
        template.Save(path);
    }

    /// <summary>The story's template, or null with one line on <paramref name="stderr"/>.</summary>
    internal static PoFile? Template(string dir, string? source, TextWriter stderr, string sub)
    {
        if (!StoryFolder.Open(dir, stderr, $"{Name} {sub}")) return null;
        StorySourceMap? map = null;
        var entry = source ?? StoryEntry.Of(dir).Path;
        if (entry != null)
        {
            if (!File.Exists(entry))
            {
                stderr.WriteLine($"storykit {Name} {sub}: {entry} is missing");
                return null;
            }
            var parsed = StorySource.Read(entry);
            var built = StoryCompiler.Compile(parsed);
            if (built.Ok) map = new StorySourceMap(parsed, StoryEntry.FilesOf(entry));
            else stderr.WriteLine($"{entry}: the source does not build ({built.Errors[0]}); the template names no source lines");
        }
        try
        {
            var info = StoryInfo.Read(dir).Info;
            return StoryTemplate.Extract(dir, map, info.Title, DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm") + "+0000");
        }
        catch (StoryDocumentException e)
        {
            StoryFolder.Fail(stderr, $"{Name} {sub}", e);
            return null;
        }
    }
}

using Utilites;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lantern.Story.Source;

/// <summary>Where a thing stands in a story source: file as given, line and column from 1.</summary>
public readonly record struct SourcePlace(string File, int Line, int Column)
{
    public override string ToString() => $"{File}:{Line}:{Column}";
}

/// <summary>A fault in a story source, shown as <c>FILE:LINE:COL: message</c>.</summary>
public sealed record SourceError(SourcePlace Place, string Message, bool IsWarning = false)
{
    public override string ToString() => $"{Place}: {(IsWarning ? "warning: " : "")}{Message}";
}

public enum BlockKind { Chapter, Sub, Option, MapOption, If, Scene }

/// <summary>What a name in the source stands for, for editors: its declaration or a use of it.</summary>
public enum SymbolKind { Plot, Chapter, Condition, Variable, Character, Slot, Prop, JumpTarget, Include, Background, Picture, Music, Sound }

/// <summary>
/// A name as it stands in the source: where, what kind, and whether this is where it is declared.
/// <see cref="Target"/> is the full path of an included file.
/// </summary>
public sealed record SourceSymbol(SymbolKind Kind, string Name, SourcePlace At, bool Declares, string? Target = null);

/// <summary>A chapter, subchapter, choice, map button or condition branch of the source.</summary>
public sealed class SourceBlock(BlockKind kind, string name, string title, SourcePlace place, SourcePlot? owner)
{
    public BlockKind Kind { get; } = kind;
    public string Name { get; } = name;
    public string Title { get; } = title;
    public SourcePlace Place { get; } = place;
    public SourcePlot? Owner { get; } = owner;
    public List<SourcePlot> Plots { get; } = new();
    public List<SourceBlock> Subs { get; } = new();
    public MapButton? Button { get; init; }
    /// <summary>A first-edition test, written into the documents as it stands.</summary>
    public (string Variable, string Op, int Value, SourcePlace At)? Test { get; init; }
    /// <summary>A second-edition condition, compiled into tests the documents know (see <see cref="ConditionLowering"/>).</summary>
    public Condition? Expression { get; init; }
    public string? Uuid { get; set; }
    /// <summary>The place of the block's "end" line, once it has one.</summary>
    public SourcePlace? End { get; set; }
    /// <summary>Where the block's opening line is indented (in characters).</summary>
    public int Indent { get; init; }
    /// <summary>A choice or map button offered until it is taken once.</summary>
    public bool Once { get; set; }
    /// <summary>A choice or map button offered only while this holds.</summary>
    public Condition? Guard { get; set; }
    /// <summary>A branch that leads into a plot kept elsewhere (a variant of a choice plot), written as that plot's node alone.</summary>
    public SourcePlot? RouteTo { get; set; }
    /// <summary>Made by the compiler, not written by the author.</summary>
    public bool Generated { get; init; }

    /// <summary>The word that names the kind in the source and in its identifier.</summary>
    public string Word => Kind switch
    {
        BlockKind.Chapter => "chapter",
        BlockKind.Sub => "sub",
        BlockKind.Option => "option",
        BlockKind.MapOption => "mapoption",
        BlockKind.Scene => "scene",
        _ => "if",
    };
}

public sealed record MapButton(string File, int X, int Y, int Width, int Height);

public sealed record Movement(int Duration, int X, int Y);

/// <summary>A character or prop on a plot; a walk-in starts at X, Y and ends at RestX, RestY.</summary>
public sealed record Piece(string File, int X, int Y, int Width, int Height, bool Mirror, Movement? Move, int RestX, int RestY);

/// <summary>A change to a story variable as a plot is shown: add the amount, or set the variable to it.</summary>
public sealed record Effect(string Variable, int Amount, bool Set, SourcePlace At);

public sealed class SourcePlot(string name, SourcePlace place, string background, List<Piece> cast)
{
    public string Name { get; } = name;
    public SourcePlace Place { get; } = place;
    /// <summary>The plot as the author named it; a line after its first is a plot of its own named NAME.2, NAME.3, …</summary>
    public SourcePlot? First { get; init; }
    public int LineNumber { get; init; } = 1;
    public string? Uuid { get; set; }
    public SourcePlace? FixedAt { get; set; }
    public string Background { get; set; } = background;
    public List<Piece> Cast { get; set; } = cast;
    public string Music { get; set; } = "inherit";
    public string Sound { get; set; } = "";
    public List<Piece> Props { get; } = new();
    public string? Color { get; set; }
    public string Speaker { get; set; } = "";
    public string? Text { get; set; }
    public SourcePlace? TextAt { get; set; }
    public List<Effect> Effects { get; } = new();
    public List<(string Key, string Value, SourcePlace At)> Tags { get; } = new();
    public (string Target, SourcePlace At)? Jump { get; set; }
    public (string Scene, SourcePlace At)? Call { get; set; }
    /// <summary>The game shows no text on this plot (an ending on a background, the menu plot), so it may have none.</summary>
    public bool TextNeverShown { get; set; }
    public bool IsMenu { get; set; }
    public int Ending { get; set; }
    /// <summary>A stand-in for a plot whose opening line is faulty: its lines are read so they report no faults of its own.</summary>
    public bool Placeholder { get; init; }
    public string SpeakerWarningText { get; set; } = "";
    public List<SourceBlock> Options { get; } = new();
    public List<SourceBlock> Conditions { get; } = new();

    /// <summary>The same plot under another name: what it shows, changes and where it goes.</summary>
    public SourcePlot Copy(string name)
    {
        var copy = new SourcePlot(name, Place, Background, Cast)
        {
            Uuid = null, Music = Music, Sound = Sound, Color = Color, Speaker = Speaker, Text = Text, TextAt = TextAt,
            Jump = Jump, Call = Call, TextNeverShown = TextNeverShown, IsMenu = false, Ending = 0,
        };
        copy.Props.AddRange(Props);
        copy.Effects.AddRange(Effects);
        copy.Tags.AddRange(Tags);
        return copy;
    }
}

/// <summary>A parsed story source: its declarations and its chapters, in order.</summary>
public sealed class StorySource
{
    /// <summary>The identifier space when the source names none.</summary>
    public const string DefaultIdSpace = "story";

    public string IdSpace { get; set; } = DefaultIdSpace;
    public List<(string Key, string Name, int Initial, SourcePlace At)> Variables { get; } = new();
    public List<SourceBlock> Chapters { get; } = new();
    /// <summary>Scenes written once and copied where a plot calls them.</summary>
    public List<SourceBlock> Scenes { get; } = new();
    public List<SourceError> Errors { get; } = new();
    public List<SourceError> Warnings { get; } = new();
    /// <summary>Names whose declaration or opening line is faulty: their uses report nothing more.</summary>
    public HashSet<string> Faulty { get; } = new(StringComparer.Ordinal);
    /// <summary>Every name the source declares or uses, in reading order.</summary>
    public List<SourceSymbol> Symbols { get; } = new();
    /// <summary>The full paths of the files read: the source first, then what it includes.</summary>
    public List<string> Files { get; } = new();

    /// <summary>Every plot, in the order the source gives them.</summary>
    public IEnumerable<SourcePlot> AllPlots() => Chapters.SelectMany(PlotsOf);

    private static IEnumerable<SourcePlot> PlotsOf(SourceBlock block)
    {
        foreach (var plot in block.Plots)
        {
            yield return plot;
            foreach (var inner in plot.Options.Concat(plot.Conditions).SelectMany(PlotsOf)) yield return inner;
        }
        foreach (var plot in block.Subs.SelectMany(PlotsOf)) yield return plot;
    }

    /// <summary>Reads a source file and the files it includes. Faults are in <see cref="Errors"/>.</summary>
    public static StorySource Read(string path) => Read(path, null);

    /// <summary>
    /// Reads a source file and its includes, taking each file's text from <paramref name="readText"/>
    /// (by full path; null for the file on disk), so an editor can give the texts it holds unsaved.
    /// </summary>
    public static StorySource Read(string path, Func<string, string?>? readText)
    {
        var parser = new SourceParser(readText);
        parser.ReadFile(path, path, null);
        return parser.Finish();
    }

    /// <summary>Reads a source text; <paramref name="name"/> is the file shown in errors, includes resolve under <paramref name="folder"/>.</summary>
    public static StorySource Parse(string text, string name = "story.story", string? folder = null)
    {
        var parser = new SourceParser();
        folder ??= Directory.GetCurrentDirectory();
        parser.ConfineTo(folder);
        parser.ReadText(text, name, folder, new List<string>());
        return parser.Finish();
    }
}


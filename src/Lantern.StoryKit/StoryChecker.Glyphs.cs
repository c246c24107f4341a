using System.Text;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern.Engine;
using Utilites;

namespace Lantern.StoryKit;

// characters of the texts that the font face lacks
internal sealed partial class StoryChecker
{
    // ---- characters the font face lacks ----

    private readonly record struct CharacterUse(string Where, PNode? At, bool Simplified, int Uses);

    // per face (黑體, and 明體 where the story brings one), the characters it lacks
    private readonly Dictionary<FontFace, Dictionary<int, CharacterUse>> _characterUses = new();
    private List<FontFace>? _faces;
    // every character beyond ASCII the texts show, as written and in the Simplified display
    private readonly HashSet<int> _charactersShown = new();

    /// <summary>The faces the game may draw this story with (each read once a process per file); none when there is none or none can be read.</summary>
    private List<FontFace> Faces()
    {
        if (_faces != null) return _faces;
        _faces = new List<FontFace>();
        foreach (var file in FontFace.FaceFilesFor(_dir, FontFace.BundledContent()))
        {
            try
            {
                _faces.Add(FaceCache.Read(file));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                _findings.Add(new Finding(false, file, null, null, $"the font face cannot be read ({e.Message}): which characters it lacks is not checked"));
            }
        }
        return _faces;
    }

    /// <summary>Notes the characters of a plot's speaker, text and choices, as written and as the Simplified display shows them.</summary>
    private void NoteCharacters(Plot plot, PNode? at)
    {
        var speaking = at?.Member("speaking") ?? at;
        foreach (var face in Faces())
        {
            Note(face, plot.speaking.title, $"the speaker of plot {plot.uuid}", speaking);
            Note(face, plot.speaking.speaking, $"the text of plot {plot.uuid}", speaking);
            for (var k = 0; k < plot.options.Count; k++)
                Note(face, plot.options[k].name, $"choice {k + 1} of plot {plot.uuid}", at?.Member("options")?.Items.ElementAtOrDefault(k) ?? at);
        }
    }

    private void Note(FontFace face, string? text, string where, PNode? at)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!_characterUses.TryGetValue(face, out var uses)) _characterUses[face] = uses = new Dictionary<int, CharacterUse>();
        void Each(string shown, bool simplified)
        {
            foreach (var rune in shown.EnumerateRunes())
            {
                if (rune.Value < 0x80 || Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
                _charactersShown.Add(rune.Value);
                if (face.Has(rune.Value)) continue;
                uses[rune.Value] = uses.TryGetValue(rune.Value, out var use)
                    ? use with { Uses = use.Uses + 1 }
                    : new CharacterUse(where, at, simplified, 1);
            }
        }
        Each(text, simplified: false);
        var converted = Lantern.Game.Accessibility.SimplifiedChinese.Shared.Convert(text);
        if (!ReferenceEquals(converted, text)) Each(converted, simplified: true);
    }

    /// <summary>
    /// Which characters each face covers, a line a face: how many the plots' texts show beyond
    /// ASCII (as written and in the Simplified display) and how many of them the face has; null
    /// when no face was read.
    /// </summary>
    public string? FontCoverage()
    {
        if (_faces is not { Count: > 0 } faces) return null;
        var shown = _charactersShown.Count;
        return string.Join("\n", faces.Select(face =>
        {
            var missing = _characterUses.TryGetValue(face, out var uses) ? uses.Count : 0;
            return $"font: {Path.GetFileName(face.File)} has {face.CharacterCount} characters and covers {shown - missing} of the {shown} characters beyond ASCII "
                + $"the plots show (as written and in the Simplified display){(missing > 0 ? $"; {missing} {(missing == 1 ? "is" : "are")} drawn as \"?\"" : "")}";
        }));
    }

    /// <summary>One warning a missing character a face, at its first use.</summary>
    private void ReportMissingGlyphs()
    {
        foreach (var face in _faces ?? new List<FontFace>())
        {
            if (!_characterUses.TryGetValue(face, out var uses)) continue;
            var faceName = Path.GetFileName(face.File);
            var kind = Lantern.Game.Publishing.StoryFaces.IsSerif(face.File) ? "明體" : "黑體";
            foreach (var (codepoint, use) in uses.OrderBy(c => c.Key))
            {
                var shown = new Rune(codepoint).ToString();
                var script = use.Simplified ? "in the Simplified display (簡體中文) of " : "in ";
                var more = use.Uses > 1 ? $" (and {use.Uses - 1} more times)" : "";
                var drawn = (_faces!.Count > 1 ? $"it is drawn as \"?\" when the reader reads in {kind}" : "it is drawn as \"?\"");
                Warn(_chaptersFile, use.At, _chapters,
                    $"the font face {faceName} has no \"{shown}\" (U+{codepoint:X4}), used {script}{use.Where}{more}: {drawn}; use another character or give the story a face that has it under fonts/");
            }
        }
    }
}

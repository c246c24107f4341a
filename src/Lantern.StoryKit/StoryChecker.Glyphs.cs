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

    private readonly Dictionary<int, CharacterUse> _characterUses = new();
    // every character beyond ASCII the texts show, as written and in the Simplified display
    private readonly HashSet<int> _charactersShown = new();
    private FontFace? _face;
    private bool _faceRead;

    /// <summary>The face the game would draw this story with (read once a process per file), or null when there is none or it cannot be read.</summary>
    private FontFace? Face()
    {
        if (_faceRead) return _face;
        _faceRead = true;
        var file = FontFace.FaceFileFor(_dir, FontFace.BundledContent());
        if (file == null) return null;
        try
        {
            _face = FaceCache.Read(file);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            _findings.Add(new Finding(false, file, null, null, $"the font face cannot be read ({e.Message}): which characters it lacks is not checked"));
        }
        return _face;
    }

    /// <summary>Notes the characters of a plot's speaker, text and choices, as written and as the Simplified display shows them.</summary>
    private void NoteCharacters(Plot plot, PNode? at)
    {
        if (Face() is not { } face) return;
        var speaking = at?.Member("speaking") ?? at;
        Note(face, plot.speaking.title, $"the speaker of plot {plot.uuid}", speaking);
        Note(face, plot.speaking.speaking, $"the text of plot {plot.uuid}", speaking);
        for (var k = 0; k < plot.options.Count; k++)
            Note(face, plot.options[k].name, $"choice {k + 1} of plot {plot.uuid}", at?.Member("options")?.Items.ElementAtOrDefault(k) ?? at);
    }

    private void Note(FontFace face, string? text, string where, PNode? at)
    {
        if (string.IsNullOrEmpty(text)) return;
        void Each(string shown, bool simplified)
        {
            foreach (var rune in shown.EnumerateRunes())
            {
                if (rune.Value < 0x80 || Rune.IsWhiteSpace(rune) || Rune.IsControl(rune)) continue;
                _charactersShown.Add(rune.Value);
                if (face.Has(rune.Value)) continue;
                _characterUses[rune.Value] = _characterUses.TryGetValue(rune.Value, out var use)
                    ? use with { Uses = use.Uses + 1 }
                    : new CharacterUse(where, at, simplified, 1);
            }
        }
        Each(text, simplified: false);
        var converted = Lantern.Game.Accessibility.SimplifiedChinese.Shared.Convert(text);
        if (!ReferenceEquals(converted, text)) Each(converted, simplified: true);
    }

    /// <summary>
    /// Which characters the face covers, in one line: how many the plots' texts show beyond ASCII
    /// (as written and in the Simplified display) and how many of them the face has; null when
    /// no face was read.
    /// </summary>
    public string? FontCoverage()
    {
        if (_face is not { } face) return null;
        var missing = _characterUses.Count;
        var shown = _charactersShown.Count;
        return $"font: {Path.GetFileName(face.File)} has {face.CharacterCount} characters and covers {shown - missing} of the {shown} characters beyond ASCII "
            + $"the plots show (as written and in the Simplified display){(missing > 0 ? $"; {missing} {(missing == 1 ? "is" : "are")} drawn as \"?\"" : "")}";
    }

    /// <summary>One warning a missing character, at its first use.</summary>
    private void ReportMissingGlyphs()
    {
        if (_face is not { } face) return;
        var faceName = Path.GetFileName(face.File);
        foreach (var (codepoint, use) in _characterUses.OrderBy(c => c.Key))
        {
            var shown = new Rune(codepoint).ToString();
            var script = use.Simplified ? "in the Simplified display (簡體中文) of " : "in ";
            var more = use.Uses > 1 ? $" (and {use.Uses - 1} more times)" : "";
            Warn(_chaptersFile, use.At, _chapters,
                $"the font face {faceName} has no \"{shown}\" (U+{codepoint:X4}), used {script}{use.Where}{more}: it is drawn as \"?\"; use another character or give the story a face that has it under fonts/");
        }
    }
}

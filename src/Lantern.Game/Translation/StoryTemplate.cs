using Lantern.Game.Authoring;

namespace Lantern.Game.Translation;

/// <summary>
/// Every text a reader of the loaded story sees, as the template of its translations: each plot's
/// line, each speaker once, each choice and map label, each chapter's title, the story's title.
/// A message's context is its key, the identifier of what shows it and the member it shows
/// (<see cref="StoryKeys"/>), so a translation follows the text through reordering and edits
/// elsewhere. Where the story source is known, each message names its line in it.
/// </summary>
public static class StoryTemplate
{
    /// <summary>
    /// The template of the story in the game's stores (opened on <paramref name="storyDir"/>);
    /// <paramref name="map"/> places the texts in their source, and references are written
    /// relative to the story folder.
    /// </summary>
    public static PoFile Extract(string storyDir, StorySourceMap? map, string? storyTitle, string creationDate)
    {
        var file = new PoFile();
        var header = new PoEntry();
        header.TranslatorComments.Add("Translations of the story. Edit LANG.po, not this template; storykit translate update DIR merges it.");
        header.Flags.Add("fuzzy");
        header.Str = string.Join("", new[]
        {
            $"Project-Id-Version: {storyTitle ?? "story"}\n",
            $"POT-Creation-Date: {creationDate}\n",
            "PO-Revision-Date: YEAR-MO-DA HO:MI+ZONE\n",
            "Last-Translator: FULL NAME <EMAIL@ADDRESS>\n",
            "Language-Team: LANGUAGE <LL@li.org>\n",
            "Language: \n",
            "MIME-Version: 1.0\n",
            "Content-Type: text/plain; charset=UTF-8\n",
            "Content-Transfer-Encoding: 8bit\n",
        });
        file.Entries.Add(header);

        var walk = new Walk(file, storyDir, map);
        if (!string.IsNullOrEmpty(storyTitle))
        {
            var title = walk.Add(StoryKeys.StoryTitle, storyTitle, StoryInfo.FileName);
            title.ExtractedComments.Add("the story's title: the window's and the title screen's");
        }
        foreach (var chapter in StoryHelper.ChapterLites) walk.Chapter(chapter, topLevel: true);
        return file;
    }

    private sealed class Walk(PoFile file, string storyDir, StorySourceMap? map)
    {
        private readonly HashSet<string> _keys = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PoEntry> _speakers = new(StringComparer.Ordinal);

        public PoEntry Add(string context, string text, string? reference)
        {
            var e = new PoEntry { Context = context, Id = text };
            if (reference != null) e.References.Add(reference);
            file.Entries.Add(e);
            return e;
        }

        public void Chapter(ChapterLite chapter, bool topLevel)
        {
            // the reader sees the titles of top-level chapters (a save's card); those of subchapters nowhere
            if (topLevel && !string.IsNullOrEmpty(chapter.uuid) && !string.IsNullOrEmpty(chapter.name) && _keys.Add(StoryKeys.Name(chapter.uuid)))
                Add(StoryKeys.Name(chapter.uuid), chapter.name, Reference(chapter.uuid, null))
                    .ExtractedComments.Add("a chapter's title, shown on the save cards");
            foreach (var plot in chapter.plots) Plot(plot);
            foreach (var sub in chapter.subchapters) Chapter(sub, topLevel: false);
        }

        private void Plot(PlotLite node)
        {
            if (node.uuid is not { } uuid || uuid == Global.plotMenu || !_keys.Add(uuid)) return;
            var plot = StoryHelper.getPlotById(uuid);
            if (plot != null)
            {
                var speaker = plot.speaking.title;
                if (!string.IsNullOrWhiteSpace(speaker) && !_speakers.ContainsKey(speaker))
                {
                    var s = Add(StoryKeys.Speaker, speaker, Reference(uuid, ">"));
                    s.ExtractedComments.Add("a speaker's name, in the tab above the dialog box");
                    _speakers[speaker] = s;
                }
                if (!string.IsNullOrEmpty(plot.speaking.speaking))
                {
                    var e = Add(StoryKeys.Text(uuid), plot.speaking.speaking, Reference(uuid, ">"));
                    if (map?.Find(uuid) is { } named) e.ExtractedComments.Add($"plot {named.Name}");
                    if (!string.IsNullOrWhiteSpace(speaker)) e.ExtractedComments.Add($"speaker: {speaker}");
                    if (Previous(node) is { } before) e.ExtractedComments.Add($"after: {before}");
                    e.ExtractedComments.Add(Room(plot, uuid));
                }
                for (var i = 0; i < plot.options.Count; i++)
                {
                    // the button shows the chapters document's name
                    var option = plot.options[i];
                    if (option.uuid is not { } id || string.IsNullOrEmpty(option.name) || !_keys.Add(StoryKeys.Name(id))) continue;
                    var onMap = StoryRules.SceneKindOf(plot) == SceneKind.Map;
                    var e = Add(StoryKeys.Name(id), option.name, Reference(id, null));
                    e.ExtractedComments.Add(onMap
                        ? "a place on the map: the picture shows it, self-voicing and the history say this name"
                        : $"a choice button: it holds about {OptionButton.TextFits} Chinese characters on one line");
                    if (!string.IsNullOrEmpty(plot.speaking.speaking)) e.ExtractedComments.Add($"after: {OneLine(plot.speaking.speaking)}");
                }
            }
            foreach (var option in node.options ?? new()) Chapter(option, topLevel: false);
            foreach (var branch in node.condition_options ?? new())
                foreach (var inner in branch.plots ?? new()) Plot(inner);
        }

        private static string Room(Plot plot, string uuid)
        {
            if (StoryRules.IsEnding(uuid) && StoryRules.SceneKindOf(plot) != SceneKind.Label)
                return "an ending's name in the endings collection (結局收藏)";
            if (StoryRules.SceneKindOf(plot) == SceneKind.Label)
                return "shown alone on black, centred";
            return $"dialog box: three lines, about {DialogSceneScreen.TextFits} Chinese characters at the normal text size, "
                   + $"{TextStyle.DialogTextFits(TextSize.Large)} at 大, {TextStyle.DialogTextFits(TextSize.Largest)} at 特大; "
                   + "storykit translate check measures a translation";
        }

        // the line the reader read just before: the plot before in its chapter, or the plot that offers its choice
        private static string? Previous(PlotLite node)
        {
            var chapter = node.parentChapter;
            if (chapter == null) return null;
            var at = chapter.plots.IndexOf(node);
            var before = at > 0 ? chapter.plots[at - 1] : chapter.parentPlot;
            if (before?.uuid is not { } uuid) return null;
            var text = StoryHelper.getPlotById(uuid)?.speaking.speaking;
            return string.IsNullOrEmpty(text) ? null : OneLine(text);
        }

        private static string OneLine(string text) => text.Replace("\r", " ").Replace("\n", " ");

        private string? Reference(string uuid, string? word)
        {
            if (map == null) return null;
            // a plot's own text line, which for a plot's further lines is the place the plot was made from
            var place = word == ">" ? map.Plot(uuid)?.TextAt ?? map.LineOf(uuid, word) : word != null ? map.LineOf(uuid, word) : map.Find(uuid)?.Place;
            if (place is not { } p) return null;
            var path = Path.GetRelativePath(Path.GetFullPath(storyDir), Path.GetFullPath(p.File)).Replace('\\', '/');
            return $"{path}:{p.Line}";
        }
    }
}

/// <summary>
/// The keys (gettext contexts) of a story's texts: the identifier of the plot or chapter that
/// shows the text and the document member it comes from; speakers are keyed by their name.
/// </summary>
public static class StoryKeys
{
    public const string StoryTitle = "story.json/title";
    public const string Speaker = "speaker";

    /// <summary>A plot's line (the member "speaking").</summary>
    public static string Text(string plotUuid) => plotUuid + "/speaking";

    /// <summary>A chapter's title, or a choice's or map place's label (the member "name").</summary>
    public static string Name(string chapterUuid) => chapterUuid + "/name";
}

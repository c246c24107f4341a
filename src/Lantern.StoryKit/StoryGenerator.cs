using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Utilites;
using StbImageWriteSharp;

namespace Lantern.StoryKit;

/// <summary>
/// Writes a story of a given number of plots in the documents' layout, for measuring and for
/// reading long stories in the window. Both documents are streamed to disk, so a story of
/// millions of plots needs no more memory than a small one.
/// </summary>
/// <remarks>
/// Shape: top-level chapters of a main line and one subchapter each. The main line's last plot
/// jumps to the subchapter (a jump to a chapter), the subchapter's last plot to the next
/// chapter's first plot (a jump to a plot), and the story's last plot to the finale, whose
/// routes pass through the story's fixed endings and then to the menu plot, so a walk that takes
/// any choices reaches an ending. Along the line: plots that offer two or three
/// options (nested to the given depth), map plots, plots that add to the story variables and
/// plots whose condition options test them. The same seed writes the same story.
/// </remarks>
public sealed class StoryGenerator
{
    public const int DefaultDepth = 3;
    private const int MainLine = 24;
    private const int SubLine = 6;

    private static readonly string[] Sentences =
    {
        "河水慢慢地流，燈籠在風裡輕輕搖晃，遠處的船家唱著一支老歌。",
        "她把紙燈籠舉高了一些，照見巷口那塊被雨水磨亮的青石板。",
        "師傅說，每一盞燈都要等到心靜下來，才能糊上最後一層紙。",
        "橋下的水聲忽然變急了，好像有什麼東西正從上游漂過來。",
        "茶館裡的人都不說話了，只有爐上的水壺還在咕嘟咕嘟地響。",
        "他從懷裡掏出一封信，信封上的字跡已經被汗水浸得模糊。",
    };

    private static readonly string[] Backgrounds = { "backgrounds/river.png", "backgrounds/street.png", "backgrounds/workshop.png", "" };

    private readonly Random _random;
    private readonly int _depth;
    private readonly string[] _variables;
    private int _left;
    private int _written;

    // plots still owed to the main line and subchapter being written: branches use only the rest
    private int _reserve;

    private int Spare => _left - _reserve;

    // the finale: a chapter whose one plot offers three routes, each through two of the
    // story's fixed endings (one the story goes on from, then one it stops at)
    private readonly string? _finale;

    public StoryGenerator(int plots, int depth = DefaultDepth, int seed = 1)
    {
        if (plots < 1) throw new ArgumentOutOfRangeException(nameof(plots), "a story needs at least one plot");
        if (depth < 0) throw new ArgumentOutOfRangeException(nameof(depth), "the depth of options cannot be negative");
        _random = new Random(seed);
        _depth = depth;
        _left = plots;
        _variables = new[] { NewId(), NewId(), NewId() };
        if (plots > 2 * (StoryRules.EndPlots.Count + 1))
        {
            _finale = NewId();
            _left -= StoryRules.EndPlots.Count + 1;
        }
    }

    /// <summary>Writes elements/chapters_fix.json, elements/trees.json and the pictures under <paramref name="dir"/>; gives the number of plots.</summary>
    public int Write(string dir, Action<double>? progress = null)
    {
        var elements = Path.Combine(dir, "elements");
        Directory.CreateDirectory(elements);
        WritePictures(dir);
        var total = _left;
        var options = new JsonWriterOptions
        {
            Indented = true,
            NewLine = "\n",
            MaxDepth = 100_000,
            SkipValidation = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        using var chaptersFile = new FileStream(Path.Combine(elements, "chapters_fix.json"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        using var treeFile = new FileStream(Path.Combine(elements, "trees.json"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        using var text = new Utf8JsonWriter(chaptersFile, options);
        using var tree = new Utf8JsonWriter(treeFile, options);

        text.WriteStartObject();
        text.WriteStartArray("values");
        for (var v = 0; v < _variables.Length; v++)
        {
            text.WriteStartObject();
            text.WriteString("uuid", _variables[v]);
            text.WriteString("name", new[] { "勇氣", "情誼", "燈油" }[v]);
            text.WriteStartObject("init");
            text.WriteNumber("value", v);
            text.WriteEndObject();
            text.WriteEndObject();
        }
        text.WriteEndArray();
        text.WriteStartArray("chapters");
        tree.WriteStartArray();

        // the first plot of the next chapter is known before this chapter ends: it is named
        // when its chapter starts, so the previous chapter's last jump can point at it
        var chapter = 0;
        var nextFirst = NewId();
        while (_left > 0)
        {
            var first = nextFirst;
            nextFirst = NewId();
            WriteTopChapter(text, tree, chapter++, first, nextFirst);
            if (progress != null && chapter % 64 == 0) progress(1 - (double)_left / total);
            if (text.BytesPending > 1 << 16) text.Flush();
            if (tree.BytesPending > 1 << 16) tree.Flush();
        }

        if (_finale != null) WriteFinale(text, tree);
        tree.WriteEndArray();
        text.WriteEndArray();
        text.WriteEndObject();
        return _written;
    }

    private void WriteTopChapter(Utf8JsonWriter text, Utf8JsonWriter tree, int number, string firstPlot, string nextFirst)
    {
        var id = NewId();
        var subId = NewId();
        Both(text, tree, w => { w.WriteStartObject(); w.WriteString("uuid", id); w.WriteString("name", $"第{number + 1}章"); w.WriteStartArray("plots"); });
        var main = Math.Min(MainLine, _left);
        var sub = Math.Min(SubLine, _left - main);
        for (var p = 0; p < main; p++)
        {
            var last = p == main - 1;
            // the main line ends in the subchapter, or at the menu when the story ends here
            var jump = !last ? null : sub > 0 ? subId : End;
            _reserve = main - p - 1 + sub;
            WritePlot(text, tree, p == 0 ? firstPlot : NewId(), $"第{number + 1}章　{p + 1}", p, 0, jump, allowBranches: !last);
        }
        Both(text, tree, w => w.WriteEndArray());

        if (sub > 0)
        {
            Both(text, tree, w => { w.WriteStartArray("subchapters"); w.WriteStartObject(); w.WriteString("uuid", subId); w.WriteString("name", $"第{number + 1}章　外篇"); w.WriteStartArray("plots"); });
            for (var p = 0; p < sub; p++)
            {
                _reserve = sub - p - 1;
                var last = p == sub - 1;
                var jump = !last ? null : _left > 1 ? nextFirst : End;
                WritePlot(text, tree, NewId(), $"外篇{number + 1}　{p + 1}", p + 1, 0, jump, allowBranches: false);
            }
            Both(text, tree, w => { w.WriteEndArray(); w.WriteEndObject(); w.WriteEndArray(); });
        }
        Both(text, tree, w => w.WriteEndObject());
    }

    // where the story's last plot goes: the finale chapter, or the menu plot in a small story
    private string End => _finale ?? StoryRules.MenuPlot;

    private void WriteFinale(Utf8JsonWriter text, Utf8JsonWriter tree)
    {
        _left = StoryRules.EndPlots.Count + 1;
        _reserve = 0;
        Both(text, tree, w => { w.WriteStartObject(); w.WriteString("uuid", _finale); w.WriteString("name", "終章"); w.WriteStartArray("plots"); });
        var routes = Enumerable.Range(0, StoryRules.EndPlots.Count / 2)
            .Select(r => ($"第{r + 1}個結局", new[] { StoryRules.EndPlots[2 * r], StoryRules.EndPlots[2 * r + 1] }))
            .ToArray();
        WritePlot(text, tree, NewId(), "終章", 0, 0, null, allowBranches: false, routes);
        Both(text, tree, w => { w.WriteEndArray(); w.WriteEndObject(); });
    }

    private void WritePlot(Utf8JsonWriter text, Utf8JsonWriter tree, string id, string title, int position, int level, string? jump, bool allowBranches,
        (string Name, string[] Plots)[]? routes = null)
    {
        _left--;
        _written++;
        var roll = _random.Next(100);
        var offersOptions = allowBranches && level < _depth && Spare >= 2 && position % 5 == 3;
        var map = offersOptions && level == 0 && roll < 25;
        var tests = allowBranches && !offersOptions && level == 0 && Spare >= 2 && position % 7 == 5;

        text.WriteStartObject();
        text.WriteString("uuid", id);
        text.WriteStartObject("music");
        text.WriteString("file", "inherit");
        text.WriteEndObject();
        text.WriteStartArray("sound");
        text.WriteEndArray();
        text.WriteStartObject("background");
        // a plot without a background shows as a bare label, which offers no choice
        text.WriteString("file", map ? "backgrounds/townmap.png" : offersOptions || routes != null ? Backgrounds[roll % 3] : Backgrounds[roll % Backgrounds.Length]);
        text.WriteEndObject();
        text.WriteStartArray("characters");
        if (roll % 2 != 0) WritePiece(text, "characters/walker.png", 280 + roll, 120, 200, 400, roll % 2 == 0);
        text.WriteEndArray();
        text.WriteStartArray("props");
        if (roll % 8 == 0) WritePiece(text, "props/lamp.png", 620, 300, 90, 90, false);
        text.WriteEndArray();
        text.WriteStartObject("dialogtitle");
        text.WriteString("data", roll % 2 == 0 ? "阿蓮" : title);
        text.WriteNumber("font_size", 28);
        text.WriteString("color", "#f6d58e");
        text.WriteEndObject();
        text.WriteStartObject("speaking");
        text.WriteStartArray("data");
        text.WriteStartObject();
        text.WriteString("data", Sentences[roll % Sentences.Length]);
        text.WriteEndObject();
        text.WriteEndArray();
        text.WriteEndObject();

        tree.WriteStartObject();
        tree.WriteString("uuid", id);
        if (jump != null)
        {
            text.WriteString(StoryFormat.Plot.Jump, jump);
            tree.WriteString(StoryFormat.Tree.Jump, jump);
        }

        text.WriteStartArray("options");
        if (routes != null)
        {
            tree.WriteStartArray("options");
            foreach (var (name, plots) in routes)
            {
                var option = NewId();
                Both(text, tree, w => { w.WriteStartObject(); w.WriteString("uuid", option); w.WriteString("name", name); w.WriteStartArray("plots"); });
                for (var p = 0; p < plots.Length; p++)
                    WritePlot(text, tree, plots[p], name, p + 1, level + 1, p == plots.Length - 1 ? StoryRules.MenuPlot : null, allowBranches: false);
                Both(text, tree, w => { w.WriteEndArray(); w.WriteEndObject(); });
            }
            tree.WriteEndArray();
        }
        else if (offersOptions)
        {
            tree.WriteStartArray("options");
            var count = Math.Min(map ? 3 : 2 + roll % 2, Spare);
            for (var o = 0; o < count && Spare > 0; o++) WriteOption(text, tree, o, level, map);
            tree.WriteEndArray();
        }
        text.WriteEndArray();

        text.WriteStartArray("condition_options");
        if (tests)
        {
            tree.WriteStartArray("condition_options");
            WriteBranch(text, tree, "勇氣足夠", StoryFormat.Tests.AtLeast, _variables[0], 4, 2);
            if (Spare > 0) WriteBranch(text, tree, "情誼淡薄", "<", _variables[1], 2, 1);
            tree.WriteEndArray();
        }
        text.WriteEndArray();

        if (roll < 40)
        {
            text.WriteStartArray("values");
            text.WriteStartObject();
            text.WriteStartObject("expression");
            text.WriteString("type", "+");
            text.WriteStartObject("arg1");
            text.WriteString("arg1", _variables[roll % _variables.Length]);
            text.WriteEndObject();
            text.WriteStartObject("arg2");
            text.WriteNumber("value", 1);
            text.WriteEndObject();
            text.WriteEndObject();
            text.WriteEndObject();
            text.WriteEndArray();
        }
        text.WriteEndObject();
        tree.WriteEndObject();
    }

    private void WriteOption(Utf8JsonWriter text, Utf8JsonWriter tree, int index, int level, bool map)
    {
        var id = NewId();
        var name = map ? new[] { "渡口", "茶館", "廟前" }[index % 3] : $"第{index + 1}條路";
        Both(text, tree, w => { w.WriteStartObject(); w.WriteString("uuid", id); w.WriteString("name", name); });
        if (map)
        {
            text.WriteStartObject("background");
            text.WriteStartObject("normal");
            text.WriteString("file", "map/place.png");
            text.WriteNumber("x", 120 + index * 260);
            text.WriteNumber("y", 200);
            text.WriteNumber("width", 180);
            text.WriteNumber("height", 120);
            text.WriteEndObject();
            text.WriteEndObject();
        }
        Both(text, tree, w => w.WriteStartArray("plots"));
        var plots = Math.Max(1, Math.Min(1 + _random.Next(3), Spare));
        // an option chapter needs one plot; further ones only while the spare budget lasts
        for (var p = 0; p < plots && (p == 0 || Spare > 0); p++)
            WritePlot(text, tree, NewId(), name, p + 3, level + 1, null, allowBranches: true);
        Both(text, tree, w => { w.WriteEndArray(); w.WriteEndObject(); });
    }

    private void WriteBranch(Utf8JsonWriter text, Utf8JsonWriter tree, string name, string type, string variable, int value, int plots)
    {
        Both(text, tree, w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("expression");
            w.WriteStartArray("args");
            w.WriteStartObject();
            w.WriteString("type", type);
            w.WriteStartObject("arg1");
            w.WriteString("arg1", variable);
            w.WriteEndObject();
            w.WriteStartObject("arg2");
            w.WriteNumber("value", value);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("plots");
        });
        var count = Math.Max(1, Math.Min(plots, Spare));
        for (var p = 0; p < count; p++) WritePlot(text, tree, NewId(), name, p + 1, 1, null, allowBranches: false);
        Both(text, tree, w => { w.WriteEndArray(); w.WriteEndObject(); });
    }

    private static void WritePiece(Utf8JsonWriter w, string file, int x, int y, int width, int height, bool mirror)
    {
        w.WriteStartObject();
        w.WriteString("file", file);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        w.WriteNumber("width", width);
        w.WriteNumber("height", height);
        if (mirror) w.WriteBoolean("mirrorH", true);
        w.WriteEndObject();
    }

    private static void Both(Utf8JsonWriter text, Utf8JsonWriter tree, Action<Utf8JsonWriter> write)
    {
        write(text);
        write(tree);
    }

    // a version 4 UUID from the seeded generator, so the same seed names the same plots
    private string NewId()
    {
        Span<byte> b = stackalloc byte[16];
        _random.NextBytes(b);
        b[6] = (byte)((b[6] & 0x0f) | 0x40);
        b[8] = (byte)((b[8] & 0x3f) | 0x80);
        return string.Create(36, b.ToArray(), (chars, bytes) =>
        {
            var at = 0;
            for (var i = 0; i < 16; i++)
            {
                if (i is 4 or 6 or 8 or 10) chars[at++] = '-';
                bytes[i].TryFormat(chars[at..], out _, "x2", CultureInfo.InvariantCulture);
                at += 2;
            }
        });
    }

    private static void WritePictures(string dir)
    {
        Png(dir, "backgrounds/black_bg.png", 16, 9, 0, 0, 0);
        Png(dir, "backgrounds/river.png", 160, 90, 40, 70, 100);
        Png(dir, "backgrounds/street.png", 160, 90, 110, 80, 60);
        Png(dir, "backgrounds/workshop.png", 160, 90, 90, 50, 40);
        Png(dir, "backgrounds/townmap.png", 160, 90, 150, 130, 90);
        Png(dir, "characters/walker.png", 40, 100, 200, 170, 150);
        Png(dir, "props/lamp.png", 30, 30, 230, 120, 40);
        Png(dir, "map/place.png", 60, 40, 180, 60, 50);
        SilentWav(Path.Combine(dir, "menu.wav"));
    }

    // the title music: a quarter of a second of silence, 8 kHz mono 16-bit
    private static void SilentWav(string path)
    {
        const int samples = 2000;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
    }

    private static void Png(string dir, string file, int width, int height, byte r, byte g, byte b)
    {
        var path = Path.Combine(dir, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}

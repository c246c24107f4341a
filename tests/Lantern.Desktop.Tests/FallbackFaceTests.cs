using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Lantern.Desktop.Text;

namespace Lantern.Desktop.Tests;

/// <summary>
/// The face built into the game holds every character its own texts can show, so the interface
/// and the error screen read even where no story brings a font.
/// </summary>
[Collection(InProcess.Name)]
public sealed class FallbackFaceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-fallback-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheBuiltInFaceHoldsEveryCharacterOfTheGamesOwnTexts()
    {
        var face = FallbackFace.Load();
        Assert.True(face != null, "Lantern.Desktop carries no built-in face: run /usr/bin/python3 tools/extract_font.py --fallback");
        Assert.InRange(face!.Length, 20_000, 1_000_000);
        var mapped = Cmap(face);

        // the texts compiled into the game's three assemblies; a string holding control characters
        // or noncharacters is a table in the code (a character class, a lookup), not a text
        var texts = new HashSet<int>();
        foreach (var assembly in new[] { typeof(Lantern.Engine.Stage), typeof(Lantern.Game.GameSetup), typeof(FallbackFace) })
        {
            using var pe = new PEReader(File.OpenRead(assembly.Assembly.Location));
            var reader = pe.GetMetadataReader();
            for (var h = MetadataTokens.UserStringHandle(1); !h.IsNil; h = reader.GetNextHandle(h))
            {
                var text = reader.GetUserString(h);
                var runes = text.EnumerateRunes().ToList();
                if (runes.Any(r => (r.Value < 32 && r.Value is not '\n' and not '\t' and not '\r') || r.Value is 0xFFFE or 0xFFFF or 0xFFFD)) continue;
                foreach (var r in runes) texts.Add(r.Value);
            }
        }
        foreach (var r in CodepointGatherer.CjkPunctuation.EnumerateRunes()) texts.Add(r.Value);
        for (var c = 0x21; c < 0x7F; c++) texts.Add(c);

        // what the full face cannot draw either (escapes in the code, such as U+FFFE) is no text
        var full = Cmap(File.ReadAllBytes(BundledContent.Font()!));
        var missing = texts.Where(c => full.Contains(c) && !mapped.Contains(c)).Order().ToList();
        Assert.True(missing.Count == 0,
            $"the built-in face lacks {string.Concat(missing.Select(char.ConvertFromUtf32))}: run /usr/bin/python3 tools/extract_font.py --fallback");
    }

    [Fact]
    public void WithoutAnyFontTheErrorScreenIsDrawnWithTheBuiltInFace()
    {
        using var screen = new VirtualScreen();
        // the smoke runner copied away from the checkout finds no bundled story and no face
        var app = Path.Combine(_dir, "app");
        var bin = Path.GetDirectoryName(typeof(Smoke.SmokeRun).Assembly.Location)!;
        foreach (var file in Directory.EnumerateFiles(bin, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(app, Path.GetRelativePath(bin, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var story = Directory.CreateDirectory(Path.Combine(_dir, "story")).FullName; // no elements/ at all
        var (code, stdout, stderr) = screen.Run("dotnet",
            new[] { Path.Combine(app, Path.GetFileName(typeof(Smoke.SmokeRun).Assembly.Location)), "--content", story,
                    "--data", Path.Combine(_dir, "data"), "--smoke-test", Path.Combine(_dir, "error.png"), "--frames", "30" },
            TimeSpan.FromSeconds(90), workingDirectory: _dir);
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");

        Assert.Contains($"font=\"{FallbackFace.Name}\"", stdout);
        Assert.Matches("missing=\"\"", stdout); // not one '?' on the error screen
        Assert.True(int.Parse(Regex.Match(stdout, @"\blabels=(\d+)").Groups[1].Value) >= 1, stdout);
    }

    /// <summary>The characters an OpenType face maps to glyphs (cmap formats 4 and 12).</summary>
    private static HashSet<int> Cmap(byte[] font)
    {
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at));
        var cmap = -1;
        for (var i = 0; i < U16(4); i++)
        {
            var record = 12 + 16 * i;
            if (U32(record) == 0x636D6170) cmap = (int)U32(record + 8); // 'cmap'
        }
        Assert.True(cmap >= 0, "the face has no cmap table");
        var chars = new HashSet<int>();
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var sub = cmap + (int)U32(cmap + 4 + 8 * i + 4);
            switch (U16(sub))
            {
                case 4:
                    var segments = U16(sub + 6) / 2;
                    int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
                    for (var s = 0; s < segments; s++)
                    {
                        int end = U16(ends + 2 * s), first = U16(starts + 2 * s), delta = (short)U16(deltas + 2 * s), offset = U16(offsets + 2 * s);
                        for (var c = first; c <= end && c != 0xFFFF; c++)
                        {
                            var glyph = offset == 0 ? (c + delta) & 0xFFFF : U16(offsets + 2 * s + offset + 2 * (c - first));
                            if (glyph != 0) chars.Add(c);
                        }
                    }
                    break;
                case 12:
                    for (var g = 0; g < (int)U32(sub + 12); g++)
                    {
                        var group = sub + 16 + 12 * g;
                        for (var c = (int)U32(group); c <= (int)U32(group + 4); c++) chars.Add(c);
                    }
                    break;
            }
        }
        return chars;
    }
}

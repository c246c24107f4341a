using Lantern.Game.Publishing;
using System.CommandLine;
using System.Text;
using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.StoryKit;

/// <summary>
/// <c>new DIR</c>: writes a small story folder to start from: the source, its two documents, a
/// background, the black picture and title music the game asks for, and the font face when the
/// bundled story can be found. It passes check and walk, and the game opens it with --content DIR.
/// </summary>
public static partial class NewCommand
{
    public const string Name = "new";
    public const string SourceName = "story.story";

    public static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "the folder to make (it must not exist or be empty)" };
        var command = new Command(Name, "Write a small playable story folder to start from.") { dir };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.Out(), parse.Err()));
        return command;
    }

    public static int Run(string dir, TextWriter stdout, TextWriter stderr)
    {
        if (File.Exists(dir) || (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()))
        {
            stderr.WriteLine($"storykit {Name}: {dir} already holds files; give a new folder, so nothing is overwritten");
            return Cli.Faults;
        }
        var full = Path.GetFullPath(dir);
        Directory.CreateDirectory(full);
        var source = Path.Combine(full, SourceName);
        var idSpace = IdSpaceFor(full);
        File.WriteAllText(source, Source(idSpace), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(full, StoryInfo.FileName), StoryJson(Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar)), idSpace), new UTF8Encoding(false));
        Write(full, "backgrounds/room.jpg", JpegCodec.Encode(Night(1280, 720)));
        Write(full, "backgrounds/black_bg.jpg", JpegCodec.Encode(new RgbImage(64, 36)));
        Write(full, "menu.wav", SilentWav());

        var built = BuildCommand.Build(source, full);
        foreach (var e in built.Errors) stderr.WriteLine(e);
        if (!built.Ok) return Cli.Faults;

        var font = CopyBundledFont(full);
        stdout.WriteLine($"made {dir}: {SourceName}, {StoryInfo.FileName}, elements/, backgrounds/, menu.wav{(font ? ", fonts/" : "")}");
        if (!font) stdout.WriteLine("no font face was copied (the bundled story was not found): the game draws this story with its own");
        var kit = Cli.Invocation();
        var shownSource = Cli.Quoted(Path.Combine(dir, SourceName));
        var shownDir = Cli.Quoted(dir);
        stdout.WriteLine($"next: edit {shownSource} and {Cli.Quoted(Path.Combine(dir, StoryInfo.FileName))} (the title), then:");
        stdout.WriteLine($"  {kit} {BuildCommand.Name} {shownSource}");
        stdout.WriteLine($"  {kit} {CheckCommand.Name} {shownDir}");
        stdout.WriteLine($"  {kit} {WalkCommand.Name} {shownDir}");
        return Cli.Clean;
    }

    // the identifiers of a new story are its own: made from the folder's name
    private static string IdSpaceFor(string dir)
    {
        var name = NotAName().Replace(Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar)).ToLowerInvariant(), "-").Trim('-');
        return name.Length == 0 ? "story" : name;
    }

    [GeneratedRegex("[^a-z0-9]+")]
    private static partial Regex NotAName();

    private static string Source(string idSpace) => $$"""
        # A story to start from. Change it, then build the two documents the game reads:
        #   storykit build story.story
        # Every line is described in docs/story-format.md of the Lantern repository.

        # the identifiers are made from this name and each plot's name: keep both, and saves stay valid
        idspace {{idSpace}}

        var courage 勇氣 0

        chapter ch1 第一章　河燈

        plot start
          bg -
          > 夜深了，河邊亮起一盞燈。

        plot ask
          bg room
          > 阿杏：燈在水上晃著。要走近去看看嗎？

          option go 走近去看
            plot near
              add courage 1
              > 燈下坐著一位老人，正低頭紮著新的燈骨。
          end

          option stay 留在原地
            plot far
              > 阿杏：我站在岸邊，看著燈慢慢漂遠。
          end

        plot dawn
          > 天快亮了，河面起了薄霧。

          if courage >= 1 brave
            plot lamp as ending 1
              > 結局一　學紮燈
              jump back
          end

        plot river as ending 3
          > 結局三　燈遠去
          jump back

        # reaching this plot returns the reader to the title menu
        plot back as menu
          > 明晚，再來看燈。
        end

        """;

    // what the story says about itself: the title screen shows the title, the window builds the source
    private static string StoryJson(string folderName, string idSpace)
    {
        var title = System.Text.Json.JsonSerializer.Serialize(folderName.Length == 0 ? "新的故事" : folderName,
            new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        return $$"""
            { "title": {{title}}, "version": "0.1.0", "id": "{{idSpace}}", "source": "{{SourceName}}" }

            """;
    }

    private static void Write(string dir, string relative, byte[] bytes)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    // a night river: deep blue above, a warm glow where the lantern stands
    private static RgbImage Night(int width, int height)
    {
        var image = new RgbImage(width, height);
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)height;
            for (var x = 0; x < width; x++)
            {
                var dx = (x - width * 0.62f) / width;
                var dy = (y - height * 0.58f) / height;
                var glow = MathF.Exp(-(dx * dx + dy * dy) * 28f);
                image[x, y] = (
                    (byte)Math.Clamp(14 + 40 * t + 220 * glow, 0, 255),
                    (byte)Math.Clamp(22 + 30 * t + 150 * glow, 0, 255),
                    (byte)Math.Clamp(48 + 20 * t + 40 * glow, 0, 255));
            }
        }
        return image;
    }

    // a tenth of a second of silence: the title music until the author brings some
    private static byte[] SilentWav()
    {
        const int rate = 8000, samples = 800;
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        }
        return stream.ToArray();
    }

    private static bool CopyBundledFont(string dir)
    {
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at != null; at = at.Parent)
        {
            var fonts = Path.Combine(at.FullName, "content", "fonts");
            if (!File.Exists(Path.Combine(at.FullName, "Lantern.slnx")) || !Directory.Exists(fonts)) continue;
            var target = Path.Combine(dir, "fonts");
            Directory.CreateDirectory(target);
            // the bundled 明體 face is cut to the bundled story's characters: a new story gets the 黑體 alone
            foreach (var file in Directory.GetFiles(fonts).Where(f => !Path.GetFileName(f).Contains("Serif", StringComparison.OrdinalIgnoreCase)))
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            return true;
        }
        return false;
    }
}

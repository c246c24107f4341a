using System.Numerics;
using Lantern.Engine;

namespace Lantern.Desktop;

/// <summary>
/// A small engine demo shown until the game's own screens are built: a background, a dialog
/// box typing Chinese text, and a button that changes the text. Delete this file (and its line
/// in Program.cs) when the game takes over.
/// </summary>
public static class DemoScreen
{
    private static readonly string[] Lines =
    {
        "燈籠初上，河面映著點點金光。",
        "晚風吹過石橋，遠處傳來幾聲笛音；她提著燈，慢慢走下台階。",
        "“Lanterns float, wishes rise,” 他輕聲說道，然後轉身走進夜色裡。",
    };

    public static readonly Template Template = new("demo", BuildTree);

    /// <summary>Puts the demo screen under the stage's root and starts the title music, if the content has one.</summary>
    public static void Build(Stage stage)
    {
        var root = Template.Instantiate(stage.Root);
        var music = root.GetBehaviour<AudioChannel>();
        if (music?.Clip != null) music.Play();
    }

    private static Node BuildTree()
    {
        var root = new Node("demo");
        var music = root.AddBehaviour(new AudioChannel("music", loop: true, volume: 0.6f));
        if (Platform.HasResources && Platform.Resources.Resolve("menu", ResourceStore.AudioExtensions) != null)
            music.Clip = Platform.Resources.LoadAudio("menu");

        var background = root.AddChild(new Node("background"));
        var bg = background.SetWidget(new PictureWidget { Picture = ContentBackground() ?? Gradient(), Width = Stage.Width, Height = Stage.Height, Depth = 0 });
        bg.Color = Color4.White;

        var box = root.AddChild(new Node("dialog box") { LocalPosition = new Vector3(0, -250, 0) });
        box.SetWidget(new PictureWidget { Picture = Solid(), Width = 1180, Height = 190, Depth = 10, Color = new Color4(0.06f, 0.07f, 0.1f, 0.72f) });

        var title = root.AddChild(new Node("title") { LocalPosition = new Vector3(-470, -130, 0) });
        title.SetWidget(new PictureWidget { Picture = Solid(), Width = 200, Height = 50, Depth = 11, Color = new Color4(0.55f, 0.12f, 0.08f, 0.9f) });
        var titleText = new Node("title text");
        title.AddChild(titleText);
        titleText.SetWidget(new TextLabel
        {
            Text = "燈籠", FontSize = 30, Width = 200, Height = 50, Depth = 12, Color = new Color4(1f, 0.93f, 0.75f, 1f),
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle,
        });

        var textNode = box.AddChild(new Node("text"));
        var label = textNode.SetWidget(new TextLabel
        {
            Text = Lines[0], FontSize = 34, Width = 1100, Height = 150, Depth = 12,
            Color = Color4.White, EffectColor = new Color4(0, 0, 0, 0.8f), Effect = TextEffect.Outline,
        });
        label.AddTypewriter(20);

        var button = root.AddChild(new Node("next button") { LocalPosition = new Vector3(500, 280, 0) });
        button.SetWidget(new PictureWidget { Picture = Solid(), Width = 180, Height = 64, Depth = 20, Color = new Color4(0.85f, 0.55f, 0.15f, 1f) });
        var buttonText = button.AddChild(new Node("label"));
        buttonText.SetWidget(new TextLabel
        {
            Text = "換一句", FontSize = 30, Width = 180, Height = 64, Depth = 21, Color = new Color4(0.15f, 0.05f, 0.02f, 1f),
            Alignment = TextAlign.Center, VerticalAlignment = VerticalAlign.Middle, Effect = TextEffect.Shadow,
            EffectColor = new Color4(1f, 0.9f, 0.6f, 0.6f),
        });
        var next = 1;
        button.OnClick = _ =>
        {
            label.Text = Lines[next];
            next = (next + 1) % Lines.Length;
        };
        return root;
    }

    /// <summary>The first picture under the content's backgrounds/ folder, if the story has one.</summary>
    private static Picture? ContentBackground()
    {
        if (!Platform.HasResources) return null;
        var folder = Path.Combine(Platform.Resources.ContentRoot, "backgrounds");
        if (!Directory.Exists(folder)) return null;
        var file = Directory.EnumerateFiles(folder)
            .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
        return file == null ? null : Platform.Resources.LoadPicture("backgrounds/" + Path.GetFileNameWithoutExtension(file));
    }

    private static Picture Solid() => new(new RgbImage(1, 1, new byte[] { 255, 255, 255 }));

    /// <summary>A night sky over water, dark blue into warm brown.</summary>
    private static Picture Gradient()
    {
        const int w = 64, h = 36;
        var image = new RgbImage(w, h);
        for (var y = 0; y < h; y++)
        {
            var t = y / (float)(h - 1);
            for (var x = 0; x < w; x++)
            {
                var glow = MathF.Max(0, 1 - MathF.Abs(x - w * 0.7f) / 14f) * MathF.Max(0, 1 - MathF.Abs(t - 0.55f) * 5);
                image[x, y] = ((byte)(20 + 70 * t + 140 * glow), (byte)(28 + 30 * t + 90 * glow), (byte)(60 - 20 * t + 20 * glow));
            }
        }
        return new Picture(image);
    }
}

using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Authoring;

/// <summary>
/// Reads the story folder again while the game runs, for an author: F5, or the desktop's
/// --watch when a file changes. A story source in the folder is built first; then the
/// documents and pictures are read afresh and the plot on screen is presented again with the
/// story variables as they are. A document that does not read leaves the error over the scene
/// until a reload succeeds.
/// </summary>
public sealed class StoryReload
{
    /// <summary>The name of the node that shows why the last reload failed.</summary>
    public const string ProblemNode = "StoryReloadProblem";

    private readonly Stage _stage;
    private readonly GMDirector _director;
    private Node? _problem;

    private StoryReload(Stage stage, GMDirector director)
    {
        _stage = stage;
        _director = director;
    }

    /// <summary>The reload of the game on a stage, once <see cref="Attach"/> has run.</summary>
    public static StoryReload? Of(Stage stage) => Attached.TryGetValue(stage, out var reload) ? reload : null;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Stage, StoryReload> Attached = new();

    /// <summary>Listens for F5 on the stage's keys.</summary>
    public static StoryReload Attach(Stage stage, GMDirector director)
    {
        var reload = new StoryReload(stage, director);
        Attached.AddOrUpdate(stage, reload);
        stage.KeyDown += key =>
        {
            if (key == Key.F5) reload.Reload();
        };
        return reload;
    }

    /// <summary>Why the last reload failed, or null when it succeeded.</summary>
    public string? Problem { get; private set; }

    /// <summary>Builds the source (when the folder has one), reads the story again and presents the current plot again.</summary>
    public void Reload()
    {
        var root = Platform.Resources.ContentRoot;
        var entry = StoryEntry.Of(root);
        if (entry.Problem != null)
        {
            // several sources and none to build: say so, rather than read the old documents as if rebuilt
            Show(entry.Problem);
            return;
        }
        if (entry.Path is { } source)
        {
            var built = StoryCompiler.Build(source, root, SceneTextLimits.Reader);
            if (!built.Ok)
            {
                // the documents stay as they were: the story on screen goes on
                Show(string.Join("\n", built.Errors.Take(6).Select(e => Relative(e.ToString(), root)))
                     + (built.Errors.Count > 6 ? $"\n… {built.Errors.Count - 6} more" : ""));
                return;
            }
        }

        StoryHelper.Unload();
        // a new store reads changed pictures again
        Platform.Current.Resources = new ResourceStore(root);
        try
        {
            StoryHelper.Load();
            if (StoryHelper.getNextPlot(null) == null) throw StoryHelper.NoFirstPlot();
            if (_director.Node.ActiveInHierarchy && !_director.Node.IsDestroyedInTree)
            {
                // a background of the same name may be a new picture: fade it in again
                _director.backgroundImage = "";
                // the variables already hold the plot's effects: presenting it again must not add them twice
                _director.StartGame(loaded: true);
            }
        }
        catch (StoryDocumentException e)
        {
            Log.Warn($"the story does not read after a change: {e.Message}");
            Show(Describe(e, root));
            return;
        }
        Hide();
        // the story that could not start at launch can now
        foreach (var child in _stage.Root.Children.Where(c => c.Name == "StoryError").ToList()) child.Destroy();
        Built = entry.Path;
        var what = entry.Path is { } file ? $"已用 {Relative(file, root)} 更新故事" : "已重新讀取故事";
        Notice.Show(_stage, what);
        Log.Info(entry.Path is { } path ? $"the story was built from {path} and read again" : "the story was read again");
    }

    /// <summary>The source the last successful reload built, or null when it built none.</summary>
    public string? Built { get; private set; }

    /// <summary>The story source the folder is built from (<see cref="StoryEntry"/>), or null.</summary>
    public static string? SourceIn(string folder) => StoryEntry.Of(folder).Path;

    /// <summary>"elements/chapters_fix.json:12:5: ..." for a document fault.</summary>
    public static string Describe(StoryDocumentException e, string root)
    {
        var file = Platform.Resources.Resolve(e.Document, ResourceStore.TextExtensions) is { } full
            ? Path.GetRelativePath(root, full).Replace('\\', '/')
            : e.Document + ".json";
        var at = e.Line is { } line ? $":{line}:{e.Column ?? 1}" : "";
        return $"{file}{at}: {e.Message}";
    }

    private static string Relative(string message, string root) =>
        message.StartsWith(root, StringComparison.Ordinal) ? message[root.Length..].TrimStart('/', '\\') : message;

    // a band across the top of the screen, over the scene, that leaves the scene readable beneath
    private void Show(string message)
    {
        Hide();
        Problem = message;
        var band = new Node(ProblemNode) { LocalPosition = new System.Numerics.Vector3(0f, 190f, 0f) };
        band.SetWidget(new PictureWidget
        {
            Picture = ScreenParts.Plain, Color = new Color4(0.35f, 0.06f, 0.05f, 0.92f), Width = 1240, Height = 200, Depth = 1100,
        });
        var text = new Node("Message");
        text.SetWidget(new TextLabel
        {
            Text = "重新讀取故事失敗\n" + message, FontSize = 20, Color = ScreenParts.Paper, Width = 1200, Height = 190,
            Depth = 1101, Alignment = TextAlign.Left, VerticalAlignment = VerticalAlign.Middle,
        });
        band.AddChild(text);
        _stage.Root.AddChild(band);
        _problem = band;
    }

    private void Hide()
    {
        if (_problem == null) return;
        _problem.Destroy();
        _problem = null;
        Problem = null;
    }
}

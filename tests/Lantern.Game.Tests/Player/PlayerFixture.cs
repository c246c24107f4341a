using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Tests.Player;

/// <summary>
/// A temporary data directory and a content folder whose chapters document has two story
/// variables and one chapter of the plots <see cref="Plots"/> (a slot loads only a plot the story
/// has); the player store starts as in a fresh process. Collects the log.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public const string ChaptersDocument = """
        {"chapters":[],"values":[
          {"uuid":"3f1c9a2e-0000-4000-8000-000000000001","name":"勇氣","init":{"value":3}},
          {"uuid":"3f1c9a2e-0000-4000-8000-000000000002","name":"信任","init":{"value":"-1"}}
        ]}
        """;

    /// <summary>The plots of the story, so that slots naming them load.</summary>
    public static readonly string[] Plots = { "p2", "p4", "p9", "8e29d952-7d51-41c6-b1ed-fcb40adc3200" };

    public const string Courage = "3f1c9a2e-0000-4000-8000-000000000001";
    public const string Trust = "3f1c9a2e-0000-4000-8000-000000000002";

    public string Root { get; }
    public string DataDirectory { get; }
    public string ContentDirectory { get; }
    public List<string> LogLines { get; } = new();
    private readonly Action<Log.Level, string> _sink;

    public PlayerFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-player-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        ContentDirectory = Path.Combine(Root, "content");
        Directory.CreateDirectory(Path.Combine(ContentDirectory, "elements"));
        var chapters = new System.Text.Json.Nodes.JsonArray(
            FixtureStory.Chapter("c1", Plots.Select(id => FixtureStory.Plot(id)).ToArray()));
        var document = System.Text.Json.Nodes.JsonNode.Parse(ChaptersDocument)!.AsObject();
        document["chapters"] = chapters.DeepClone();
        File.WriteAllText(Path.Combine(ContentDirectory, "elements", "chapters_fix.json"), FixtureStory.Laid(document));
        File.WriteAllText(Path.Combine(ContentDirectory, "elements", "trees.json"), FixtureStory.TreeDocument(chapters));
        Platform.Reset();
        Platform.Current.Storage = new DataStorage(DataDirectory);
        Platform.Current.Resources = new ResourceStore(ContentDirectory);
        GameState.Reset();
        _sink = (level, line) => LogLines.Add($"{level}: {line}");
        Log.AddSink(_sink);
    }

    public string SaveDirectory => Path.Combine(DataDirectory, "Resources", "SaveFiles");
    public string SettingsFile => Path.Combine(SaveDirectory, "Settings.json");

    /// <summary>Writes a stored file: the plain text encrypted with the build's key.</summary>
    public void WriteStored(string fileName, string plainText)
    {
        Directory.CreateDirectory(SaveDirectory);
        File.WriteAllText(Path.Combine(SaveDirectory, fileName), AESEncrypt.Encrypt(plainText, Global.savingKey));
    }

    /// <summary>Writes raw file content, for files that are not what they should be.</summary>
    public void WriteRaw(string fileName, string content)
    {
        Directory.CreateDirectory(SaveDirectory);
        File.WriteAllText(Path.Combine(SaveDirectory, fileName), content);
    }

    public string ReadStored(string fileName) =>
        AESEncrypt.Decrypt(File.ReadAllText(Path.Combine(SaveDirectory, fileName)), Global.savingKey);

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        GameState.Reset();
        Platform.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

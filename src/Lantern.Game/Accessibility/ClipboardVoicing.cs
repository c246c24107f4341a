using System.Runtime.CompilerServices;
using Lantern.Engine;
using Utilites;

namespace Lantern.Game.Accessibility;

/// <summary>
/// For readers with a screen reader of their own (NVDA, Orca, VoiceOver): while the preference is
/// on, every plot shown also puts its line (speaker, text, choices or places, as displayed) on the
/// system clipboard, which those readers can be set to speak. Shift+C turns it on and off.
/// </summary>
public sealed class ClipboardVoicing
{
    public const string OnText = "剪貼簿朗讀已開啟";
    public const string OffText = "剪貼簿朗讀已關閉";
    public const string MissingText = "這台電腦沒有可用的剪貼簿，無法使用剪貼簿朗讀。";

    private static readonly ConditionalWeakTable<Stage, ClipboardVoicing> Attached = new();

    private readonly Stage _stage;
    private readonly GMDirector _director;

    private ClipboardVoicing(Stage stage, GMDirector director)
    {
        _stage = stage;
        _director = director;
        director.PlotShown += OnPlotShown;
        stage.KeyDown += OnKey;
    }

    /// <summary>Starts listening on a game just built; a game built again on the same stage replaces the earlier one.</summary>
    public static ClipboardVoicing Attach(Stage stage, GMDirector director)
    {
        if (Attached.TryGetValue(stage, out var before))
        {
            before._director.PlotShown -= before.OnPlotShown;
            before._stage.KeyDown -= before.OnKey;
        }
        var voicing = new ClipboardVoicing(stage, director);
        Attached.AddOrUpdate(stage, voicing);
        return voicing;
    }

    public static bool IsOn => Preferences.Current.ClipboardVoicing;

    /// <summary>Turns it on or off and says so in a notice; without a clipboard, turning it on changes nothing.</summary>
    public static bool Toggle(Stage stage)
    {
        var on = !IsOn;
        if (on && Platform.Clipboard == null)
        {
            Notice.Show(stage, MissingText);
            return false;
        }
        Preferences.Change(p => p.ClipboardVoicing = on);
        Notice.Show(stage, on ? OnText : OffText);
        return on;
    }

    private void OnKey(Key key)
    {
        if (key == Key.ShiftC) Toggle(_stage);
    }

    private void OnPlotShown(Plot plot)
    {
        if (!IsOn || Platform.Clipboard is not { } clipboard) return;
        var line = SelfVoicing.LineOf(plot);
        if (line.Length > 0) clipboard.SetText(_stage.ShowText(line));
    }
}

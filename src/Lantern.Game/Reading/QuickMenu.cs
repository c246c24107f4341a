using Lantern.Engine;
using Lantern.Game.ReaderScreens;
using static Lantern.Game.UI.ScreenParts;

namespace Lantern.Game.Reading;

/// <summary>
/// The quick menu: a thin bar of six small buttons along the foot of the reading screen (回顧,
/// 略過, 自動, 存檔, 讀檔, 偏好設定), over the dialog box's lower edge and below its text, for a reader
/// who reads with the mouse. H hides it with the boxes. 存檔 and 讀檔 open the record screen at its
/// prices, as the in-game menu's do.
/// </summary>
public sealed class QuickMenu : Behaviour
{
    public const string NodeName = "quick-menu";

    /// <summary>Above the scenes' boxes and pieces (up to 40), below the markers, the hiding catcher and every layer.</summary>
    public const int Depth = 60;

    // inside the dialog box, between its third line and its frame line; on a scene without the box
    // (a map, a label) along the screen's foot, below the map's question
    public const int ButtonWidth = 84, ButtonHeight = 22, FontSize = 16;
    public const float Y = -318, YWithoutBox = -347;

    // ---- set on the template ----
    public TextLabel SkipCaption = null!;
    public TextLabel AutoCaption = null!;

    private static readonly (string Name, string Caption)[] Entries =
    {
        ("quick-history", "回顧"), ("quick-skip", "略過"), ("quick-auto", "自動"),
        ("quick-save", "存檔"), ("quick-load", "讀檔"), ("quick-preferences", "偏好設定"),
    };

    private static readonly Color4 Plate = new(0.05f, 0.05f, 0.07f, 0.62f);
    private static readonly Color4 On = new(0.98f, 0.78f, 0.42f, 1f);

    /// <summary>Builds the bar under the game screen's root.</summary>
    public static QuickMenu AddTo(GMDirector director)
    {
        var menu = new QuickMenu();
        var bar = new Node(NodeName).At(0, Y);
        var step = ButtonWidth + 6;
        var x = -(Entries.Length - 1) * step / 2f;
        var captions = new Dictionary<string, TextLabel>();
        foreach (var (name, caption) in Entries)
        {
            var button = Box(name, null, Plate, ButtonWidth, ButtonHeight, Depth).At(x, 0);
            var label = Label(name + "-caption", caption, FontSize, SoftText, ButtonWidth - 6, ButtonHeight, Depth + 1);
            button.AddChild(label);
            captions[name] = label.GetWidget<TextLabel>()!;
            var act = menu.ActionOf(name);
            button.OnClick = _ => act();
            bar.AddChild(button);
            x += step;
        }
        menu.SkipCaption = captions["quick-skip"];
        menu.AutoCaption = captions["quick-auto"];
        bar.AddBehaviour(menu);
        director.Node.AddChild(bar);
        return menu;
    }

    /// <summary>Follows skipping and auto-forward, however they were turned on or off, and the scene's kind.</summary>
    public void Follow(ReadingControls controls, GMDirector director)
    {
        controls.StateChanged += ShowStates;
        director.PlotShown += _ =>
        {
            var withBox = ReadingScene.Current(director)?.GetBehaviour<DialogScene>() != null;
            Node.LocalPosition = Node.LocalPosition with { Y = withBox ? Y : YWithoutBox };
        };
        ShowStates();
    }

    private Action ActionOf(string name) => name switch
    {
        "quick-history" => ToHistory,
        "quick-skip" => ToSkip,
        "quick-auto" => ToAuto,
        "quick-save" => () => ToRecord(save: true),
        "quick-load" => () => ToRecord(save: false),
        _ => ToPreferences,
    };

    private static ReadingSession? Session => ReadingSession.Current;

    public void ToHistory() => Session?.OpenHistory();

    public void ToSkip() => Session?.Controls.ToggleSkip();

    public void ToAuto() => Session?.Controls.ToggleAuto();

    public void ToRecord(bool save)
    {
        if (Session is not { } session) return;
        var layer = RecordScreen.Template.Instantiate(session.Director.menuNode);
        layer.GetBehaviour<RecordLayer>()!.IsSaveMode = save;
    }

    public void ToPreferences()
    {
        if (Session is { } session) ReadingSession.OpenPreferences(session.Director.menuNode);
    }

    /// <summary>略過 and 自動 light up while they run.</summary>
    public void ShowStates()
    {
        if (Session is not { } session) return;
        SkipCaption.Color = session.Controls.Skipping ? On : SoftText;
        AutoCaption.Color = session.Controls.AutoForward ? On : SoftText;
    }
}

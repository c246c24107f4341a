using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Game.ReaderScreens;

/// <summary>The 按鍵說明 layer: the keys laid out as it opens; Escape, a right click or 返回 close it. F1 opens it wherever no other layer is open.</summary>
public sealed class HelpLayer : Behaviour, IClosesOnEscape
{
    // ---- set on the template ----
    public Node Rows = null!;

    private static readonly ConditionalWeakTable<Stage, object> Listening = new();

    protected override void OnCreated() => HelpScreen.Fill(Rows, Node.Stage);

    public void Return() => Node.Destroy();

    void IClosesOnEscape.CloseOnEscape() => Return();

    /// <summary>Opens the layer over whatever screen is up: the game screen's layers while reading, else the title's.</summary>
    public static Node Open(Node parent) => HelpScreen.Template.Instantiate(parent);

    /// <summary>F1 opens the layer where no other is open (once per stage).</summary>
    public static void AttachKey(Stage stage)
    {
        if (Listening.TryGetValue(stage, out _)) return;
        Listening.Add(stage, new object());
        stage.KeyDown += key =>
        {
            if (key != Key.F1 || EscapeKey.TopmostLayer(stage) != null) return;
            if (LayerParent() is { } parent) Open(parent);
        };
    }

    private static Node? LayerParent()
    {
        if (Utilites.Global.mainMenu is { } title && title.Node.ActiveInHierarchy) return title.centerNode;
        return Utilites.Global.director is { } director && director.Node.ActiveInHierarchy ? director.menuNode : null;
    }
}

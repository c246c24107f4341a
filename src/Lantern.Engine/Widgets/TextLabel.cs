namespace Lantern.Engine;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>How a label's effect colour is drawn.</summary>
public enum TextEffect { None, Outline, Shadow }

/// <summary>
/// A text label: the text wraps at the widget's width (between any two CJK characters, at spaces
/// for Latin words) and is aligned inside its box. With a typewriter, only the revealed part shows.
/// </summary>
public sealed class TextLabel : Widget
{
    private string _text = "";

    public TextLabel()
    {
        Color = Color4.Black;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Typewriter?.Restart();
        }
    }

    public int FontSize { get; set; } = 28;
    public Color4 EffectColor { get; set; } = Color4.Black;
    public TextEffect Effect { get; set; } = TextEffect.None;
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Top;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.35f;

    public Typewriter? Typewriter { get; private set; }

    /// <summary>Gives the label a typewriter that reveals its text at the given speed.</summary>
    public Typewriter AddTypewriter(float charactersPerSecond)
    {
        Typewriter = new Typewriter(this) { CharactersPerSecond = charactersPerSecond };
        return Typewriter;
    }

    /// <summary>The part of the text that is shown now.</summary>
    public string VisibleText => Typewriter?.VisibleText ?? _text;
}

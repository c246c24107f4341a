namespace Lantern.Engine;

/// <summary>A picture stretched over the widget's box, tinted by its colour.</summary>
public sealed class PictureWidget : Widget
{
    private Picture? _picture;

    public Picture? Picture
    {
        get => _picture;
        set { _picture = value; if (KeepAspect) OnWidthSet(); }
    }

    /// <summary>
    /// Drawn as light added to what lies beneath, in the picture's own shape (its alpha), tinted by
    /// its colour: a glow that follows a round or irregular picture where a box would be square.
    /// </summary>
    public bool Glow { get; set; }

    /// <summary>With the aspect lock on, setting one side sets the other from the picture's proportions.</summary>
    public bool KeepAspect { get; set; }

    protected override void OnWidthSet()
    {
        if (KeepAspect && _picture is { Width: > 0, Height: > 0 } p)
            SetSizeQuietly(Width, (int)MathF.Round(Width * (float)p.Height / p.Width));
    }

    protected override void OnHeightSet()
    {
        if (KeepAspect && _picture is { Width: > 0, Height: > 0 } p)
            SetSizeQuietly((int)MathF.Round(Height * (float)p.Width / p.Height), Height);
    }
}

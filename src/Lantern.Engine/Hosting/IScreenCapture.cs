namespace Lantern.Engine;

/// <summary>The host's reading of the drawn layout picture, 1280 x 720, upright, 24-bit RGB.</summary>
public interface IScreenCapture
{
    /// <summary>What was drawn this frame; valid once the frame has been drawn.</summary>
    RgbImage Capture();
}

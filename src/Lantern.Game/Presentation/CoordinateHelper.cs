using System.Drawing;
using System.Numerics;

namespace Utilites;

/// <summary>
/// Material space (the 960 x 540 canvas of the story documents, origin top-left, y down) to
/// layout space (1280 x 720, origin at the centre, y up).
/// </summary>
public static class CoordinateHelper
{
    /// <summary>
    /// The layout position of a piece whose pivot is the middle of its top edge: the top-centre of
    /// the material rectangle. Single-precision steps in this grouping, so positions match to the
    /// last bit; the rectangle's height plays no part.
    /// </summary>
    public static Vector3 ConvertToVelunPos(RectangleF oldRect)
    {
        float r = Global.mappingRatio;
        float x = ((oldRect.X * r) - (Global.designWidth * 0.5f)) + ((oldRect.Width * 0.5f) * r);
        float y = (float)Global.designYZero - (oldRect.Y * r);
        return new Vector3(x, y, 0f);
    }
}

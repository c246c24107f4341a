using System.Runtime.InteropServices;

namespace Lantern.Desktop.Text;

/// <summary>
/// A one-channel texture shown as white with that channel as alpha, through the GL's texture
/// swizzle (OpenGL 3.3): the glyph atlas goes to the GL at one byte a pixel instead of two.
/// </summary>
internal static unsafe class AlphaOnlyTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleA = 0x8E45;
    private const int SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly (nint Bind, nint Set, nint Get) Functions = Find();

    /// <summary>
    /// Makes the texture read as (1, 1, 1, red), on the window's thread with its context current;
    /// false, changing nothing the caller relies on, where the GL's entry points are not found or
    /// the swizzle did not take.
    /// </summary>
    public static bool ShowAsAlpha(uint texture)
    {
        var (bind, set, get) = Functions;
        if (bind == 0 || set == 0 || get == 0) return false;
        var swizzle = stackalloc int[] { One, One, One, Red };
        int alpha = 0;
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, texture);
        ((delegate* unmanaged<int, int, int*, void>)set)(Texture2D, SwizzleRgba, swizzle);
        ((delegate* unmanaged<int, int, int*, void>)get)(Texture2D, SwizzleA, &alpha);
        ((delegate* unmanaged<int, uint, void>)bind)(Texture2D, 0);
        return alpha == Red;
    }

    // OpenGL 1.1's entry points, which each platform's GL library exports itself
    private static (nint, nint, nint) Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var gl)) return (0, 0, 0);
        NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind);
        NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var set);
        NativeLibrary.TryGetExport(gl, "glGetTexParameteriv", out var get);
        return (bind, set, get);
    }
}

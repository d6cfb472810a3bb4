using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trivora.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture sample as white with that channel as its alpha, the way a glyph
/// page in grey and alpha does at half the memory. The window library has no call for it, so it
/// is OpenGL's own texture swizzle, from the system's OpenGL library (the one the window's context
/// runs on). <see cref="Available"/> is false where that call cannot be found.
/// </summary>
public static unsafe class CoverageSwizzle
{
    const int GlTexture2D = 0x0DE1, GlTextureSwizzleRgba = 0x8E46, GlRed = 0x1903, GlOne = 1;

    static readonly delegate* unmanaged<int, int, int*, void> s_texParameteriv = Find();

    static delegate* unmanaged<int, int, int*, void> Find()
    {
        // glTexParameteriv is OpenGL 1.0, which each of these exports by name.
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var call)
            ? (delegate* unmanaged<int, int, int*, void>)call
            : null;
    }

    /// <summary>Whether <see cref="Apply"/> can be used (any thread).</summary>
    public static bool Available => s_texParameteriv is not null;

    /// <summary>On the window's thread: texture <paramref name="id"/> samples as (1, 1, 1, red).</summary>
    public static void Apply(uint id)
    {
        if (s_texParameteriv is null) return;
        int* mask = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
        Rlgl.EnableTexture(id);
        s_texParameteriv(GlTexture2D, GlTextureSwizzleRgba, mask);
        Rlgl.DisableTexture();
    }
}

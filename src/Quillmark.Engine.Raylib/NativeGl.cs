using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.x calls raylib does not wrap (stencil state for shadows and UI masks). They are exported by the system's
/// GL library itself; where it cannot be found, shadows simply draw without the stencil.
/// </summary>
internal static unsafe class NativeGl
{
    public const int StencilTest = 0x0B90, StencilBufferBit = 0x0400, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02, Decr = 0x1E03;

    static readonly delegate* unmanaged<int, void> s_enable, s_disable, s_clear;
    static readonly delegate* unmanaged<int, int, uint, void> s_stencilFunc;
    static readonly delegate* unmanaged<int, int, int, void> s_stencilOp;
    static readonly delegate* unmanaged<int, void> s_clearStencil;
    static readonly delegate* unmanaged<byte, byte, byte, byte, void> s_colorMask;
    static readonly delegate* unmanaged<int, uint, void> s_bindTexture;
    static readonly delegate* unmanaged<int, int, int*, void> s_texParameteriv;

    public static bool Available { get; }
    /// <summary>Whether a texture's channels can be routed (<see cref="CoverageAsAlpha"/>).</summary>
    public static bool CanSwizzle { get; }

    /// <summary>
    /// A one-channel texture read as white with its channel for alpha: what a gray-and-alpha atlas gives the
    /// shaders, in half the memory (software GL keeps every texture in main memory).
    /// </summary>
    public static void CoverageAsAlpha(uint texture)
    {
        const int texture2D = 0x0DE1, swizzleRgba = 0x8E46, one = 1, red = 0x1903;
        if (!CanSwizzle) return;
        int* swizzle = stackalloc int[] { one, one, one, red };
        s_bindTexture(texture2D, texture);
        s_texParameteriv(texture2D, swizzleRgba, swizzle);
        s_bindTexture(texture2D, 0);
    }

    static NativeGl()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glEnable", out var enable) || !NativeLibrary.TryGetExport(lib, "glDisable", out var disable)
            || !NativeLibrary.TryGetExport(lib, "glClear", out var clear) || !NativeLibrary.TryGetExport(lib, "glStencilFunc", out var func)
            || !NativeLibrary.TryGetExport(lib, "glStencilOp", out var op) || !NativeLibrary.TryGetExport(lib, "glClearStencil", out var cs)
            || !NativeLibrary.TryGetExport(lib, "glColorMask", out var mask))
            return;
        s_enable = (delegate* unmanaged<int, void>)enable;
        s_disable = (delegate* unmanaged<int, void>)disable;
        s_clear = (delegate* unmanaged<int, void>)clear;
        s_stencilFunc = (delegate* unmanaged<int, int, uint, void>)func;
        s_stencilOp = (delegate* unmanaged<int, int, int, void>)op;
        s_clearStencil = (delegate* unmanaged<int, void>)cs;
        s_colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)mask;
        Available = true;
        if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var param))
        {
            s_bindTexture = (delegate* unmanaged<int, uint, void>)bind;
            s_texParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
            CanSwizzle = true;
        }
    }

    /// <summary>From here on each pixel takes the first fragment drawn on it only.</summary>
    public static void BeginOncePerPixel()
    {
        if (!Available) return;
        s_clearStencil(0);
        s_clear(StencilBufferBit);
        s_enable(StencilTest);
        s_stencilFunc(Equal, 0, 0xFF);
        s_stencilOp(Keep, Keep, Incr);
    }

    public static void EndOncePerPixel()
    {
        if (Available) s_disable(StencilTest);
    }

    // UI masks nest as stencil levels: inside n masks a pixel holds n.

    /// <summary>Shapes drawn next raise the level inside the masks already open (to <paramref name="depth"/>), drawing no colour.</summary>
    public static void ClipBegin(int depth)
    {
        if (!Available) return;
        if (depth == 1)
        {
            s_clearStencil(0);
            s_clear(StencilBufferBit);
        }
        s_enable(StencilTest);
        s_colorMask(0, 0, 0, 0);
        s_stencilFunc(Equal, depth - 1, 0xFF);
        s_stencilOp(Keep, Keep, Incr);
    }

    /// <summary>Shapes drawn next lower the level where it is <paramref name="depth"/>, drawing no colour.</summary>
    public static void ClipLower(int depth)
    {
        if (!Available) return;
        s_enable(StencilTest);
        s_colorMask(0, 0, 0, 0);
        s_stencilFunc(Equal, depth, 0xFF);
        s_stencilOp(Keep, Keep, Decr);
    }

    /// <summary>Colour again, only where the level is <paramref name="depth"/>; none at depth 0.</summary>
    public static void ClipUse(int depth)
    {
        if (!Available) return;
        s_colorMask(1, 1, 1, 1);
        if (depth == 0)
        {
            s_disable(StencilTest);
            return;
        }
        s_stencilFunc(Equal, depth, 0xFF);
        s_stencilOp(Keep, Keep, Keep);
    }
}

using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.x calls raylib does not wrap (stencil state for shadows). They are exported by the system's
/// GL library itself; where it cannot be found, shadows simply draw without the stencil.
/// </summary>
internal static unsafe class NativeGl
{
    public const int StencilTest = 0x0B90, StencilBufferBit = 0x0400, Equal = 0x0202, Keep = 0x1E00, Incr = 0x1E02;

    static readonly delegate* unmanaged<int, void> s_enable, s_disable, s_clear;
    static readonly delegate* unmanaged<int, int, uint, void> s_stencilFunc;
    static readonly delegate* unmanaged<int, int, int, void> s_stencilOp;
    static readonly delegate* unmanaged<int, void> s_clearStencil;

    public static bool Available { get; }

    static NativeGl()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glEnable", out var enable) || !NativeLibrary.TryGetExport(lib, "glDisable", out var disable)
            || !NativeLibrary.TryGetExport(lib, "glClear", out var clear) || !NativeLibrary.TryGetExport(lib, "glStencilFunc", out var func)
            || !NativeLibrary.TryGetExport(lib, "glStencilOp", out var op) || !NativeLibrary.TryGetExport(lib, "glClearStencil", out var cs))
            return;
        s_enable = (delegate* unmanaged<int, void>)enable;
        s_disable = (delegate* unmanaged<int, void>)disable;
        s_clear = (delegate* unmanaged<int, void>)clear;
        s_stencilFunc = (delegate* unmanaged<int, int, uint, void>)func;
        s_stencilOp = (delegate* unmanaged<int, int, int, void>)op;
        s_clearStencil = (delegate* unmanaged<int, void>)cs;
        Available = true;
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
}

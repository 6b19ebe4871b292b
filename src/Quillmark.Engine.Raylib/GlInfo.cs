using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>What the GL driver says it is, for the run log (a bug report is useless without it).</summary>
internal static unsafe class GlInfo
{
    const int GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01, GL_VERSION = 0x1F02;

    /// <summary>Renderers that rasterise on the CPU, by the names their drivers give.</summary>
    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "basic render driver"];

    /// <summary>Whether a renderer description (as <see cref="Describe"/> gives it) names a software renderer.</summary>
    public static bool IsSoftware(string description)
    {
        foreach (var n in SoftwareNames)
            if (description.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>"renderer (vendor), version"; with a current context only.</summary>
    public static string Describe()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, Assembly.GetExecutingAssembly(), null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
            return "unknown (no GL library found)";
        var get = (delegate* unmanaged<int, byte*>)fn;
        string Read(int what) => Marshal.PtrToStringUTF8((IntPtr)get(what)) ?? "?";
        return $"{Read(GL_RENDERER)} ({Read(GL_VENDOR)}), OpenGL {Read(GL_VERSION)}";
    }
}

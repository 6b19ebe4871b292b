using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// Counts the draws that reach OpenGL, at raylib's own GL entry points: its loader keeps them in exported
/// pointers, so wrapping those sees every draw (batch flushes, instanced meshes, raylib's internal flushes)
/// and can leave out the empty ones. Where raylib does not export them, nothing is counted.
/// </summary>
internal static unsafe class GlDrawCounter
{
    static readonly string[] s_names = ["glad_glDrawArrays", "glad_glDrawElements", "glad_glDrawArraysInstanced", "glad_glDrawElementsInstanced"];
    static readonly nint[] s_slots = new nint[4];
    static readonly nint[] s_original = new nint[4];
    static readonly nint[] s_hooks = new nint[4];

    static delegate* unmanaged<uint, int, int, void> s_drawArrays;
    static delegate* unmanaged<uint, int, uint, void*, void> s_drawElements;
    static delegate* unmanaged<uint, int, int, int, void> s_drawArraysInstanced;
    static delegate* unmanaged<uint, int, uint, void*, int, void> s_drawElementsInstanced;

    /// <summary>Draws with at least one vertex and one instance since the process started.</summary>
    public static long Draws { get; private set; }

    public static bool Installed { get; private set; }

    /// <summary>Wraps the pointers; call once the GL context has loaded them (after the window opens).</summary>
    public static void Install()
    {
        Uninstall();
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        for (int i = 0; i < s_names.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(lib, s_names[i], out s_slots[i])) return;
            if (*(nint*)s_slots[i] == 0) return; // no GL context yet
        }
        s_hooks[0] = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        s_hooks[1] = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        s_hooks[2] = (nint)(delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced;
        s_hooks[3] = (nint)(delegate* unmanaged<uint, int, uint, void*, int, void>)&DrawElementsInstanced;
        for (int i = 0; i < s_names.Length; i++) s_original[i] = *(nint*)s_slots[i];
        s_drawArrays = (delegate* unmanaged<uint, int, int, void>)s_original[0];
        s_drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)s_original[1];
        s_drawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)s_original[2];
        s_drawElementsInstanced = (delegate* unmanaged<uint, int, uint, void*, int, void>)s_original[3];
        for (int i = 0; i < s_names.Length; i++) *(nint*)s_slots[i] = s_hooks[i];
        Installed = true;
    }

    /// <summary>Puts raylib's pointers back, unless a new GL context has already replaced them.</summary>
    public static void Uninstall()
    {
        if (!Installed) return;
        for (int i = 0; i < s_names.Length; i++)
            if (*(nint*)s_slots[i] == s_hooks[i]) *(nint*)s_slots[i] = s_original[i];
        Installed = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Count(int count, int instances)
    {
        if (count > 0 && instances > 0) Draws++;
    }

    [UnmanagedCallersOnly]
    static void DrawArrays(uint mode, int first, int count)
    {
        Count(count, 1);
        s_drawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly]
    static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        Count(count, 1);
        s_drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        Count(count, instances);
        s_drawArraysInstanced(mode, first, count, instances);
    }

    [UnmanagedCallersOnly]
    static void DrawElementsInstanced(uint mode, int count, uint type, void* indices, int instances)
    {
        Count(count, instances);
        s_drawElementsInstanced(mode, count, type, indices, instances);
    }
}

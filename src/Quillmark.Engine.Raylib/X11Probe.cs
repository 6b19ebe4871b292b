using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>Opens and closes the X display once, before GLFW is given a chance to fail on it fatally.</summary>
internal static unsafe class X11Probe
{
    /// <summary>True or false when libX11 could answer; null when it is not there to ask.</summary>
    public static bool? CanOpen()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", Assembly.GetExecutingAssembly(), null, out var lib)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            // A null name means $DISPLAY; X11 prints its own complaint to stderr when refused.
            var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            ((delegate* unmanaged<IntPtr, int>)close)(d);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }
}

using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// Opens the X display before GLFW is given a chance to fail on it fatally, and keeps that connection open for the
/// rest of the process. An X server with no display manager (Xvfb, so every CI run) resets whenever its last client
/// leaves, and refuses connections while it does: closing one window and opening the next would land in that gap,
/// GLFW would fail, and raylib would go on to use GL with no context and crash. An idle connection of ours keeps
/// the server from resetting under us.
/// </summary>
internal static unsafe class X11Probe
{
    static readonly Lock s_gate = new();
    static nint s_display;
    static string? s_displayName;

    public const string LIBRARY = "libX11.so.6";

    /// <summary>True or false when libX11 could answer; null when it is not there to ask.</summary>
    public static bool? CanOpen()
    {
        lock (s_gate)
        {
            var name = Environment.GetEnvironmentVariable("DISPLAY");
            if (s_display != 0 && s_displayName == name) return true;
            // libX11 stays loaded: the connection we hold lives in it.
            if (!NativeLibrary.TryLoad(LIBRARY, Assembly.GetExecutingAssembly(), null, out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            // Another process may have just left the server and started its reset, which takes a moment; a display
            // that is really gone or refused still fails after these ~1.3 s. A null name means $DISPLAY; X11 prints its
            // own complaint to stderr when refused.
            nint d = 0;
            for (int wait = 20; ; wait *= 2)
            {
                d = ((delegate* unmanaged<nint, nint>)open)(0);
                if (d != 0 || wait > 640) break;
                Thread.Sleep(wait);
            }
            if (d == 0) return false;
            if (s_display != 0) ((delegate* unmanaged<nint, int>)close)(s_display); // DISPLAY was changed
            s_display = d;
            s_displayName = name;
            s_lib = lib;
            return true;
        }
    }

    static nint s_lib;

    /// <summary>
    /// The X screen's size in pixels, known before the window opens (the monitors are not, until GLFW starts);
    /// null without an open display.
    /// </summary>
    public static (int Width, int Height)? ScreenSize()
    {
        lock (s_gate)
        {
            if (s_display == 0 || s_lib == 0) return null;
            if (!NativeLibrary.TryGetExport(s_lib, "XDefaultScreen", out var def) || !NativeLibrary.TryGetExport(s_lib, "XDisplayWidth", out var dw)
                || !NativeLibrary.TryGetExport(s_lib, "XDisplayHeight", out var dh))
                return null;
            int screen = ((delegate* unmanaged<nint, int>)def)(s_display);
            int w = ((delegate* unmanaged<nint, int, int>)dw)(s_display, screen), h = ((delegate* unmanaged<nint, int, int>)dh)(s_display, screen);
            return w > 0 && h > 0 ? (w, h) : null;
        }
    }
}

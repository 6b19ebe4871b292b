using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// Every pointer position and button change of the game's window, read on an X connection of our own by a
/// worker thread, so that neither depends on how often frames are drawn. raylib keeps one level per button and
/// one position per poll: a click pressed and let go inside one poll is lost, and a fast stroke on a slow frame
/// keeps only its corners. Buttons come from the X input extension's raw events, which reach every client that
/// asks whatever grab is active (GLFW holds the pointer grab while a button is down); positions from asking the
/// server where the pointer is, after each raw event and every couple of milliseconds between them. Linux and X
/// only: elsewhere, or without the extension, <see cref="TryStart"/> gives null and the window's own input serves.
/// </summary>
internal sealed unsafe class X11Pointer : IDisposable
{
    /// <summary>One reading: the pointer in window pixels (top-left origin), the buttons held, and the change it reports.</summary>
    public readonly record struct Reading(Vector2 Window, int Buttons, int Button, bool Down, bool OverWindow)
    {
        /// <summary>-1 for a plain position; else 0 left, 1 right, 2 middle, pressed or let go.</summary>
        public bool IsButton => Button >= 0;
    }

    const int GenericEvent = 35;
    const int XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XI_RawMotion = 17;
    const int XIAllMasterDevices = 1;
    const short POLLIN = 1;
    /// <summary>How often the worker asks where the pointer is when no event came.</summary>
    const int PollMilliseconds = 2;
    const int MaxQueued = 4096;

    readonly nint m_display;
    readonly nint m_window;
    readonly nint m_root;
    readonly int m_opcode;
    readonly Thread m_thread;
    readonly Lock m_gate = new();
    readonly List<Reading> m_queue = new();
    volatile bool m_stop;
    int m_buttons;
    Vector2 m_lastPos = new(float.NaN, float.NaN);

    // libX11, libXi and libc, by address: nothing to bind at start-up where they are missing.
    static delegate* unmanaged<nint, nint> s_open;
    static delegate* unmanaged<nint, int> s_close;
    static delegate* unmanaged<nint, nint> s_rootWindow;
    static delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int> s_queryPointer;
    static delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int> s_queryTree;
    static delegate* unmanaged<nint, int> s_free;
    static delegate* unmanaged<nint, byte*, int, nint> s_internAtom;
    static delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int> s_getProperty;
    static delegate* unmanaged<nint, nint, nint*, int*, int*, uint*, uint*, uint*, uint*, int> s_getGeometry;
    static delegate* unmanaged<nint, byte*, int*, int*, int*, int> s_queryExtension;
    static delegate* unmanaged<nint, int> s_pending;
    static delegate* unmanaged<nint, byte*, int> s_nextEvent;
    static delegate* unmanaged<nint, byte*, int> s_getEventData;
    static delegate* unmanaged<nint, byte*, void> s_freeEventData;
    static delegate* unmanaged<nint, int> s_connectionNumber;
    static delegate* unmanaged<nint, int> s_flush;
    static delegate* unmanaged<nint, int*, int*, int> s_xiQueryVersion;
    static delegate* unmanaged<nint, nint, byte*, int, int> s_xiSelectEvents;
    static delegate* unmanaged<void*, nuint, int, int> s_poll;

    X11Pointer(nint display, nint window, nint root, int opcode)
    {
        m_display = display;
        m_window = window;
        m_root = root;
        m_opcode = opcode;
        m_thread = new Thread(Run) { IsBackground = true, Name = "X11 pointer" };
        m_thread.Start();
    }

    /// <summary>
    /// Starts reading the pointer of this process's window of the given size, or gives null (with the reason in
    /// the log) where that cannot be done: not X, no input extension, the window not found.
    /// </summary>
    public static X11Pointer? TryStart(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            if (!Bind()) return Skip("libX11 or libXi is missing");
            var d = s_open(0);
            if (d == 0) return Skip("the display cannot be opened");
            var name = "XInputExtension"u8;
            int opcode, ev, err;
            int hasExtension;
            fixed (byte* n = name) hasExtension = s_queryExtension(d, n, &opcode, &ev, &err);
            int major = 2, minor = 2;
            if (hasExtension == 0 || s_xiQueryVersion(d, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                s_close(d);
                return Skip("the X input extension 2.1 is missing");
            }
            var root = s_rootWindow(d);
            var window = FindOwnWindow(d, root, width, height);
            if (window == 0)
            {
                s_close(d);
                return Skip("the game's window was not found");
            }
            // Raw events are asked for on the root window: they come whatever window or grab has the pointer.
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            foreach (int e in new[] { XI_RawButtonPress, XI_RawButtonRelease, XI_RawMotion }) mask[e >> 3] |= (byte)(1 << (e & 7));
            byte* em = stackalloc byte[16];
            *(int*)em = XIAllMasterDevices;
            *(int*)(em + 4) = 4;
            *(byte**)(em + 8) = mask;
            if (s_xiSelectEvents(d, root, em, 1) != 0)
            {
                s_close(d);
                return Skip("raw pointer events were refused");
            }
            s_flush(d);
            Log.Info("Pointer: every motion and button event between frames is read (X input extension).");
            return new X11Pointer(d, window, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return Skip(e.Message);
        }
    }

    static X11Pointer? Skip(string why)
    {
        Log.Info($"Pointer: read once a frame ({why}).");
        return null;
    }

    static bool Bind()
    {
        if (s_open != null) return true;
        var asm = Assembly.GetExecutingAssembly();
        if (!NativeLibrary.TryLoad("libX11.so.6", asm, null, out var x11) || !NativeLibrary.TryLoad("libXi.so.6", asm, null, out var xi)) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", asm, null, out var libc)) return false;
        nint F(nint lib, string name) => NativeLibrary.GetExport(lib, name);
        s_close = (delegate* unmanaged<nint, int>)F(x11, "XCloseDisplay");
        s_rootWindow = (delegate* unmanaged<nint, nint>)F(x11, "XDefaultRootWindow");
        s_queryPointer = (delegate* unmanaged<nint, nint, nint*, nint*, int*, int*, int*, int*, uint*, int>)F(x11, "XQueryPointer");
        s_queryTree = (delegate* unmanaged<nint, nint, nint*, nint*, nint**, uint*, int>)F(x11, "XQueryTree");
        s_free = (delegate* unmanaged<nint, int>)F(x11, "XFree");
        s_internAtom = (delegate* unmanaged<nint, byte*, int, nint>)F(x11, "XInternAtom");
        s_getProperty = (delegate* unmanaged<nint, nint, nint, nint, nint, int, nint, nint*, int*, nuint*, nuint*, byte**, int>)F(x11, "XGetWindowProperty");
        s_getGeometry = (delegate* unmanaged<nint, nint, nint*, int*, int*, uint*, uint*, uint*, uint*, int>)F(x11, "XGetGeometry");
        s_queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)F(x11, "XQueryExtension");
        s_pending = (delegate* unmanaged<nint, int>)F(x11, "XPending");
        s_nextEvent = (delegate* unmanaged<nint, byte*, int>)F(x11, "XNextEvent");
        s_getEventData = (delegate* unmanaged<nint, byte*, int>)F(x11, "XGetEventData");
        s_freeEventData = (delegate* unmanaged<nint, byte*, void>)F(x11, "XFreeEventData");
        s_connectionNumber = (delegate* unmanaged<nint, int>)F(x11, "XConnectionNumber");
        s_flush = (delegate* unmanaged<nint, int>)F(x11, "XFlush");
        s_xiQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)F(xi, "XIQueryVersion");
        s_xiSelectEvents = (delegate* unmanaged<nint, nint, byte*, int, int>)F(xi, "XISelectEvents");
        s_poll = (delegate* unmanaged<void*, nuint, int, int>)F(libc, "poll");
        s_open = (delegate* unmanaged<nint, nint>)F(x11, "XOpenDisplay");
        return true;
    }

    // The window GLFW made for this process: it carries our process id; of several, the one of the window's size.
    static nint FindOwnWindow(nint d, nint root, int width, int height)
    {
        var atomName = "_NET_WM_PID"u8;
        nint atom;
        fixed (byte* a = atomName) atom = s_internAtom(d, a, 1);
        if (atom == 0) return 0;
        nint best = 0;
        Walk(root, 0);
        return best;

        void Walk(nint w, int depth)
        {
            if (best != 0 || depth > 3) return;
            if (w != root && PidOf(w) == Environment.ProcessId)
            {
                nint r;
                int x, y;
                uint gw, gh, bw, dp;
                if (s_getGeometry(d, w, &r, &x, &y, &gw, &gh, &bw, &dp) != 0 && Math.Abs((int)gw - width) <= 2 && Math.Abs((int)gh - height) <= 2)
                {
                    best = w;
                    return;
                }
            }
            nint rootRet, parent;
            nint* children;
            uint count;
            if (s_queryTree(d, w, &rootRet, &parent, &children, &count) == 0) return;
            for (uint i = 0; i < count && best == 0; i++) Walk(children[i], depth + 1);
            if (children != null) s_free((nint)children);
        }

        long PidOf(nint w)
        {
            nint type;
            int format;
            nuint items, after;
            byte* data;
            // XA_CARDINAL is 6.
            if (s_getProperty(d, w, atom, 0, 1, 0, 6, &type, &format, &items, &after, &data) != 0 || data == null) return -1;
            long pid = items > 0 && format == 32 ? (long)*(nuint*)data : -1;
            s_free((nint)data);
            return pid;
        }
    }

    /// <summary>Everything read since the last call, oldest first.</summary>
    public void Drain(List<Reading> into)
    {
        lock (m_gate)
        {
            into.AddRange(m_queue);
            m_queue.Clear();
        }
    }

    void Run()
    {
        int fd = s_connectionNumber(m_display);
        byte* ev = stackalloc byte[192];
        long* pfd = stackalloc long[1];
        while (!m_stop)
        {
            int pending = s_pending(m_display);
            if (pending == 0)
            {
                *(int*)pfd = fd;
                *((short*)pfd + 2) = POLLIN;
                *((short*)pfd + 3) = 0;
                s_poll(pfd, 1, PollMilliseconds);
                pending = s_pending(m_display);
            }
            bool any = false;
            for (; pending > 0; pending--)
            {
                s_nextEvent(m_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != m_opcode) continue;
                if (s_getEventData(m_display, ev) == 0) continue;
                int evtype = *(int*)(ev + 36);
                byte* data = *(byte**)(ev + 48);
                if (evtype is XI_RawButtonPress or XI_RawButtonRelease && data != null)
                {
                    int detail = *(int*)(data + 56);
                    int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (b >= 0)
                    {
                        bool down = evtype == XI_RawButtonPress;
                        m_buttons = down ? m_buttons | (1 << b) : m_buttons & ~(1 << b);
                        Record(b, down);
                        any = true;
                    }
                }
                else if (evtype == XI_RawMotion)
                {
                    Record(-1, false);
                    any = true;
                }
                s_freeEventData(m_display, ev);
            }
            if (!any) Record(-1, false);
        }
    }

    // Where the pointer is now, in the window; a plain position only when it moved.
    void Record(int button, bool down)
    {
        nint root, child;
        int rx, ry, wx, wy;
        uint mask;
        if (s_queryPointer(m_display, m_window, &root, &child, &rx, &ry, &wx, &wy, &mask) == 0) return;
        var pos = new Vector2(wx, wy);
        if (button < 0 && pos == m_lastPos) return;
        m_lastPos = pos;
        bool over = true;
        if (button >= 0 && down)
        {
            // A press lands on us only when our window is the top one under the pointer.
            nint r2, top;
            int a, b2, c, e;
            uint m2;
            if (s_queryPointer(m_display, m_root, &r2, &top, &a, &b2, &c, &e, &m2) != 0) over = top == TopLevel();
        }
        lock (m_gate)
        {
            // Nobody reading (a long stall): keep the newest, and every button change.
            if (m_queue.Count >= MaxQueued && button < 0) return;
            m_queue.Add(new Reading(pos, m_buttons, button, down, over));
        }
    }

    // Our window's ancestor just under the root: a window manager's frame, or the window itself. Asked afresh at
    // each press: a window manager may reparent the window after it opens.
    nint TopLevel()
    {
        var w = m_window;
        for (int i = 0; i < 8; i++)
        {
            nint rootRet, parent;
            nint* children;
            uint count;
            if (s_queryTree(m_display, w, &rootRet, &parent, &children, &count) == 0) break;
            if (children != null) s_free((nint)children);
            if (parent == rootRet || parent == 0) return w;
            w = parent;
        }
        return m_window;
    }

    public void Dispose()
    {
        m_stop = true;
        m_thread.Join(200);
        if (!m_thread.IsAlive) s_close(m_display);
    }
}

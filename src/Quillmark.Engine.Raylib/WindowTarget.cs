using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// Where a frame is drawn: the window itself, or, with multisampling, a multisampled target of the window's size
/// that is resolved into the window before it is presented. The window then opens without multisampling and the
/// target is made after the first frame: software GL spends about 0.05 s making multisampled buffers, which the
/// first frame no longer waits for. Drawing code binds <see cref="Bind"/> where it would bind the window.
/// </summary>
internal static unsafe class WindowTarget
{
    const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41,
        Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColourAttachment = 0x8CE0, DepthStencilAttachment = 0x821A,
        Complete = 0x8CD5, ColourBit = 0x4000, Nearest = 0x2600;

    static readonly delegate* unmanaged<int, uint*, void> s_genFramebuffers, s_deleteFramebuffers, s_genRenderbuffers, s_deleteRenderbuffers;
    static readonly delegate* unmanaged<int, uint, void> s_bindFramebuffer, s_bindRenderbuffer;
    static readonly delegate* unmanaged<int, int, int, int, int, void> s_storageMultisample;
    static readonly delegate* unmanaged<int, int, int, uint, void> s_attachRenderbuffer;
    static readonly delegate* unmanaged<int, int> s_checkStatus;
    static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> s_blit;

    /// <summary>
    /// Whether the system's GL library exports what a multisampled target needs (Mesa's libGL does; Windows'
    /// opengl32 does not, and keeps a multisampled window instead).
    /// </summary>
    public static bool CanMultisample { get; }

    /// <summary>Samples of the target from the second frame on; 0 draws straight into the window.</summary>
    public static int Samples { get; set; }

    static uint s_fbo, s_colour, s_depth;
    static int s_width, s_height;
    static bool s_failed;

    /// <summary>The framebuffer the frame is drawn into (0: the window).</summary>
    public static uint Id => s_fbo;

    static WindowTarget()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", Assembly.GetExecutingAssembly(), null, out var lib)) return;
        nint Get(string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
        nint gen = Get("glGenFramebuffers"), del = Get("glDeleteFramebuffers"), genR = Get("glGenRenderbuffers"), delR = Get("glDeleteRenderbuffers"),
            bind = Get("glBindFramebuffer"), bindR = Get("glBindRenderbuffer"), storage = Get("glRenderbufferStorageMultisample"),
            attach = Get("glFramebufferRenderbuffer"), check = Get("glCheckFramebufferStatus"), blit = Get("glBlitFramebuffer");
        if (gen == 0 || del == 0 || genR == 0 || delR == 0 || bind == 0 || bindR == 0 || storage == 0 || attach == 0 || check == 0 || blit == 0) return;
        s_genFramebuffers = (delegate* unmanaged<int, uint*, void>)gen;
        s_deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)del;
        s_genRenderbuffers = (delegate* unmanaged<int, uint*, void>)genR;
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delR;
        s_bindFramebuffer = (delegate* unmanaged<int, uint, void>)bind;
        s_bindRenderbuffer = (delegate* unmanaged<int, uint, void>)bindR;
        s_storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        s_attachRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        s_checkStatus = (delegate* unmanaged<int, int>)check;
        s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)blit;
        CanMultisample = true;
    }

    /// <summary>Binds the frame's framebuffer again (after a pass into a texture of its own).</summary>
    public static void Bind()
    {
        if (s_fbo != 0) s_bindFramebuffer(Framebuffer, s_fbo);
        else Rlgl.DisableFramebuffer();
    }

    /// <summary>After BeginDrawing: from the second frame on, draws into the multisampled target (made or resized here).</summary>
    public static void Begin(int frame)
    {
        if (Samples <= 0 || s_failed || frame < 2) return;
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        if (s_fbo == 0 || w != s_width || h != s_height) Make(w, h);
        if (s_fbo != 0) s_bindFramebuffer(Framebuffer, s_fbo);
    }

    /// <summary>Before the frame is read back or presented: the target's samples averaged into the window.</summary>
    public static void Resolve()
    {
        if (s_fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        s_bindFramebuffer(ReadFramebuffer, s_fbo);
        s_bindFramebuffer(DrawFramebuffer, 0);
        s_blit(0, 0, s_width, s_height, 0, 0, s_width, s_height, ColourBit, Nearest);
        s_bindFramebuffer(Framebuffer, 0);
    }

    static void Make(int w, int h)
    {
        Release();
        uint fbo, colour, depth;
        s_genFramebuffers(1, &fbo);
        s_genRenderbuffers(1, &colour);
        s_genRenderbuffers(1, &depth);
        s_bindRenderbuffer(Renderbuffer, colour);
        s_storageMultisample(Renderbuffer, Samples, Rgba8, w, h);
        s_bindRenderbuffer(Renderbuffer, depth);
        s_storageMultisample(Renderbuffer, Samples, Depth24Stencil8, w, h);
        s_bindRenderbuffer(Renderbuffer, 0);
        s_bindFramebuffer(Framebuffer, fbo);
        s_attachRenderbuffer(Framebuffer, ColourAttachment, Renderbuffer, colour);
        s_attachRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        bool complete = s_checkStatus(Framebuffer) == Complete;
        s_bindFramebuffer(Framebuffer, 0);
        (s_fbo, s_colour, s_depth, s_width, s_height) = (fbo, colour, depth, w, h);
        if (complete) return;
        Release();
        s_failed = true;
        Log.Warning("No multisampled target on this GL: the window draws without multisampling.");
    }

    static void Release()
    {
        if (s_fbo == 0) return;
        uint fbo = s_fbo, colour = s_colour, depth = s_depth;
        s_deleteFramebuffers(1, &fbo);
        s_deleteRenderbuffers(1, &colour);
        s_deleteRenderbuffers(1, &depth);
        s_fbo = s_colour = s_depth = 0;
    }

    /// <summary>With the window, before it closes: the next window starts without a target.</summary>
    public static void Close()
    {
        if (s_fbo != 0) s_bindFramebuffer(Framebuffer, 0);
        Release();
        Samples = 0;
        s_failed = false;
    }
}

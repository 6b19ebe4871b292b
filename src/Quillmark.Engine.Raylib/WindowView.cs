using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>Where the game view sits in the window: framebuffer pixels, origin top-left.</summary>
public readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>The portrait view fitted into any window shape: centred, as large as fits, bars on two sides.</summary>
public static class Letterbox
{
    public const int AspectWidth = 9, AspectHeight = 16;

    /// <summary>The largest 9:16 rectangle that fits the window, centred; whole pixels.</summary>
    public static ViewRect Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        // Integer arithmetic: an exact 9:16 window gives the whole window, never a one-pixel bar.
        long wFromH = (long)windowHeight * AspectWidth / AspectHeight;
        int w, h;
        if (wFromH <= windowWidth) { w = (int)Math.Max(1, wFromH); h = windowHeight; }
        else { w = windowWidth; h = (int)Math.Max(1, (long)windowWidth * AspectHeight / AspectWidth); }
        return new ViewRect((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window position (top-left origin) as a view position with the engine's bottom-left origin; false when it
    /// lies in a bar.
    /// </summary>
    public static bool TryToView(ViewRect view, Vector2 window, out Vector2 inView)
    {
        inView = ToViewClamped(view, window);
        return view.Contains(window);
    }

    /// <summary>The same mapping held to the view's edge: a drag that leaves the view stays on its border.</summary>
    public static Vector2 ToViewClamped(ViewRect view, Vector2 window)
    {
        float x = Math.Clamp(window.X - view.X, 0f, view.Width);
        float yTop = Math.Clamp(window.Y - view.Y, 0f, view.Height);
        return new Vector2(x, view.Height - yTop);
    }
}

/// <summary>
/// The letterboxed view of the running window. The renderer draws into it as if it were the whole screen; the
/// platform reports its size as the screen's, so canvases, cameras and fonts follow the view, in framebuffer
/// pixels (sharp on HiDPI screens).
/// </summary>
public static class WindowView
{
    /// <summary>Neutral bars: a dark grey that neither tints the arena nor draws the eye.</summary>
    public static readonly Raylib_cs.Color BarColor = new(18, 19, 22, 255);

    static ViewRect s_view = new(0, 0, RaylibHost.DefaultWidth, RaylibHost.DefaultHeight);
    static int s_renderWidth = RaylibHost.DefaultWidth, s_renderHeight = RaylibHost.DefaultHeight;
    // Framebuffer pixels per window (logical) pixel; above 1 on HiDPI screens.
    static Vector2 s_pointScale = Vector2.One;

    public static ViewRect Current => s_view;
    public static int Width => s_view.Width;
    public static int Height => s_view.Height;

    /// <summary>Follows the window's size; once per frame, before the engine runs.</summary>
    public static void Update()
    {
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        if (rw <= 0 || rh <= 0) { rw = Math.Max(1, sw); rh = Math.Max(1, sh); }
        s_renderWidth = rw;
        s_renderHeight = rh;
        s_pointScale = sw > 0 && sh > 0 ? new Vector2(rw / (float)sw, rh / (float)sh) : Vector2.One;
        s_view = Letterbox.Fit(rw, rh);
    }

    /// <summary>A mouse position from raylib (window pixels, top-left) in framebuffer pixels.</summary>
    public static Vector2 ToFramebuffer(Vector2 mouse) => mouse * s_pointScale;

    /// <summary>GL's viewport origin is bottom-left.</summary>
    static int GlY(int y, int height) => s_renderHeight - (s_view.Y + y + height);

    /// <summary>A viewport given in view pixels (bottom-left origin), placed inside the view.</summary>
    public static void Viewport(int x, int y, int width, int height) =>
        Rlgl.Viewport(s_view.X + x, s_renderHeight - s_view.Y - s_view.Height + y, width, height);

    /// <summary>Draws 2D into the view in view pixels (top-left origin); after BeginDrawing and any texture pass.</summary>
    public static void Apply()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(s_view.X, GlY(0, s_view.Height), s_view.Width, s_view.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, s_view.Width, s_view.Height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The view's bottom-left corner in the default framebuffer (for reading back what was drawn).</summary>
    public static (int X, int Y) FramebufferOrigin => (s_view.X, s_renderHeight - s_view.Y - s_view.Height);

    /// <summary>A scissor rectangle given in view pixels (top-left origin).</summary>
    public static void BeginScissor(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(s_view.X + x, GlY(y, height), width, height);
    }

    /// <summary>Paints the bars over the whole window outside the view.</summary>
    public static void DrawBars()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, s_renderWidth, s_renderHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, s_renderWidth, s_renderHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var v = s_view;
        if (v.X > 0)
        {
            RL.DrawRectangle(0, 0, v.X, s_renderHeight, BarColor);
            RL.DrawRectangle(v.X + v.Width, 0, s_renderWidth - v.X - v.Width, s_renderHeight, BarColor);
        }
        if (v.Y > 0)
        {
            RL.DrawRectangle(0, 0, s_renderWidth, v.Y, BarColor);
            RL.DrawRectangle(0, v.Y + v.Height, s_renderWidth, s_renderHeight - v.Y - v.Height, BarColor);
        }
        Rlgl.DrawRenderBatchActive();
    }
}

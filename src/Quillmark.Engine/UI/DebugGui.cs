using System.Numerics;

namespace Quillmark.Engine;

public abstract partial class Behaviour
{
    /// <summary>The immediate-mode debug GUI pass: draw with <see cref="GUI"/> here. Runs once per drawn frame.</summary>
    protected virtual void OnGUI() { }

    internal void InvokeOnGUI()
    {
        try { OnGUI(); }
        catch (Exception e) { LogException(nameof(OnGUI), e); }
    }
}

/// <summary>Text colour of one state of a GUI style.</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;
    public Color background = new(0.2f, 0.22f, 0.26f, 0.92f);
}

public sealed class GUIStyle
{
    public GUIStyle() { }
    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize;
        alignment = other.alignment;
        normal = new GUIStyleState { textColor = other.normal.textColor, background = other.normal.background };
        hover = new GUIStyleState { textColor = other.hover.textColor, background = other.hover.background };
        active = new GUIStyleState { textColor = other.active.textColor, background = other.active.background };
    }

    /// <summary>Pixels; 0 takes the painter's default.</summary>
    public int fontSize;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public GUIStyleState normal = new();
    public GUIStyleState hover = new() { background = new Color(0.3f, 0.33f, 0.4f, 0.95f) };
    public GUIStyleState active = new() { background = new Color(0.14f, 0.15f, 0.18f, 1f) };
}

public sealed class GUISkin
{
    public GUIStyle button = new();
    public GUIStyle label = new() { alignment = TextAnchor.UpperLeft, normal = new GUIStyleState { background = Color.clear } };
}

/// <summary>How the debug GUI draws: the window host gives one; headless runs draw nothing.</summary>
public interface IGuiPainter
{
    void DrawBox(Rect topLeftRect, Color color);
    void DrawLabel(Rect topLeftRect, string text, int fontSize, TextAnchor alignment, Color color);
}

/// <summary>
/// The immediate-mode debug GUI. Rectangles are pixels with the origin at the top-left, as debug menus are written.
/// A button is clicked when the left button goes up over it after going down over it.
/// </summary>
public static class GUI
{
    static IGuiPainter? s_painter;
    static Vector2 s_mouse;
    static bool s_down, s_pressedThisFrame, s_releasedThisFrame;
    static Rect? s_pressedRect;

    public static GUISkin skin { get; set; } = new();

    internal static void ResetState()
    {
        s_painter = null;
        s_mouse = default;
        s_down = s_pressedThisFrame = s_releasedThisFrame = false;
        s_pressedRect = null;
    }

    /// <summary>One GUI pass: every OnGUI of active behaviours, with the pointer in top-left pixels.</summary>
    public static void RunPass(EngineRuntime runtime, IGuiPainter? painter)
    {
        s_painter = painter;
        var m = Input.mousePosition;
        s_mouse = new Vector2(m.X, Screen.height - m.Y);
        bool down = Input.GetMouseButton(0);
        s_pressedThisFrame = down && !s_down;
        s_releasedThisFrame = !down && s_down;
        s_down = down;
        var list = runtime.BehavioursSnapshot();
        foreach (var b in list)
            if (!b.IsDestroyed && b.isActiveAndEnabled && (b.m_callbacks & Callbacks.OnGUI) != 0) b.InvokeOnGUI();
        if (s_releasedThisFrame) s_pressedRect = null;
        s_painter = null;
    }

    public static bool Button(Rect position, string text) => Button(position, text, skin.button);

    public static bool Button(Rect position, string text, GUIStyle style)
    {
        bool over = position.Contains(s_mouse);
        if (over && s_pressedThisFrame) s_pressedRect = position;
        bool held = s_down && s_pressedRect == position;
        var state = held ? style.active : over ? style.hover : style.normal;
        s_painter?.DrawBox(position, state.background);
        s_painter?.DrawLabel(position, text, style.fontSize, style.alignment, state.textColor);
        return over && s_releasedThisFrame && s_pressedRect == position;
    }

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        if (style.normal.background.a > 0f) s_painter?.DrawBox(position, style.normal.background);
        s_painter?.DrawLabel(position, text, style.fontSize, style.alignment, style.normal.textColor);
    }

    public static void Box(Rect position, Color color) => s_painter?.DrawBox(position, color);
}

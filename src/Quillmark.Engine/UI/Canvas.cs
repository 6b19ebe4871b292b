using System.Numerics;

namespace Quillmark.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. Overlay canvases draw over the 3D view in <see cref="sortingOrder"/>;
/// a camera canvas is drawn by <see cref="worldCamera"/> on a plane <see cref="planeDistance"/> in front of it.
/// </summary>
public sealed class Canvas : Behaviour
{
    static readonly List<Canvas> s_all = new();
    internal static void ClearRegistry() => s_all.Clear();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Camera? worldCamera;
    public float planeDistance = 100f;

    public static IReadOnlyList<Canvas> allCanvases => s_all;

    // The event system's walk of the graphics under this canvas, and the tree version it was taken at.
    internal List<Graphic>? m_raycastGraphics;
    internal int m_raycastGraphicsVersion = -1;

    /// <summary>Canvas units to pixels: the scaler's factor, 1 without a scaler.</summary>
    public float scaleFactor => GetComponent<CanvasScaler>()?.ComputeScaleFactor() ?? 1f;

    /// <summary>Size of the canvas in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            float k = scaleFactor;
            return new Vector2(Screen.width / k, Screen.height / k);
        }
    }

    protected override void OnEnable()
    {
        s_all.Add(this);
        // Buttons need the pointer; the event system comes with the first canvas.
        _ = EventSystem.current;
    }

    protected override void OnDisable() => s_all.Remove(this);
}

/// <summary>Scales canvas units to the window: a reference resolution matched by width, height or a blend.</summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(720, 1280);
    /// <summary>0 matches the width, 1 the height (log-blended between).</summary>
    public float matchWidthOrHeight;

    public float ComputeScaleFactor()
    {
        float w = Screen.width / MathF.Max(1f, referenceResolution.X);
        float h = Screen.height / MathF.Max(1f, referenceResolution.Y);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), m));
    }
}

/// <summary>
/// A UI rectangle: anchors (fractions of the parent rectangle), pivot, anchored position and size difference.
/// Layout is in canvas units with the origin at the canvas's bottom-left and y up.
/// </summary>
public class RectTransform : Transform
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretches to fill the parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in its own space, relative to the pivot (as Unity reports it).</summary>
    public Rect rect
    {
        get
        {
            var r = GetCanvasRect();
            return new Rect(-pivot.X * r.width, -pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>This rectangle's layout in canvas units (ignoring rotation and scale).</summary>
    public Rect GetCanvasRect()
    {
        if (isLayoutRoot) return RootRect();
        return LayoutIn(((RectTransform)parent!).GetCanvasRect());
    }

    /// <summary>Where layout starts: a canvas, or a rectangle without a rectangle above it.</summary>
    internal bool isLayoutRoot => parent is not RectTransform || GetComponent<Canvas>() != null;

    internal Rect RootRect()
    {
        var canvas = GetComponent<Canvas>();
        var s = canvas != null ? canvas.size : new Vector2(sizeDelta.X, sizeDelta.Y);
        return new Rect(0, 0, s.X, s.Y);
    }

    /// <summary>This rectangle's layout inside its parent's layout rectangle, in canvas units.</summary>
    internal Rect LayoutIn(Rect pr)
    {
        var aMin = new Vector2(pr.x + anchorMin.X * pr.width, pr.y + anchorMin.Y * pr.height);
        var aMax = new Vector2(pr.x + anchorMax.X * pr.width, pr.y + anchorMax.Y * pr.height);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return new Rect(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>The canvas this rectangle belongs to (nearest up the tree).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Screen pixels (origin bottom-left) of the layout rectangle, ignoring rotation and scale.</summary>
    public Rect GetScreenRect()
    {
        var r = GetCanvasRect();
        float k = canvas?.scaleFactor ?? 1f;
        return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    /// <summary>Creates a UI object with a RectTransform under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent = null) =>
        (RectTransform)GameObject.CreateWith<RectTransform>(name, parent).transform;
}

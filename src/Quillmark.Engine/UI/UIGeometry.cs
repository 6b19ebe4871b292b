using System.Numerics;

namespace Quillmark.Engine;

/// <summary>
/// Clips everything below its object to the object's rectangle, or, when the object's image is filled, to the
/// filled part of it (rounded corners included). Nested masks intersect. Clipped parts neither draw nor take the
/// pointer.
/// </summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the mask's own image is drawn; it clips either way.</summary>
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;
    public Image? image => GetComponent<Image>();

    /// <summary>Whether a screen point (pixels, origin bottom-left) lies inside this mask's clip.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (!UIGeometry.TryInvert(UIGeometry.ScreenMatrix(rectTransform), out var inv)) return false;
        var p = Vector2.Transform(screenPoint, inv);
        var r = rectTransform.rect;
        var img = image;
        return img != null && img.type == ImageType.Filled ? UIGeometry.FillContains(img, r, p) : r.Contains(p);
    }

    /// <summary>The screen-pixel bounds of the clip; empty when nothing is filled.</summary>
    public Rect screenBounds
    {
        get
        {
            var points = UIGeometry.s_points ??= new List<Vector2>();
            UIGeometry.ClipOutline(image, rectTransform.rect, points);
            return UIGeometry.Bounds(points, UIGeometry.ScreenMatrix(rectTransform));
        }
    }
}

/// <summary>
/// Where UI elements land on the screen. Each rectangle's local space has its pivot at the origin, y up, in canvas
/// units (as <see cref="RectTransform.rect"/>); its scale and its turns about x, y and z apply about its pivot and
/// carry down to its children. Turns out of the screen's plane are seen straight on: a piece turned about x
/// looks thinner vertically, about y thinner horizontally.
/// </summary>
public static class UIGeometry
{
    [ThreadStatic] static List<RectTransform>? s_chain;
    [ThreadStatic] internal static List<Vector2>? s_points;
    // While a pointer test runs nothing moves: each rectangle's place is worked out once for all the graphics
    // below it, by the same steps in the same order as alone.
    [ThreadStatic] static Dictionary<RectTransform, (Matrix4x4 m, Rect rect, Vector2 pivot)>? s_places;
    [ThreadStatic] static int s_stillDepth;
    const int PlacesRoom = 512;

    /// <summary>Until the scope ends, nothing that places rectangles changes: their places are kept.</summary>
    internal static StillScope Still()
    {
        // Room for a screen's rectangles at once: growing it as panels come and go would allocate mid-play.
        if (s_stillDepth++ == 0) (s_places ??= new(PlacesRoom)).Clear();
        return default;
    }

    internal readonly struct StillScope : IDisposable
    {
        public void Dispose()
        {
            if (--s_stillDepth == 0) s_places!.Clear();
        }
    }

    /// <summary>From a rectangle's local space to screen pixels (origin bottom-left).</summary>
    public static Matrix3x2 ScreenMatrix(RectTransform rt)
    {
        var chain = s_chain ??= new List<RectTransform>();
        chain.Clear();
        var places = s_stillDepth > 0 ? s_places : null;
        Matrix4x4 m;
        Rect rect;
        Vector2 pivot;
        for (var t = rt; ; t = (RectTransform)t.parent!)
        {
            if (places != null && places.TryGetValue(t, out var known))
            {
                (m, rect, pivot) = known;
                break;
            }
            if (t.isLayoutRoot)
            {
                float k = t.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
                rect = t.RootRect();
                pivot = new Vector2(rect.x + rect.width * t.pivot.X, rect.y + rect.height * t.pivot.Y);
                m = Matrix4x4.CreateTranslation(pivot.X, pivot.Y, 0f) * Matrix4x4.CreateScale(k, k, 1f);
                if (places != null) places[t] = (m, rect, pivot);
                break;
            }
            chain.Add(t);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            var r = c.LayoutIn(rect);
            var p = new Vector2(r.x + r.width * c.pivot.X, r.y + r.height * c.pivot.Y);
            var s = c.localScale;
            var b = c.gameObject.GetComponent<Button>();
            float press = b != null && b.isPressed ? b.pressedScale : 1f;
            var local = Matrix4x4.CreateScale(s.X * press, s.Y * press, s.Z);
            if (!c.localRotation.IsIdentity) local *= Matrix4x4.CreateFromQuaternion(c.localRotation);
            local *= Matrix4x4.CreateTranslation(p.X - pivot.X, p.Y - pivot.Y, 0f);
            m = local * m;
            rect = r;
            pivot = p;
            if (places != null) places[c] = (m, rect, pivot);
        }
        chain.Clear();
        // Seen straight on: depth is dropped.
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    /// <summary>Screen pixels (origin bottom-left) bounding a rectangle as it is drawn: scaled and turned.</summary>
    public static Rect ScreenRect(RectTransform rt)
    {
        var r = rt.rect;
        var m = ScreenMatrix(rt);
        Span<Vector2> c = [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)];
        return Bounds(c, m);
    }

    /// <summary>Whether a screen point lies on the rectangle as it is drawn; an edge-on rectangle holds none.</summary>
    public static bool Contains(RectTransform rt, Vector2 screenPoint)
    {
        if (!TryInvert(ScreenMatrix(rt), out var inv)) return false;
        return rt.rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    // Edge-on (or shrunk to nothing) is not invertible in practice, whatever rounding leaves.
    internal static bool TryInvert(Matrix3x2 m, out Matrix3x2 inv)
    {
        inv = default;
        return MathF.Abs(m.GetDeterminant()) > 1e-6f && Matrix3x2.Invert(m, out inv);
    }

    /// <summary>The enabled masks above an element (its own object's excluded), outermost first.</summary>
    public static void GetMasks(Component c, List<Mask> into)
    {
        into.Clear();
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<Mask>();
            if (m != null && m.isActiveAndEnabled) into.Insert(0, m);
        }
    }

    /// <summary>Whether every mask above an element lets a screen point through.</summary>
    public static bool PassesMasks(Component c, Vector2 screenPoint)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<Mask>();
            if (m != null && m.isActiveAndEnabled && !m.Contains(screenPoint)) return false;
        }
        return true;
    }

    /// <summary>The screen bounds the masks above an element leave it, or null when no mask is above it.</summary>
    public static Rect? ClipBounds(Component c)
    {
        Rect? clip = null;
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var m = t.gameObject.GetComponent<Mask>();
            if (m == null || !m.isActiveAndEnabled) continue;
            var b = m.screenBounds;
            clip = clip is { } r ? Intersect(r, b) : b;
        }
        return clip;
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax)), y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// The outline of what an image (or a plain rectangle, for null) covers in its local space: the rectangle, the
    /// filled part of it, or for a radial fill a fan whose first point is the centre. Empty when nothing is filled.
    /// </summary>
    public static void ClipOutline(Image? img, Rect r, List<Vector2> into) => ClipOutline(img, r, into, false);

    /// <summary>As <see cref="ClipOutline(Image?, Rect, List{Vector2})"/>, or the part left unfilled.</summary>
    public static void ClipOutline(Image? img, Rect r, List<Vector2> into, bool unfilled)
    {
        into.Clear();
        bool isFilled = img != null && img.type == ImageType.Filled;
        float fill = isFilled ? Mathf.Clamp01(img!.fillAmount) : 1f;
        if (unfilled) fill = 1f - fill;
        if (fill >= 1f)
        {
            AddRect(into, r);
            return;
        }
        if (fill <= 0f) return;
        if (img!.fillMethod == FillMethod.Radial360)
        {
            // What a clockwise sweep leaves is the counter-clockwise sweep of the rest.
            RadialFan(StartDirection(img), img.fillClockwise != unfilled, r, fill, into);
            return;
        }
        var filled = FilledRect(img, r, unfilled ? 1f - fill : fill);
        if (!unfilled) AddRect(into, filled);
        else if (img.fillMethod == FillMethod.Horizontal)
            AddRect(into, img.fillOrigin == 1 ? Rect.MinMax(r.xMin, r.yMin, filled.xMin, r.yMax) : Rect.MinMax(filled.xMax, r.yMin, r.xMax, r.yMax));
        else
            AddRect(into, img.fillOrigin == 1 ? Rect.MinMax(r.xMin, r.yMin, r.xMax, filled.yMin) : Rect.MinMax(r.xMin, filled.yMax, r.xMax, r.yMax));
    }

    /// <summary>The filled part of a horizontally or vertically filled rectangle.</summary>
    public static Rect FilledRect(Image img, Rect r, float fill)
    {
        fill = Mathf.Clamp01(fill);
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * fill;
            return new Rect(img.fillOrigin == 1 ? r.xMax - w : r.x, r.y, w, r.height);
        }
        float h = r.height * fill;
        return new Rect(r.x, img.fillOrigin == 1 ? r.yMax - h : r.y, r.width, h);
    }

    /// <summary>Whether a local point lies in the filled part of an image's rectangle.</summary>
    public static bool FillContains(Image img, Rect r, Vector2 p)
    {
        if (!r.Contains(p)) return false;
        float fill = img.fillAmount;
        if (fill >= 1f) return true;
        if (fill <= 0f) return false;
        if (img.fillMethod != FillMethod.Radial360) return FilledRect(img, r, fill).Contains(p);
        var v = p - r.center;
        return v.LengthSquared() < 1e-8f || SweepAngle(img, v) <= fill * MathF.Tau;
    }

    // The radial fill starts at the origin side (0 bottom, 1 right, 2 top, 3 left) and sweeps clockwise unless told.
    static Vector2 StartDirection(Image img) => (img.fillOrigin & 3) switch
    {
        1 => Vector2.UnitX,
        2 => Vector2.UnitY,
        3 => -Vector2.UnitX,
        _ => -Vector2.UnitY,
    };

    static float SweepAngle(Image img, Vector2 v) => SweepAngle(StartDirection(img), img.fillClockwise, v);

    static float SweepAngle(Vector2 d, bool clockwise, Vector2 v)
    {
        float cross = d.X * v.Y - d.Y * v.X;
        float a = MathF.Atan2(clockwise ? -cross : cross, Vector2.Dot(d, v));
        return a < 0f ? a + MathF.Tau : a;
    }

    static void RadialFan(Vector2 d0, bool clockwise, Rect r, float fill, List<Vector2> into)
    {
        var c = r.center;
        float hw = r.width / 2f, hh = r.height / 2f, end = fill * MathF.Tau;
        float sign = clockwise ? -1f : 1f;
        Vector2 Edge(float a)
        {
            float cos = MathF.Cos(a), sin = MathF.Sin(a) * sign;
            var d = new Vector2(d0.X * cos - d0.Y * sin, d0.X * sin + d0.Y * cos);
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }
        into.Add(c);
        into.Add(Edge(0f));
        // The corners the sweep passes, in sweep order, keep the outline on the rectangle.
        Span<float> corners = stackalloc float[4];
        Span<Vector2> at = [new(r.xMin, r.yMin), new(r.xMax, r.yMin), new(r.xMax, r.yMax), new(r.xMin, r.yMax)];
        for (int i = 0; i < 4; i++) corners[i] = SweepAngle(d0, clockwise, at[i] - c);
        for (int n = 0; n < 4; n++)
        {
            int best = -1;
            for (int i = 0; i < 4; i++)
                if (corners[i] > 0f && corners[i] < end && (best < 0 || corners[i] < corners[best])) best = i;
            if (best < 0) break;
            into.Add(at[best]);
            corners[best] = float.MaxValue;
        }
        into.Add(Edge(end));
    }

    static void AddRect(List<Vector2> into, Rect r)
    {
        into.Add(new Vector2(r.xMin, r.yMin));
        into.Add(new Vector2(r.xMax, r.yMin));
        into.Add(new Vector2(r.xMax, r.yMax));
        into.Add(new Vector2(r.xMin, r.yMax));
    }

    internal static Rect Bounds(List<Vector2> points, Matrix3x2 m) => Bounds(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points), m);

    internal static Rect Bounds(ReadOnlySpan<Vector2> points, Matrix3x2 m)
    {
        if (points.Length == 0) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            var q = Vector2.Transform(p, m);
            x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y);
            x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>The product of the canvas groups' alphas above an element.</summary>
    public static float GroupAlpha(Component c)
    {
        float a = 1f;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled) a *= g.alpha;
        }
        return a;
    }
}

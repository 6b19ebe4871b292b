using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

public sealed partial class DrawManager
{
    /// <summary>Line width in world units; the line lies 1 m in front of the camera, so this is a few pixels.</summary>
    public const float LINE_WIDTH = 0.005f;
    /// <summary>How far in front of the camera the line lies when the drawing layer is on an overlay canvas.</summary>
    public const float LINE_PLANE_DISTANCE = 1f;
    public static readonly Color LINE_COLOR = new(1f, 0.96f, 0.62f);
    public static readonly Color LINE_EDGE_COLOR = new(0.05f, 0.04f, 0.12f, 0.65f);

    readonly PointerEventData m_pointer = new();
    readonly List<RaycastResult> m_hits = new();
    readonly LinePointData m_hitScratch = new();

    /// <summary>The stroke being drawn now, read by the preview; null when no finger is drawing.</summary>
    internal StrokeInProgress? currentStroke { get; private set; }

    internal sealed class StrokeInProgress(List<LinePointData> points, TouchInfo? touch)
    {
        public readonly List<LinePointData> points = points;
        public readonly TouchInfo? touch = touch;
        public readonly LinePointData last = new();
        /// <summary>Every hit position a quarter of the sampling distance apart: what "Forgiving shapes" counts a small spiral's turns on.</summary>
        public readonly List<Vector2> trail = new();
        public bool hasLast;
        public bool cancelled;
        // The last position fed to the hit test, where the next jump is measured from.
        public Vector2 lastFed;
        public bool hasFed;
    }

    /// <summary>Seconds a cancelled stroke's line takes to fade away.</summary>
    public const float CANCEL_FADE_TIME = 0.3f;

    /// <summary>
    /// Takes back the stroke being drawn (Esc, or a right click while drawing): nothing is built or paid and its
    /// line fades. False when no stroke is being drawn.
    /// </summary>
    public bool CancelStroke()
    {
        if (currentStroke is not { cancelled: false } stroke) return false;
        stroke.cancelled = true;
        return true;
    }

    // A right click while the left button draws; a touch has no such gesture and keeps to lifting.
    static bool CancelAsked(TouchInfo t) => !Input.touchSupported && Input.GetMouseButtonDown(1) && t.state != TouchState.Ended;

    static bool IsDrawEnabled => GameManager.Instance is { isDrawEnabled: true };

    /// <summary>Called by the game sequence every frame while drawing is enabled.</summary>
    public void CheckDrawLine()
    {
        var t = InputManager.instance?.GetTouchInfo(0);
        // The drawing layer lies under the whole HUD: a press that lands on a button is the button's.
        if (t != null && t.state == TouchState.Began && EventSystem.current.ButtonAt(t.nativePosition) == null) StartTask(CoDrawLine());
    }

    /// <summary>One stroke from touch-down to release, then its classification and placement.</summary>
    public IEnumerator<Wait?> CoDrawLine()
    {
        var lineObj = CreateLineRenderer();
        var line = lineObj.GetComponent<LineRenderer>();
        var t = InputManager.instance?.GetTouchInfo(0);
        var points = new List<LinePointData>();
        var stroke = new StrokeInProgress(points, t);
        currentStroke = stroke;
        try
        {
            if (t == null) yield break;
            // Every place the pointer passed since the last frame comes first, then where it is now.
            FeedTrail(stroke, line);
            Feed(stroke, line, t.nativePosition, always: true);
            yield return null;
            // A finger that vanished without an end (Illegal) counts as lifted where it last was.
            while (t.state is not (TouchState.Ended or TouchState.Illegal) && IsDrawEnabled)
            {
                if (CancelAsked(t)) stroke.cancelled = true;
                if (stroke.cancelled) break;
                FeedTrail(stroke, line);
                Feed(stroke, line, t.nativePosition, always: true);
                yield return null;
            }
            // The way to where the button was let go, inside the frame that saw it.
            if (t.state == TouchState.Ended && !stroke.cancelled && IsDrawEnabled) FeedTrail(stroke, line);
            if (currentStroke == stroke) currentStroke = null;
            if (stroke.cancelled)
            {
                GameEvents.Raise(GameEvents.STROKE, "Cancelled");
                yield return StartTask(CoFadeLine(lineObj));
            }
            else if (stroke.hasLast && IsDrawEnabled)
            {
                CheckLinePoint(points, stroke.last.m_localPos, stroke.last.m_worldPos, true);
                yield return StartTask(CoCheckDrawLineType(lineObj, points, stroke.trail));
            }
            // Drawing went off under the finger (a banner, the king's fall): the stroke is dropped, and says so.
            else if (stroke.hasLast) yield return StartTask(CoDropLine(lineObj, t.IsIllegal ? stroke.last.m_localPos : t.nativePosition));
        }
        finally
        {
            if (currentStroke == stroke) currentStroke = null;
            if (!lineObj.IsDestroyed) Destroy(lineObj);
            points.Clear();
        }
    }

    // The line and its edge fade out together; the object goes when the capture ends.
    IEnumerator<Wait?> CoFadeLine(GameObject lineObj)
    {
        var lines = lineObj.GetComponentsInChildren<LineRenderer>();
        var from = new Color[lines.Length];
        for (int i = 0; i < lines.Length; i++) from[i] = lines[i].startColor;
        for (float t = 0f; t < CANCEL_FADE_TIME; t += Time.unscaledDeltaTime)
        {
            float k = 1f - t / CANCEL_FADE_TIME;
            for (int i = 0; i < lines.Length; i++)
                lines[i].startColor = lines[i].endColor = from[i].WithAlpha(from[i].a * k);
            yield return null;
        }
    }

    // The mouse's trail while its left button is held; touches report no trail and have their jumps filled.
    static IReadOnlyList<PointerSample>? MouseTrail() =>
        Input.touchSupported || Input.touchCount > 0 || InputManager.blocked ? null : Input.pointerTrail;

    void FeedTrail(StrokeInProgress stroke, LineRenderer? line)
    {
        if (MouseTrail() is not { Count: > 0 } trail) return;
        bool fed = false;
        for (int i = 0; i < trail.Count; i++)
        {
            var p = trail[i];
            if (p.IsHeld(0))
            {
                Feed(stroke, line, p.position, always: false);
                fed = true;
            }
            // Let go inside this frame: what follows belongs to no stroke.
            else if (fed) break;
        }
    }

    /// <summary>
    /// One pointer position through the hit test, the first of a stroke stored whatever its distance. A jump
    /// longer than the sampling distance (a fast stroke on a slow frame, or a platform that reports no motion
    /// between frames) is filled along the straight segment first, so a stroke's samples do not depend on the
    /// frame rate. A trail position is taken once; the frame's own position always (a still finger grows the line).
    /// </summary>
    void Feed(StrokeInProgress stroke, LineRenderer? line, Vector2 pos, bool always)
    {
        if (stroke.hasFed)
        {
            var from = stroke.lastFed;
            float d = Vector2.Distance(from, pos);
            if (d == 0f && !always) return;
            // Quarter steps: the stored samples then lie within a quarter of the distance past the one before,
            // as a slow hand's do.
            float step = Settings.moveMinDistance / 4f;
            if (step > 0f && d > step)
            {
                int n = (int)MathF.Ceiling(d / step);
                for (int k = 1; k < n; k++) Hit(stroke, line, Vector2.Lerp(from, pos, k / (float)n), false);
            }
        }
        Hit(stroke, line, pos, !stroke.hasFed);
        stroke.lastFed = pos;
        stroke.hasFed = true;
    }

    void Hit(StrokeInProgress stroke, LineRenderer? line, Vector2 pos, bool write)
    {
        var hit = IsUGUIHit(line, stroke.points, pos, write);
        if (hit == null) return;
        Remember(stroke, hit);
        var trail = stroke.trail;
        if (trail.Count == 0 || Vector2.Distance(trail[^1], pos) >= Settings.moveMinDistance / 4f) trail.Add(pos);
    }

    static void Remember(StrokeInProgress stroke, LinePointData hit)
    {
        stroke.last.CopyFrom(hit);
        stroke.hasLast = true;
    }

    /// <summary>A new line object for a stroke, under this manager.</summary>
    public GameObject CreateLineRenderer()
    {
        var go = new GameObject("Line", transform);
        // A dark edge under the bright line: on mid-tone ground, where the pale line alone is faint, it keeps 3:1; made first so it draws first.
        var edgeObj = new GameObject("Edge", go.transform);
        var edge = edgeObj.AddComponent<LineRenderer>();
        edge.material = new Material(LINE_EDGE_COLOR, "Sprites/Default");
        edge.positionCount = 0;
        edge.widthMultiplier = LINE_WIDTH * 1.8f;
        var line = go.AddComponent<LineRenderer>();
        line.material = m_lineMaterial ?? new Material(LINE_COLOR, "Sprites/Default");
        line.positionCount = 0;
        line.startWidth = LINE_WIDTH;
        line.endWidth = LINE_WIDTH;
        return go;
    }

    /// <summary>
    /// Hit test of a screen position against the drawing layer: extends the line and offers the sample to
    /// the list. The result is reused by the next call; copy what you keep.
    /// </summary>
    public LinePointData? IsUGUIHit(LineRenderer? lineRenderer, List<LinePointData> linePointList, Vector2 pos, bool write)
    {
        m_pointer.position = pos;
        EventSystem.current.RaycastAll(m_pointer, m_hits);
        for (int i = 0; i < m_hits.Count; i++)
        {
            var h = m_hits[i];
            if (h.gameObject.layer != CommonDefines.OBJ_LAYER_DRAWLINE_RAYCAST) continue;
            var w = LineWorldPoint(h, pos);
            CheckLinePoint(linePointList, pos, w, write);
            if (lineRenderer != null)
            {
                Append(lineRenderer, w);
                if (lineRenderer.transform.childCount > 0)
                {
                    var edge = lineRenderer.transform.GetChild(0).GetComponent<LineRenderer>();
                    if (edge != null) Append(edge, w + Vector3.Normalize(w - CameraPosition(h)) * 0.001f);
                }
            }
            m_hitScratch.m_localPos = pos;
            m_hitScratch.m_worldPos = w;
            m_hitScratch.m_centerAngle = m_hitScratch.m_baseAngle = m_hitScratch.m_befoAngle = 0f;
            return m_hitScratch;
        }
        m_hits.Clear();
        return null;
    }

    static void Append(LineRenderer line, Vector3 w)
    {
        int n = line.positionCount;
        line.positionCount = n + 1;
        line.SetPosition(n, w);
    }

    static Vector3 CameraPosition(in RaycastResult h) =>
        (h.canvas != null && h.canvas.renderMode == RenderMode.ScreenSpaceCamera ? h.canvas.worldCamera : Camera.main)?.transform.position ?? Vector3.Zero;

    // On a camera canvas the hit lies on its plane; an overlay has no depth, so put the line just in front of the main camera.
    static Vector3 LineWorldPoint(in RaycastResult h, Vector2 pos)
    {
        if (h.canvas != null && h.canvas.renderMode == RenderMode.ScreenSpaceCamera && h.canvas.worldCamera != null) return h.worldPosition;
        var cam = Camera.main;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(pos, LINE_PLANE_DISTANCE)) : new Vector3(pos, 0f);
    }

    /// <summary>Stores a sample if it is far enough from the last one, or always when <paramref name="write"/> is set.</summary>
    public bool CheckLinePoint(List<LinePointData> linePointDatas, Vector2 localPos, Vector3 worldPos, bool write) =>
        AddSample(linePointDatas, localPos, worldPos, write, Settings.moveMinDistance, null);

    /// <summary>
    /// The sampling rule, shared by the capture and the preview's copy. <paramref name="reuse"/> supplies the
    /// sample object when the caller pools them.
    /// </summary>
    internal static bool AddSample(List<LinePointData> list, Vector2 localPos, Vector3 worldPos, bool write, float minDistance, LinePointData? reuse)
    {
        if (list.Count == 0)
        {
            list.Add(Fill(reuse ?? new LinePointData(), localPos, worldPos, 0f, 0f));
            return true;
        }
        var first = list[0];
        var prev = list[^1];
        float d = Vector2.Distance(prev.m_localPos, localPos);
        if (!write && d < minDistance) return false;
        float baseAngle = Angle(localPos - first.m_localPos);
        float befo = Angle(localPos - prev.m_localPos);
        list.Add(Fill(reuse ?? new LinePointData(), localPos, worldPos, baseAngle, befo));
        if (list.Count == 2) list[0].m_baseAngle = baseAngle;
        else if (list.Count == 3)
        {
            list[0].m_befoAngle = befo;
            list[1].m_befoAngle = befo;
        }
        return true;
    }

    static LinePointData Fill(LinePointData p, Vector2 localPos, Vector3 worldPos, float baseAngle, float befo)
    {
        p.m_localPos = localPos;
        p.m_worldPos = worldPos;
        p.m_centerAngle = 0f;
        p.m_baseAngle = baseAngle;
        p.m_befoAngle = befo;
        return p;
    }
}

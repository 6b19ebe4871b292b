using System.Numerics;

namespace Quillmark.Engine;

/// <summary>A pointer at a screen position (pixels, origin bottom-left).</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem = null) => _ = eventSystem;
    public Vector2 position;
}

/// <summary>One UI element under the pointer.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public Canvas canvas;
    /// <summary>Where the pointer meets the element: on a camera canvas, the point on its plane in the world.</summary>
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    /// <summary>Distance from the camera for camera canvases; 0 on overlays.</summary>
    public float distance;
    public int sortingOrder;
    /// <summary>Draw order within the canvas: higher is in front.</summary>
    public int depth;
}

/// <summary>Marks a canvas as hit-testable by the event system. Canvases without one take part too; a disabled one opts out.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>
/// The UI event system: ray casts of all raycasters at a screen point, and the pointer that drives buttons
/// (hover, press, click). One per engine, made on first use.
/// </summary>
public sealed class EventSystem : IEngineSystem
{
    readonly List<RaycastResult> m_hits = new();
    readonly List<Canvas> m_canvases = new();
    Button? m_pressed, m_hovered;
    readonly PointerEventData m_pointer = new();
    bool m_wasDown;

    public int Order => -900;

    public static EventSystem current
    {
        get
        {
            var rt = EngineRuntime.Current;
            return rt.GetSystem<EventSystem>() ?? rt.AddSystem(new EventSystem());
        }
    }

    /// <summary>The object under the pointer last frame, if a UI element was there.</summary>
    public GameObject? hoveredObject { get; private set; }

    /// <summary>Every UI element at the pointer, front to back: higher canvas sort order first, then later-drawn first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        m_canvases.Clear();
        for (int cIndex = 0; cIndex < Canvas.allCanvases.Count; cIndex++)
        {
            var c = Canvas.allCanvases[cIndex];
            if (!c.isActiveAndEnabled) continue;
            var rc = c.GetComponent<GraphicRaycaster>();
            if (rc != null && !rc.enabled) continue;
            // Nested canvases are walked with their root.
            if (c.transform.parent != null && c.transform.parent.GetComponentInParent<Canvas>() != null) continue;
            m_canvases.Add(c);
        }
        using var still = UIGeometry.Still();
        foreach (var canvas in m_canvases)
        {
            var graphics = GraphicsUnder(canvas);
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.raycastTarget || !g.isActiveAndEnabled || !BlocksRaycasts(g)) continue;
                if (!UIGeometry.Contains(g.rectTransform, data.position) || !UIGeometry.PassesMasks(g, data.position)) continue;
                var hit = new RaycastResult
                {
                    gameObject = g.gameObject, graphic = g, canvas = canvas, screenPosition = data.position,
                    sortingOrder = canvas.sortingOrder, depth = i,
                };
                if (canvas.renderMode == RenderMode.ScreenSpaceCamera && canvas.worldCamera != null)
                {
                    hit.distance = canvas.planeDistance;
                    hit.worldPosition = canvas.worldCamera.ScreenToWorldPoint(new Vector3(data.position, canvas.planeDistance));
                }
                else hit.worldPosition = new Vector3(data.position, 0f);
                results.Add(hit);
            }
        }
        results.Sort(static (a, b) =>
        {
            // Overlays lie over camera canvases whatever their order.
            int ao = a.canvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, bo = b.canvas.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (ao != bo) return bo.CompareTo(ao);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
            return b.depth.CompareTo(a.depth);
        });
    }

    /// <summary>
    /// Every graphic under the canvas in drawing order, switched-off ones too (the caller skips them, and the
    /// order of the rest is the same): walked again only when something in the canvas's subtree changed.
    /// </summary>
    List<Graphic> GraphicsUnder(Canvas canvas)
    {
        if (canvas.m_raycastGraphics is { } cached && canvas.m_raycastGraphicsVersion == canvas.transform.m_subtreeVersion) return cached;
        var list = canvas.m_raycastGraphics ??= new List<Graphic>();
        list.Clear();
        canvas.gameObject.GetComponentsInChildren(list, includeInactive: true);
        canvas.m_raycastGraphicsVersion = canvas.transform.m_subtreeVersion;
        return list;
    }

    static bool BlocksRaycasts(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    // The button a press lands on: the one under the topmost hit, when it takes presses now.
    static Button? TopButton(List<RaycastResult> hits)
    {
        if (hits.Count == 0) return null;
        var b = hits[0].gameObject.GetComponentInParent<Button>();
        return b != null && b.isActiveAndEnabled && b.interactable && Interactable(b) ? b : null;
    }

    readonly List<RaycastResult> m_probeHits = new();
    readonly PointerEventData m_probe = new();

    /// <summary>The button a press at <paramref name="position"/> would go to, or null.</summary>
    public Button? ButtonAt(Vector2 position)
    {
        m_probe.position = position;
        RaycastAll(m_probe, m_probeHits);
        var b = TopButton(m_probeHits);
        m_probeHits.Clear();
        return b;
    }

    static bool Interactable(Component c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.isActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    // The pointer: the first touch when there is one, else the mouse's left button.
    public void OnInput()
    {
        bool down;
        Vector2 pos;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = t.position;
            down = t.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        else
        {
            pos = Input.mousePosition;
            down = Input.GetMouseButton(0);
        }

        m_pointer.position = pos;
        RaycastAll(m_pointer, m_hits);
        hoveredObject = m_hits.Count > 0 ? m_hits[0].gameObject : null;
        var top = TopButton(m_hits);

        if (m_hovered != null && m_hovered != top) m_hovered.isHovered = false;
        m_hovered = top;
        if (top != null) top.isHovered = true;

        if (down && !m_wasDown)
        {
            m_pressed = top;
            if (top != null) top.isPressed = true;
        }
        else if (!down && m_wasDown)
        {
            var pressed = m_pressed;
            m_pressed = null;
            if (pressed != null)
            {
                pressed.isPressed = false;
                if (pressed == top && !pressed.IsDestroyed) pressed.Press();
            }
        }
        else if (down && m_pressed != null && m_pressed.IsDestroyed) m_pressed = null;
        m_wasDown = down;
    }
}

namespace Quillmark.Engine;

/// <summary>
/// The headless host's renderer: draws nothing, and keeps what a frame would have shown — how many meshes each
/// camera sees, the world sprites, the visible texts of the canvases in drawing order and where each UI element
/// lands with the clip its masks leave it — for tests and replays. It also runs the
/// debug GUI pass, so menus drawn there still react to the pointer.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    readonly List<Canvas> m_canvases = new();
    readonly List<Graphic> m_graphics = new();

    public int Frames { get; private set; }
    public int MeshesSeen { get; private set; }
    /// <summary>Texts of active labels with some opacity, back to front.</summary>
    public List<string> VisibleTexts { get; } = new();
    /// <summary>Every UI element drawn last frame, back to front, with the screen clip its masks leave it.</summary>
    public List<UiDraw> UiDraws { get; } = new();
    /// <summary>World sprites some camera sees, with the sprite each showed.</summary>
    public List<(SpriteRenderer renderer, Sprite sprite)> Sprites { get; } = new();

    /// <summary>The last frame's record of the first element on an object of that name.</summary>
    public UiDraw? FindDraw(string objectName)
    {
        foreach (var d in UiDraws)
            if (d.graphic.gameObject.name == objectName) return d;
        return null;
    }

    /// <summary>Makes the host call this renderer after each frame.</summary>
    public static RecordingRenderer Attach(HeadlessHost host)
    {
        var r = new RecordingRenderer();
        host.AfterFrame += _ => r.Render(host.Runtime);
        return r;
    }

    public void Render(EngineRuntime runtime)
    {
        Frames++;
        MeshesSeen = 0;
        for (int camIndex = 0; camIndex < Camera.allCameras.Count; camIndex++)
        {
            var cam = Camera.allCameras[camIndex];
            if (!cam.isActiveAndEnabled) continue;
            for (int rIndex = 0; rIndex < MeshRenderer.all.Count; rIndex++)
            {
                var r = MeshRenderer.all[rIndex];
                if (r.mesh != null && (cam.cullingMask & (1 << r.gameObject.layer)) != 0) MeshesSeen++;
            }
        }
        Sprites.Clear();
        for (int sIndex = 0; sIndex < SpriteRenderer.all.Count; sIndex++)
        {
            var s = SpriteRenderer.all[sIndex];
            if (s.sprite == null || !s.isActiveAndEnabled) continue;
            foreach (var cam in Camera.allCameras)
                if (cam.isActiveAndEnabled && (cam.cullingMask & (1 << s.gameObject.layer)) != 0) { Sprites.Add((s, s.sprite)); break; }
        }
        VisibleTexts.Clear();
        UiDraws.Clear();
        m_canvases.Clear();
        for (int cIndex = 0; cIndex < Canvas.allCanvases.Count; cIndex++)
        {
            var c = Canvas.allCanvases[cIndex];
            if (!c.isActiveAndEnabled || (c.transform.parent != null && c.transform.parent.GetComponentInParent<Canvas>() != null)) continue;
            int at = m_canvases.Count;
            while (at > 0 && Key(m_canvases[at - 1]) > Key(c)) at--;
            m_canvases.Insert(at, c);
        }
        foreach (var c in m_canvases)
        {
            m_graphics.Clear();
            c.gameObject.GetComponentsInChildren(m_graphics);
            foreach (var g in m_graphics)
            {
                if (!g.isActiveAndEnabled || g.color.a * UIGeometry.GroupAlpha(g) <= 0.001f) continue;
                var own = g.GetComponent<Mask>();
                if (own != null && own.isActiveAndEnabled && !own.showMaskGraphic) continue;
                var draw = new UiDraw(g, UIGeometry.ScreenRect(g.rectTransform), UIGeometry.ClipBounds(g));
                if (!draw.isVisible) continue;
                UiDraws.Add(draw);
                if (g is Text t && t.text.Length > 0) VisibleTexts.Add(t.text);
            }
        }
        GUI.RunPass(runtime, null);
    }

    // Camera canvases draw before overlays; each group in sort order.
    static long Key(Canvas c) => (c.renderMode == RenderMode.ScreenSpaceOverlay || c.worldCamera == null ? 1L << 32 : 0L) + c.sortingOrder;

    public void Dispose() { }
}

/// <summary>One UI element as drawn: its screen bounds (pixels, origin bottom-left) and its masks' clip, if any.</summary>
public readonly record struct UiDraw(Graphic graphic, Rect bounds, Rect? clip)
{
    /// <summary>The part of the bounds left after the clip.</summary>
    public Rect shown => clip is { } c ? UIGeometry.Intersect(bounds, c) : bounds;

    public bool isVisible => shown.width > 0.01f && shown.height > 0.01f || clip == null;
}

namespace Quillmark.Engine;

/// <summary>
/// The headless host's renderer: draws nothing, and keeps what a frame would have shown — how many meshes each
/// camera sees, and the visible texts of the canvases in drawing order — for tests and replays. It also runs the
/// debug GUI pass, so menus drawn there still react to the pointer.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    readonly List<Canvas> m_canvases = new();
    readonly List<Text> m_texts = new();

    public int Frames { get; private set; }
    public int MeshesSeen { get; private set; }
    /// <summary>Texts of active labels with some opacity, back to front.</summary>
    public List<string> VisibleTexts { get; } = new();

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
        VisibleTexts.Clear();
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
            m_texts.Clear();
            c.gameObject.GetComponentsInChildren(m_texts);
            foreach (var t in m_texts)
                if (t.isActiveAndEnabled && t.text.Length > 0 && t.color.a * UIGeometry.GroupAlpha(t) > 0.001f) VisibleTexts.Add(t.text);
        }
        GUI.RunPass(runtime, null);
    }

    // Camera canvases draw before overlays; each group in sort order.
    static long Key(Canvas c) => (c.renderMode == RenderMode.ScreenSpaceOverlay || c.worldCamera == null ? 1L << 32 : 0L) + c.sortingOrder;

    public void Dispose() { }
}

using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Lights a character's parts up for a moment when something happens to it (a hit, a freeze, a stun) by
/// swapping the parts to one shared glowing material and back, so a flash costs no allocation and keeps batching.
/// </summary>
public sealed class HitFlash : MonoBehaviour
{
    public enum Kind { Hit, Freeze, Stun, Hurt }

    static readonly Material s_hit = new(new Color(1f, 1f, 1f)) { emission = new Color(0.9f, 0.9f, 0.9f) };
    // Icy white, not the soldiers' sky blue.
    static readonly Material s_freeze = new(new Color(0.9f, 0.97f, 1f)) { emission = new Color(0.45f, 0.55f, 0.65f) };
    static readonly Material s_stun = new(new Color(1f, 0.95f, 0.45f)) { emission = new Color(0.6f, 0.55f, 0.1f) };
    static readonly Material s_hurt = new(new Color(1f, 0.35f, 0.3f)) { emission = new Color(0.7f, 0.1f, 0.05f) };

    MeshRenderer[] m_renderers = [];
    Material[] m_materials = [];
    float m_left;
    float m_lastHit = -1f;
    GameObject? m_model;

    public float flashTime = 0.07f;
    /// <summary>Blows closer together than this strobe instead of holding the flash on.</summary>
    public float flashGap = 0.14f;

    /// <summary>Whether a flash is showing now.</summary>
    public bool isFlashing => m_left > 0f;

    public void Flash(Kind kind, float seconds = -1f)
    {
        if (kind == Kind.Hit && m_left > 0f) return;
        if (kind == Kind.Hit && Time.time - m_lastHit < flashGap) return;
        if (kind == Kind.Hit) m_lastHit = Time.time;
        Collect();
        var m = kind switch { Kind.Freeze => s_freeze, Kind.Stun => s_stun, Kind.Hurt => s_hurt, _ => s_hit };
        for (int i = 0; i < m_renderers.Length; i++)
            if (!m_renderers[i].IsDestroyed) m_renderers[i].material = m;
        m_left = seconds > 0f ? seconds : flashTime;
        enabled = true;
    }

    void Collect()
    {
        var model = GetComponent<CharObj>()?.model ?? gameObject;
        if (m_model == model && m_renderers.Length > 0) return;
        Restore();
        m_model = model;
        m_renderers = model.GetComponentsInChildren<MeshRenderer>();
        m_materials = new Material[m_renderers.Length];
        for (int i = 0; i < m_renderers.Length; i++) m_materials[i] = m_renderers[i].material;
    }

    /// <summary>Ends a flash showing now, putting the model's own materials back.</summary>
    public void EndFlash()
    {
        if (m_left > 0f) Restore();
        m_left = 0f;
    }

    /// <summary>Finds the model's materials again after they were recoloured (call <see cref="EndFlash"/> first).</summary>
    public void Recollect()
    {
        m_renderers = [];
        m_model = null;
        Collect();
    }

    void Restore()
    {
        for (int i = 0; i < m_renderers.Length; i++)
            if (!m_renderers[i].IsDestroyed) m_renderers[i].material = m_materials[i];
    }

    // Found up front, so the first blow in a busy wave costs no allocation.
    protected override void Start()
    {
        Collect();
        if (m_left <= 0f) enabled = false;
    }

    protected override void Update()
    {
        if (m_left <= 0f) { enabled = false; return; }
        m_left -= Time.deltaTime;
        if (m_left <= 0f) { Restore(); enabled = false; }
    }
}

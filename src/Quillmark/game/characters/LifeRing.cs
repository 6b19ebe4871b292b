using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// A ring on the ground round a soldier that shrinks as its time runs out; in the last second the ring and
/// the soldier blink, so a row never vanishes without warning.
/// </summary>
public sealed class LifeRing : MonoBehaviour
{
    public const int SEGMENTS = 40;
    public const float BLINK_TIME = 1f;
    /// <summary>Blinks per second in the last second.</summary>
    public const float BLINK_RATE = 8f;

    public float m_radius = 0.5f;
    public LineRenderer? m_line;
    /// <summary>A wider dark line under the ring, so it stands out on light ground as well as dark.</summary>
    public LineRenderer? m_edge;
    public Color m_edgeColor = new(0.08f, 0.09f, 0.16f, 0.85f);
    public Color m_color = new(1f, 0.93f, 0.55f, 0.95f);
    public Color m_lastColor = new(1f, 0.63f, 0.44f, 1f);

    TrapSoldier? m_trap;
    CharObj? m_owner;
    MeshRenderer[] m_renderers = [];
    bool m_hidden;

    /// <summary>The part of the ring still drawn, 1 to 0.</summary>
    public float fraction { get; private set; } = 1f;
    /// <summary>Whether the blink hides the soldier this frame.</summary>
    public bool blinkedOut => m_hidden;

    protected override void Start()
    {
        m_trap = GetComponent<TrapSoldier>();
        m_owner = GetComponent<Soldier>();
        if (m_line != null) m_line.positionCount = SEGMENTS + 1;
        if (m_edge != null) m_edge.positionCount = SEGMENTS + 1;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (m_trap == null || m_line == null) return;
        float total = MathF.Max(0.01f, m_trap.m_destroyTime);
        float left = m_trap.timeLeft;
        bool alive = m_trap.hp > 0 && (m_owner == null || m_owner.hp > 0);
        fraction = Math.Clamp(left / total, 0f, 1f);
        m_line.enabled = alive && fraction > 0f;
        bool last = left <= BLINK_TIME;
        bool off = alive && last && left > 0f && ((int)(left * BLINK_RATE * 2f) & 1) == 1;
        var c = last ? m_lastColor : m_color;
        m_line.startColor = m_line.endColor = off ? c.WithAlpha(0.15f) : c;
        if (m_edge != null)
        {
            m_edge.enabled = m_line.enabled;
            m_edge.startColor = m_edge.endColor = off ? m_edgeColor.WithAlpha(0.1f) : m_edgeColor;
        }
        // The arc runs clockwise from the front and drains toward it.
        var centre = transform.position + new Vector3(0f, 0.05f, 0f);
        for (int i = 0; i <= SEGMENTS; i++)
        {
            float a = MathF.Tau * fraction * i / SEGMENTS;
            var at = centre + new Vector3(MathF.Sin(a) * m_radius, 0f, MathF.Cos(a) * m_radius);
            m_line.SetPosition(i, at);
            m_edge?.SetPosition(i, at - new Vector3(0f, 0.01f, 0f));
        }
        SetHidden(off);
    }

    void SetHidden(bool hidden)
    {
        if (hidden == m_hidden) return;
        m_hidden = hidden;
        if (m_renderers.Length == 0 && m_owner?.model is { } model) m_renderers = model.GetComponentsInChildren<MeshRenderer>();
        foreach (var r in m_renderers)
            if (!r.IsDestroyed) r.enabled = !hidden;
    }
}

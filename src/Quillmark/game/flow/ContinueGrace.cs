using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// What a continue's grace looks like: gold stars circling the revived king while he blinks gold. The continue
/// makes it when the grace begins and destroys it in the frame the grace ends, so it shows exactly as long as
/// the king cannot be hurt.
/// </summary>
public sealed class ContinueGrace : MonoBehaviour
{
    public const int STAR_COUNT = 6;
    const float RADIUS = 0.9f, HEIGHT = 1.1f, TURN_SPEED = 200f, BLINK_EVERY = 0.3f, BLINK_TIME = 0.12f;
    static readonly Color s_gold = new(1f, 0.84f, 0.3f);
    static readonly Color s_glow = new(0.9f, 0.7f, 0.15f);

    HitFlash? m_flash;
    float m_clock;
    float m_nextBlink;

    /// <summary>The grace's look on the king, until the object is destroyed.</summary>
    public static ContinueGrace Show(Player king)
    {
        var go = new GameObject("ContinueGrace", king.transform);
        go.transform.localPosition = new Vector3(0f, HEIGHT, 0f);
        for (int i = 0; i < STAR_COUNT; i++)
        {
            float a = MathF.Tau * i / STAR_COUNT;
            // Every other star a little higher: a crown's ring rather than a flat wheel.
            ModelKit.Part(go.transform, "Star", ModelKit.Ball, s_gold,
                new Vector3(MathF.Cos(a) * RADIUS, (i % 2) * 0.18f, MathF.Sin(a) * RADIUS), new Vector3(0.16f, 0.16f, 0.16f), default, s_glow, false);
        }
        var grace = go.AddComponent<ContinueGrace>();
        grace.m_flash = king.GetComponent<HitFlash>();
        return grace;
    }

    protected override void Update()
    {
        m_clock += Time.deltaTime;
        transform.localEulerAngles = new Vector3(0f, m_clock * TURN_SPEED, 0f);
        float pulse = 1f + 0.12f * MathF.Sin(m_clock * 12f);
        transform.localScale = new Vector3(pulse, 1f, pulse);
        if (m_clock >= m_nextBlink)
        {
            m_nextBlink += BLINK_EVERY;
            m_flash?.Flash(HitFlash.Kind.Stun, BLINK_TIME);
        }
    }
}

using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The loop hint beside the line hint: a hand goes once round a circle and on past where it began, leaving a
/// dotted trail, with the start marked, so the overlap that makes tear gas is seen before the first stroke.
/// Runs on scaled time like the line hint and allocates nothing once built.
/// </summary>
public sealed class GestureLoopUI : MonoBehaviour
{
    /// <summary>Seconds for the whole loop, overlap included.</summary>
    public float m_loopTime = 1.6f;
    /// <summary>How far round the hand goes: a little more than one turn.</summary>
    public float m_turns = 1.15f;
    public float m_radius = 48f;
    public RectTransform? m_hand;
    /// <summary>The trail, in drawing order; each dot shows once the hand has passed it.</summary>
    public Image[] m_dots = [];
    public Image? m_startMark;
    public CanvasGroup? m_group;

    readonly WaitForSeconds m_hold = new(0.45f), m_gap = new(0.2f);
    float[] m_dotAlpha = [];

    /// <summary>Local time of the current pass.</summary>
    public float t { get; private set; }

    protected override void Start()
    {
        m_dotAlpha = new float[m_dots.Length];
        for (int i = 0; i < m_dots.Length; i++) m_dotAlpha[i] = m_dots[i].color.a;
        StartTask(Co_Loop());
    }

    protected override void OnDestroy() => StopAllTasks();

    /// <summary>The point of the loop at fraction <paramref name="f"/> of the pass: from the top, clockwise, the overlap tucked in.</summary>
    public Vector2 PointAt(float f)
    {
        float a = MathF.PI / 2f - MathF.Tau * m_turns * f;
        float past = Mathf.Clamp01((f * m_turns - 1f) / MathF.Max(0.01f, m_turns - 1f));
        float r = m_radius * (1f - 0.16f * past);
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    IEnumerator<Wait?> Co_Loop()
    {
        while (true)
        {
            t = 0f;
            Show(1f);
            while (t < m_loopTime)
            {
                float f = t / m_loopTime;
                if (m_hand != null) m_hand.anchoredPosition = PointAt(f);
                for (int i = 0; i < m_dots.Length; i++)
                {
                    var c = m_dots[i].color;
                    float want = (i + 0.5f) / m_dots.Length <= f ? m_dotAlpha[i] : 0f;
                    if (c.a != want) m_dots[i].color = c.WithAlpha(want);
                }
                yield return null;
                t += Time.deltaTime;
            }
            if (m_hand != null) m_hand.anchoredPosition = PointAt(1f);
            yield return m_hold;
            Show(0f);
            yield return m_gap;
        }
    }

    void Show(float a)
    {
        if (m_group != null) m_group.alpha = a;
    }
}

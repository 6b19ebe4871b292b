namespace Quillmark.Engine.Raylib;

/// <summary>
/// Chooses the 3D view's resolution from what the last frames cost: a step down when a window of frames runs
/// over the budget and drawing is a large part of it, a step up when two windows in a row stay well under it.
/// Software GL pays for every pixel on the CPU, so a busy machine keeps its frame rate at a softer picture.
/// </summary>
public sealed class DynamicResolution
{
    /// <summary>Scales of the 3D view, widths and heights alike (0.6 draws about a third of the pixels).</summary>
    public static readonly float[] Steps = [1f, 0.85f, 0.72f, 0.6f];

    /// <summary>A window of frames longer than this on average is too slow (30 frames per second).</summary>
    public const float BudgetMilliseconds = 1000f / 30f;
    /// <summary>Frames averaged before a decision.</summary>
    public const int Window = 20;
    /// <summary>Frames left out at the start and after each change: shaders compiling, the new size settling.</summary>
    public const int Settle = 30;
    /// <summary>Quick enough to step up: the next step draws up to 1.4 times the pixels.</summary>
    const float UpShare = 0.7f;
    /// <summary>Below this share of the frame, drawing is not what makes it long: a smaller picture would not help.</summary>
    const float DrawShare = 0.4f;
    /// <summary>A frame this long is a hitch (a load, a jump, the window dragged), not the steady cost.</summary>
    const float Hitch = 250f;

    int m_step, m_skip = Settle, m_count, m_quickWindows;
    float m_total, m_draw;
    float? m_held;

    /// <summary>The scale the frames chose.</summary>
    public float Scale => Steps[m_step];

    /// <summary>A scale kept whatever the frames cost and whatever the GL (benchmarks, tests), or null.</summary>
    public float? Held => m_held;

    public void Hold(float? scale) => m_held = scale is { } s ? Math.Clamp(s, 0.25f, 1f) : null;

    /// <summary>
    /// One presented frame's cost in milliseconds, without the pacing wait: all of it, and the part spent
    /// drawing and presenting. Frames that ran the engine more or less than once (a jump, a pause) are left out
    /// by the caller.
    /// </summary>
    public void Observe(float totalMs, float drawMs)
    {
        if (m_skip > 0) { m_skip--; return; }
        if (totalMs <= 0f || totalMs > Hitch) return;
        m_total += totalMs;
        m_draw += drawMs;
        if (++m_count < Window) return;
        float total = m_total / m_count, draw = m_draw / m_count;
        m_total = m_draw = 0f;
        m_count = 0;
        if (total > BudgetMilliseconds && draw > total * DrawShare && m_step < Steps.Length - 1)
        {
            Change(+1);
            return;
        }
        if (total < BudgetMilliseconds * UpShare && m_step > 0)
        {
            if (++m_quickWindows >= 2) Change(-1);
        }
        else m_quickWindows = 0;
    }

    void Change(int by)
    {
        m_step += by;
        m_skip = Settle;
        m_quickWindows = 0;
    }
}

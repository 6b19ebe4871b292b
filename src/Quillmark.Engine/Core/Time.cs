namespace Quillmark.Engine;

/// <summary>The engine's clock. Hosts feed it real elapsed time; game code reads it through <see cref="Time"/>.</summary>
public sealed class Clock
{
    public const float MaxDelta = 1f / 3f;
    public float time, deltaTime, unscaledTime, unscaledDeltaTime, fixedTime, realtimeSinceStartup;
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public int frameCount;
    public bool inFixedStep;
    internal float fixedAccumulator;

    /// <summary>Step 1 of the frame: advance by the real elapsed time.</summary>
    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        realtimeSinceStartup += realDelta;
        float capped = MathF.Min(realDelta, MaxDelta);
        unscaledDeltaTime = capped;
        unscaledTime += capped;
        deltaTime = capped * timeScale;
        time += deltaTime;
        fixedAccumulator += deltaTime;
        frameCount++;
    }
}

/// <summary>A view of the running engine's clock, in the shape game code expects.</summary>
public static class Time
{
    static Clock Clock => EngineRuntime.CurrentOrNull?.clock ?? s_idle;
    static readonly Clock s_idle = new();

    /// <summary>Scaled seconds since start; during a fixed step, the fixed time.</summary>
    public static float time => Clock.inFixedStep ? Clock.fixedTime : Clock.time;
    /// <summary>Scaled frame delta; during a fixed step, the fixed delta.</summary>
    public static float deltaTime => Clock.inFixedStep ? Clock.fixedDeltaTime : Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float unscaledTime => Clock.unscaledTime;
    public static float realtimeSinceStartup => Clock.realtimeSinceStartup;
    public static float fixedDeltaTime { get => Clock.fixedDeltaTime; set => Clock.fixedDeltaTime = value > 0f ? value : Clock.fixedDeltaTime; }
    public static float fixedTime => Clock.fixedTime;
    public static int frameCount => Clock.frameCount;
    public static float timeScale
    {
        get => Clock.timeScale;
        set => Clock.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}

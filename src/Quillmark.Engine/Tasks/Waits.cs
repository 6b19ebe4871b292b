namespace Quillmark.Engine;

/// <summary>
/// What a frame task may yield. Waits hold no per-task state, so one instance can be cached and shared.
/// Yielding null waits one frame.
/// </summary>
public abstract class Wait
{
    /// <summary>One frame.</summary>
    public static readonly WaitForFrame Frame = new();
}

public sealed class WaitForFrame : Wait
{
}

/// <summary>Scaled game seconds: stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float seconds { get; } = seconds;
}

/// <summary>Unscaled seconds: runs on while the time scale is 0.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : Wait
{
    public float seconds { get; } = seconds;
}

/// <summary>Until the condition holds; tested once per frame, from the next frame on.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>While the condition holds; tested once per frame, from the next frame on.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> condition { get; } = condition;
}

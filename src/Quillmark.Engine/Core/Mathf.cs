namespace Quillmark.Engine;

/// <summary>Float helpers in degrees and metres, as game code expects them.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>Signed shortest difference from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);
    public static float Sign(float f) => f >= 0f ? 1f : -1f;
}

/// <summary>Rotation helpers in the engine's conventions (degrees; the shorter way round).</summary>
public static class QuaternionMath
{
    /// <summary>The angle in degrees, 0 to 180, of the turn that takes <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float Angle(System.Numerics.Quaternion a, System.Numerics.Quaternion b)
    {
        float dot = MathF.Abs(System.Numerics.Quaternion.Dot(System.Numerics.Quaternion.Normalize(a), System.Numerics.Quaternion.Normalize(b)));
        // Near-equal rotations round to a dot a hair above 1.
        return dot >= 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>; never past it.</summary>
    public static System.Numerics.Quaternion RotateTowards(System.Numerics.Quaternion from, System.Numerics.Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle <= 0f || maxDegreesDelta >= angle) return System.Numerics.Quaternion.Normalize(to);
        if (maxDegreesDelta <= 0f) return System.Numerics.Quaternion.Normalize(from);
        // Slerp takes the short way (it flips the sign of a negative dot).
        return System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(from, to, maxDegreesDelta / angle));
    }
}

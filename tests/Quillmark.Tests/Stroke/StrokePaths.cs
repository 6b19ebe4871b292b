using System.Numerics;
using static Quillmark.DrawManager;

namespace Quillmark.Tests.Stroke;

/// <summary>Finger paths in screen pixels (y up), as dense as a finger reports them, plus human wobble.</summary>
static class StrokePaths
{
    public static readonly Vector2 Centre = new(360, 640);

    /// <summary>A polyline walked in steps of about <paramref name="step"/> pixels.</summary>
    public static List<Vector2> Polyline(float step, params Vector2[] corners)
    {
        var path = new List<Vector2> { corners[0] };
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / step));
            for (int k = 1; k <= n; k++) path.Add(Vector2.Lerp(a, b, k / (float)n));
        }
        return path;
    }

    /// <summary>A straight stroke of <paramref name="length"/> pixels at <paramref name="degrees"/>.</summary>
    public static List<Vector2> Line(Vector2 from, float degrees, float length, float step = 8f)
    {
        float r = degrees * MathF.PI / 180f;
        return Polyline(step, from, from + new Vector2(MathF.Cos(r), MathF.Sin(r)) * length);
    }

    /// <summary>
    /// An arc about <paramref name="centre"/>: from <paramref name="startDeg"/> through <paramref name="sweepDeg"/>
    /// (positive counter-clockwise), radius eased from <paramref name="r0"/> to <paramref name="r1"/>, y squeezed by
    /// <paramref name="yScale"/>.
    /// </summary>
    public static List<Vector2> Arc(Vector2 centre, float r0, float r1, float startDeg, float sweepDeg, float yScale = 1f, float step = 8f)
    {
        float avgR = (r0 + r1) / 2f;
        int n = Math.Max(8, (int)MathF.Ceiling(MathF.Abs(sweepDeg) * MathF.PI / 180f * avgR / step));
        var path = new List<Vector2>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            float f = k / (float)n;
            float a = (startDeg + sweepDeg * f) * MathF.PI / 180f;
            float r = r0 + (r1 - r0) * f;
            path.Add(centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * yScale));
        }
        return path;
    }

    /// <summary>
    /// A hand's version of a path: a slow sideways drift, a small tremor, and a speed that changes along the
    /// way (points dropped where the hand is fast).
    /// </summary>
    public static List<Vector2> Human(List<Vector2> path, int seed, float wobble = 6f, float tremor = 1.5f)
    {
        var rnd = new Random(seed);
        float phase = (float)rnd.NextDouble() * 6.28f;
        var result = new List<Vector2>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            // Fast stretches skip some of the dense points, as a real pointer does between frames.
            if (i > 0 && i < path.Count - 1 && rnd.NextDouble() < 0.35) continue;
            var dir = i + 1 < path.Count ? path[i + 1] - path[i] : path[i] - path[i - 1];
            var normal = dir == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(new Vector2(-dir.Y, dir.X));
            float drift = MathF.Sin(phase + i * 0.09f) * wobble;
            var jitter = new Vector2((float)(rnd.NextDouble() * 2 - 1), (float)(rnd.NextDouble() * 2 - 1)) * tremor;
            result.Add(path[i] + normal * drift + jitter);
        }
        return result;
    }

    /// <summary>The samples the capture stores for a path: one per minimum distance, then the final position.</summary>
    public static List<LinePointData> Sample(IReadOnlyList<Vector2> path, float minDistance = 40f)
    {
        var list = new List<LinePointData>();
        foreach (var p in path) AddSample(list, p, default, false, minDistance, null);
        AddSample(list, path[^1], default, true, minDistance, null);
        return list;
    }

    /// <summary>Samples given by their angles directly, for the cases that hinge on exact values.</summary>
    public static List<LinePointData> Angles(params (float baseAngle, float befo)[] angles)
    {
        var list = new List<LinePointData>();
        for (int i = 0; i < angles.Length; i++)
            list.Add(new LinePointData { m_localPos = new Vector2(100 + 40 * i, 100), m_baseAngle = angles[i].baseAngle, m_befoAngle = angles[i].befo });
        return list;
    }

    public static List<Vector2> Reversed(List<Vector2> path)
    {
        var r = new List<Vector2>(path);
        r.Reverse();
        return r;
    }
}

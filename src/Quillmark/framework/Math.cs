/*
 * Numeric helpers that keep no state of their own. The angle methods all rest on CalcRadian, and
 * TouchInfoRecord reads swipe and flick directions through them. The Repeat overloads bring a
 * value back into a range: the int and float ones loop until it fits, while the vector and color
 * ones go through RepeatOnce and shift each component by a single period. The distance methods
 * project onto segments and also report where along them the measured points lie.
 */
using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

/// <summary>Small numeric helpers of the framework: direction angles and sectors, wrapping, segment distances.</summary>
public static class Math
{
    const float RAD_TO_DEG = 57.29578f;
    const float TWO_PI = MathF.PI * 2f;

    /// <summary>
    /// Atan2 gives -π to π, and 0 when both points coincide. Where y points down, as in
    /// TouchInfo.position, positive angles turn clockwise on screen and straight down is π/2.
    /// </summary>
    public static float CalcRadian(Vector2 start, Vector2 end) => MathF.Atan2(end.Y - start.Y, end.X - start.X);

    public static float CalcDegree(Vector2 start, Vector2 end) => CalcRadian(start, end) * RAD_TO_DEG;

    /// <summary>Which of divCount equal sectors of the full turn the direction falls in; -1 for no sectors.</summary>
    public static int CalcAngleType(int divCount, Vector2 start, Vector2 end, bool isHalfOffset)
    {
        if (divCount == 0) return -1;
        float r = CalcRadian(start, end);
        // Half a sector of turn centres sector 0 on the +X direction instead of starting it there,
        // and must come before the wrap below. With 4 sectors, straight up in y-down coordinates
        // is -π/2, becomes -π/4 here and 7π/4 after the wrap, and 3.5 truncates to sector 3.
        if (isHalfOffset) r += TWO_PI / divCount * 0.5f;
        if (r < 0f) r += TWO_PI;
        return (int)(r / TWO_PI * divCount);
    }

    /// <summary>True with a probability of rate percent.</summary>
    public static bool Random100(float rate)
    {
        rate = Mathf.Clamp(rate, 0f, 100f);
        return GameRandom.Range(0f, 100f) <= rate;
    }

    /// <summary>
    /// Both ends belong to the range, hence the + 1 in the period: for 1 to 5 it is 5, so 7 becomes
    /// 2 and 0 becomes 5.
    /// </summary>
    public static int Repeat(int val, int min, int max)
    {
        int period = max - min + 1;
        // An inverted range can leave no period to step by; without this return the loops below
        // would not end.
        if (period <= 0) return val;
        while (val < min) val += period;
        while (val > max) val -= period;
        return val;
    }

    /// <summary>
    /// Here the ends are one full period apart and both stay as they are: in 0 to 360, 360 is kept
    /// and 370 becomes 10.
    /// </summary>
    public static float Repeat(float val, float min, float max)
    {
        float period = max - min;
        // Written as a negation so that a NaN period returns here too.
        if (!(period > 0f)) return val;
        while (val < min) val += period;
        while (val > max) val -= period;
        return val;
    }

    /// <summary>
    /// Shifts by one period without looping, so the input must lie within one period of the range:
    /// in 0 to 360, 370 becomes 10 but 800 only drops to 440.
    /// </summary>
    static float RepeatOnce(float val, float min, float max)
    {
        float period = max - min;
        if (val < min) val += period;
        if (val > max) val -= period;
        return val;
    }

    public static Vector2 Repeat(Vector2 val, Vector2 min, Vector2 max) =>
        new(RepeatOnce(val.X, min.X, max.X), RepeatOnce(val.Y, min.Y, max.Y));

    public static Vector3 Repeat(Vector3 val, Vector3 min, Vector3 max) =>
        new(RepeatOnce(val.X, min.X, max.X), RepeatOnce(val.Y, min.Y, max.Y), RepeatOnce(val.Z, min.Z, max.Z));

    public static Color Repeat(Color val, Color min, Color max) =>
        new(RepeatOnce(val.r, min.r, max.r), RepeatOnce(val.g, min.g, max.g), RepeatOnce(val.b, min.b, max.b), RepeatOnce(val.a, min.a, max.a));

    /// <summary>
    /// A t outside 0 to 1 runs past the ends: from 0 to 10, 1.5 gives 15.
    /// </summary>
    public static Vector3 NoClampLerp(Vector3 start, Vector3 end, float t) => start + (end - start) * t;

    /// <summary>Distance from a point to a segment; the rate gives the nearest point, 0 at the start, 1 at the end.</summary>
    public static float CalcNearDistancePointToLine(Vector3 point, Vector3 lineStart, Vector3 lineEnd, out float lineNearestTargetRate)
    {
        var d = lineEnd - lineStart;
        var v = point - lineStart;
        // The point lies behind the start, or the segment has no length; leaving here keeps the
        // division by len below away from zero.
        if (Vector3.Dot(d, v) < Mathf.Epsilon)
        {
            lineNearestTargetRate = 0f;
            return v.Length();
        }
        if (Vector3.Dot(lineStart - lineEnd, point - lineEnd) < Mathf.Epsilon)
        {
            lineNearestTargetRate = 1f;
            return (point - lineEnd).Length();
        }
        float len = d.Length();
        lineNearestTargetRate = Vector3.Dot(d / len, v) / len;
        // The cross product's length is the segment's length times the point's height above it.
        // For (0,0,0) to (10,0,0) and the point (3,4,0) the rate is 0.3 and the distance 40 / 10 =
        // 4.
        return Vector3.Cross(d, v).Length() / len;
    }

    /// <summary>Distance between two segments at their closest points; the rates give those points along each.</summary>
    public static float CalcNearDistanceLineToLine(Vector3 line1StartPoint, Vector3 line1EndPoint, Vector3 line2StartPoint, Vector3 line2EndPoint,
        out float line1NearestTargetRate, out float line2NearestTargetRate)
    {
        line1NearestTargetRate = 0f;
        line2NearestTargetRate = 0f;
        var d1 = line1EndPoint - line1StartPoint;
        var d2 = line2EndPoint - line2StartPoint;
        var w = line2StartPoint - line1StartPoint;
        float a = Vector3.Dot(d2, d2);
        if (a > 0f)
        {
            // e and f are d1 and w with their part along d2 removed, both negated. What remains is
            // the movement across the second line, so the best rate on the first is e·f / e·e.
            var e = d2 * (Vector3.Dot(d1, d2) / a) - d1;
            var f = d2 * (Vector3.Dot(w, d2) / a) - w;
            float ee = Vector3.Dot(e, e);
            // e also vanishes when the first segment has no length, so this check guards the
            // division by ee as well.
            if (ee < Mathf.Epsilon)
            {
                // Parallel: the projection of the first start onto the second line, not clamped.
                line2NearestTargetRate = -Vector3.Dot(w, d2) / a;
                var projected = line2StartPoint + d2 * line2NearestTargetRate;
                float best = (line1StartPoint - line2StartPoint).Length();
                best = MathF.Min(best, (line1StartPoint - line2EndPoint).Length());
                best = MathF.Min(best, (line1EndPoint - line2StartPoint).Length());
                best = MathF.Min(best, (line1EndPoint - line2EndPoint).Length());
                best = MathF.Min(best, (line1StartPoint - projected).Length());
                return best;
            }
            line1NearestTargetRate = Mathf.Clamp01(Vector3.Dot(e, f) / ee);
            // Projects the point just chosen on the first line onto the second, so the first rate
            // must be final by now. For (0,0,0)-(4,0,0) and (1,-1,2)-(1,3,2) both rates are 0.25,
            // the points are (1,0,0) and (1,0,2), and the distance is 2.
            line2NearestTargetRate = Mathf.Clamp01(Vector3.Dot(d2, d1 * line1NearestTargetRate - w) / a);
        }
        return (line1StartPoint + d1 * line1NearestTargetRate - (line2StartPoint + d2 * line2NearestTargetRate)).Length();
    }
}

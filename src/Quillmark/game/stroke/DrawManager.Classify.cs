using System.Buffers;
using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>What the classification measured on one stroke, and the shape it chose.</summary>
public struct StrokeShape
{
    public DrawManager.LineType type;
    public int sampleCount;
    public float width, height;
    public float minAngle, maxAngle, sweep;
    public float minBaseAngle, maxBaseAngle, minBefoAngle, maxBefoAngle;
    public float diffBaseDirection, diffDirection;
    public int rightAngleCount;
    /// <summary>Direction from the first to the last sample.</summary>
    public float lastBaseAngle;
    /// <summary>Direction from the box's centre to the first sample, degrees: where the stroke began going round.</summary>
    public float firstCenterAngle;
    /// <summary>Pixels from the first to the last sample.</summary>
    public float endGap;
    /// <summary>True when the forgiving assist, not the rules, made this a circle or a bomb.</summary>
    public bool assisted;
    /// <summary>The sweep about the same centre over the finer trail (0 without one): what the assist counts turns on.</summary>
    public float trailSweep;
    /// <summary>The sweep the rules went by: the samples', or with the assist the larger of it and the trail's.</summary>
    public float ruleSweep;

    public readonly string DiagnosticLine() => string.Format(CultureInfo.InvariantCulture,
        "【{10}】\tminAngle\t{0}\tmaxAngle\t{1}\tminBaseAngle\t{2}\t maxBaseAngle\t{3}\tminBefoAngle\t{4}\tmaxBefoAngle\t{5}\tdiffBefoAngle\t{6}\tdiffBaseDirection\t{7}\tdiffDirection\t{8}\trightAngleCount\t{9}",
        minAngle, maxAngle, minBaseAngle, maxBaseAngle, minBefoAngle, maxBefoAngle, 0, diffBaseDirection, diffDirection, rightAngleCount, type);
}

public sealed partial class DrawManager
{
    /// <summary>A change of segment direction of at least this many degrees is a sharp turn.</summary>
    public const float SHARP_TURN_ANGLE = 50f;
    public const float CIRCLE_SWEEP = 360f;
    public const float VORTEX_SWEEP = 540f;
    public const int MIN_CLASSIFY_SAMPLES = 3;
    /// <summary>The forgiving assist: a loop sweeping this far whose ends meet this close (of the box's larger side) is a circle.</summary>
    public const float FORGIVING_SWEEP = 300f;
    public const float FORGIVING_END_GAP = 0.35f;

    float[] m_centerScratch = new float[64];

    /// <summary>The last stroke classified, for the preview's tests and diagnostics.</summary>
    public StrokeShape lastShape { get; private set; }

    readonly List<LinePointData> m_lastSamples = new();
    /// <summary>Copies of the samples of the last stroke classified, for tests and diagnostics.</summary>
    internal IReadOnlyList<LinePointData> lastSamples => m_lastSamples;

    /// <summary>
    /// The shape of a stroke: a pure function of its samples and the thresholds. Writes nothing into the
    /// samples; the centre angles go to <paramref name="centerAngles"/> when it is long enough.
    /// </summary>
    /// <param name="trail">
    /// The stroke's positions a quarter of the sampling distance apart. With the forgiving assist one and a half
    /// turns about the centre counted over them make a bomb: samples 40 apart round a small spiral's inner turns
    /// miss most of them, so spirals of a box under about 220 units came out as curves.
    /// </param>
    public static StrokeShape ClassifyStroke(IReadOnlyList<LinePointData> points, in StrokeSettings settings, Span<float> centerAngles = default, IReadOnlyList<Vector2>? trail = null)
    {
        int n = points.Count;
        var shape = new StrokeShape { type = LineType.Other, sampleCount = n };
        if (n < MIN_CLASSIFY_SAMPLES) return shape;

        var min = points[0].m_localPos;
        var max = min;
        for (int i = 1; i < n; i++)
        {
            min = Vector2.Min(min, points[i].m_localPos);
            max = Vector2.Max(max, points[i].m_localPos);
        }
        var c = (min + max) * 0.5f;
        shape.width = max.X - min.X;
        shape.height = max.Y - min.Y;

        float s = 0f, minAngle = 0f, maxAngle = 0f, sigma = 0f, prevCenter = 0f;
        int k = 0;
        shape.minBaseAngle = shape.maxBaseAngle = points[0].m_baseAngle;
        shape.minBefoAngle = shape.maxBefoAngle = points[0].m_befoAngle;
        for (int j = 0; j < n; j++)
        {
            var p = points[j];
            float center = Angle(p.m_localPos - c);
            if (j < centerAngles.Length) centerAngles[j] = center;
            if (j == 0) shape.firstCenterAngle = center;
            if (j >= 1)
            {
                s += Mathf.DeltaAngle(prevCenter, center);
                minAngle = MathF.Min(minAngle, s);
                maxAngle = MathF.Max(maxAngle, s);
                float t = Mathf.DeltaAngle(points[j - 1].m_befoAngle, p.m_befoAngle);
                shape.minBaseAngle = MathF.Min(shape.minBaseAngle, p.m_baseAngle);
                shape.maxBaseAngle = MathF.Max(shape.maxBaseAngle, p.m_baseAngle);
                shape.minBefoAngle = MathF.Min(shape.minBefoAngle, p.m_befoAngle);
                shape.maxBefoAngle = MathF.Max(shape.maxBefoAngle, p.m_befoAngle);
                if (MathF.Abs(t) >= SHARP_TURN_ANGLE && sigma != Mathf.Sign(t))
                {
                    sigma = Mathf.Sign(t);
                    k++;
                }
            }
            prevCenter = center;
        }
        shape.minAngle = minAngle;
        shape.maxAngle = maxAngle;
        shape.sweep = MathF.Abs(maxAngle - minAngle);
        shape.rightAngleCount = k;
        shape.diffBaseDirection = Spread(points, baseAngles: true);
        shape.diffDirection = Spread(points, baseAngles: false);
        shape.lastBaseAngle = points[n - 1].m_baseAngle;
        shape.endGap = Vector2.Distance(points[0].m_localPos, points[n - 1].m_localPos);
        shape.type = ChooseType(shape, settings);
        shape.ruleSweep = shape.sweep;
        if (settings.forgiving && trail is { Count: >= MIN_CLASSIFY_SAMPLES })
        {
            shape.trailSweep = SweepAbout(trail, c);
            shape.ruleSweep = MathF.Max(shape.sweep, shape.trailSweep);
            if (shape.type != LineType.Vortex && shape.width >= settings.moveMinLimit && shape.height >= settings.moveMinLimit && shape.trailSweep > VORTEX_SWEEP)
            {
                shape.type = LineType.Vortex;
                shape.assisted = true;
            }
        }
        if (settings.forgiving && shape.type is not (LineType.Circle or LineType.Vortex) && IsNearlyClosedLoop(shape, settings))
        {
            shape.type = LineType.Circle;
            shape.assisted = true;
        }
        return shape;
    }

    /// <summary>How far round <paramref name="c"/> a path goes, degrees: the span of its running angle.</summary>
    static float SweepAbout(IReadOnlyList<Vector2> path, Vector2 c)
    {
        float s = 0f, lo = 0f, hi = 0f, prev = Angle(path[0] - c);
        for (int i = 1; i < path.Count; i++)
        {
            float a = Angle(path[i] - c);
            s += Mathf.DeltaAngle(prev, a);
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
            prev = a;
        }
        return hi - lo;
    }

    static LineType ChooseType(in StrokeShape shape, in StrokeSettings st)
    {
        float w = shape.width, h = shape.height, m = st.moveMinLimit, l = st.obliquaLimit, a = shape.lastBaseAngle;
        float baseLimit = st.baseDirectionLimit;
        if (w >= m && shape.sweep > VORTEX_SWEEP && h >= m) return LineType.Vortex;
        if (w >= m && shape.sweep > CIRCLE_SWEEP && h >= m) return LineType.Circle;
        if (shape.diffBaseDirection > baseLimit || shape.diffDirection > st.befoDirectionLimit)
            return shape.rightAngleCount >= 2 ? LineType.RightAngle : LineType.Curve;
        if (shape.diffBaseDirection < baseLimit)
        {
            if (Between(a, 180f - l, 180f + l) || Between(a, 0f, l) || Between(a, 360f - l, 360f)) return LineType.HLine;
            if (Between(a, 90f - l, 90f + l) || Between(a, 270f - l, 270f + l)) return LineType.VLine;
            return LineType.Obliqua;
        }
        return LineType.Other;
    }

    // Human circles sweep a median of about 347 degrees: most stop just short of the start or just reach it.
    static bool IsNearlyClosedLoop(in StrokeShape shape, in StrokeSettings st) =>
        shape.width >= st.moveMinLimit && shape.height >= st.moveMinLimit && shape.sweep >= FORGIVING_SWEEP
        && shape.endGap <= FORGIVING_END_GAP * MathF.Max(shape.width, shape.height);

    static bool Between(float v, float lo, float hi) => v >= lo && v < hi;

    /// <summary>Degrees in (−180, 180]; 0 for no difference.</summary>
    public static float Angle(Vector2 d) => d == Vector2.Zero ? 0f : MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;

    static float Spread(IReadOnlyList<LinePointData> points, bool baseAngles)
    {
        int n = points.Count;
        float[]? rented = null;
        Span<float> angles = n <= 256 ? stackalloc float[n] : (rented = ArrayPool<float>.Shared.Rent(n)).AsSpan(0, n);
        for (int i = 0; i < n; i++) angles[i] = baseAngles ? points[i].m_baseAngle : points[i].m_befoAngle;
        float spread = ArcSpread(angles);
        if (rented != null) ArrayPool<float>.Shared.Return(rented);
        return spread;
    }

    /// <summary>
    /// The width of the smallest arc of directions that holds every angle: 360 less the widest gap between
    /// neighbours, going round. A signed min-to-max difference breaks on sets that cross ±180 (most circles
    /// drawn a little short of closing came out straight). Sorts <paramref name="angles"/> in place.
    /// </summary>
    public static float ArcSpread(Span<float> angles)
    {
        int n = angles.Length;
        if (n < 2) return 0f;
        for (int i = 0; i < n; i++)
            if (angles[i] <= -180f) angles[i] += 360f;
        angles.Sort();
        // Going round from the last back to the first: when that gap is the widest the arc is plain max − min.
        float widest = angles[0] + 360f - angles[n - 1];
        int at = -1;
        for (int i = 0; i + 1 < n; i++)
        {
            float gap = angles[i + 1] - angles[i];
            if (gap > widest)
            {
                widest = gap;
                at = i;
            }
        }
        return at < 0 ? angles[n - 1] - angles[0] : 360f - widest;
    }

    /// <summary>Classifies a finished stroke, writes its centre angles and builds what it names.</summary>
    public IEnumerator<Wait?> CoCheckDrawLineType(GameObject? lineRendererObj, List<LinePointData> linePointDatas, IReadOnlyList<Vector2>? trail = null)
    {
        int n = linePointDatas.Count;
        if (m_centerScratch.Length < n) m_centerScratch = new float[Math.Max(n, m_centerScratch.Length * 2)];
        var shape = ClassifyStroke(linePointDatas, Settings, m_centerScratch, trail);
        if (n >= MIN_CLASSIFY_SAMPLES)
            for (int i = 0; i < n; i++) linePointDatas[i].m_centerAngle = m_centerScratch[i];
        lastShape = shape;
        // Copies in reused objects: the stroke's own samples are cleared when it ends.
        for (int i = m_lastSamples.Count; i < n; i++) m_lastSamples.Add(new LinePointData());
        if (m_lastSamples.Count > n) m_lastSamples.RemoveRange(n, m_lastSamples.Count - n);
        for (int i = 0; i < n; i++) m_lastSamples[i].CopyFrom(linePointDatas[i]);
        if (shape.type == LineType.Other)
        {
            if (n < MIN_CLASSIFY_SAMPLES) CommonExtensions.DebugLog("Lineが短すぎます。");
            // A stroke long enough to be meant but of no shape says so; a slip of a click says nothing.
            else BuiltNothing(DroppedHint.NO_SHAPE, linePointDatas);
        }
        else CommonExtensions.DebugLog(shape.DiagnosticLine());
        GameEvents.Raise(GameEvents.STROKE, shape.type.ToString());
        yield return StartTask(CoCreateLineObject(shape.type, lineRendererObj, linePointDatas));
    }
}

using System.Numerics;
using Xunit;
using Xunit.Abstractions;
using static Quillmark.DrawManager;
using static Quillmark.Tests.Stroke.StrokePaths;

namespace Quillmark.Tests.Stroke;

/// <summary>The "Forgiving shapes" assist, and how people's circles fare with it and with the preview's ring.</summary>
public class StrokeAssistTests(ITestOutputHelper output)
{
    static readonly StrokeSettings Off = StrokeSettings.Default;
    static readonly StrokeSettings On = StrokeSettings.Default with { forgiving = true };

    // With the trail the capture keeps beside the samples: positions a quarter of the sampling distance apart.
    static StrokeShape Classify(IReadOnlyList<Vector2> path, StrokeSettings s) => ClassifyStroke(Sample(path), s, default, Trail(path));

    static List<Vector2> Trail(IReadOnlyList<Vector2> path) => [.. Sample(path, 10f).Select(p => p.m_localPos)];

    public static TheoryData<string, List<Vector2>, LineType, LineType> Cases => new()
    {
        // name, path, with the assist off, with it on
        { "circle ending exactly at its start", Human(Arc(Centre, 200, 200, 90, 360), 1), LineType.Curve, LineType.Circle },
        { "circle 30 degrees short, clockwise", Human(Arc(Centre, 180, 170, 200, -330), 2), LineType.Curve, LineType.Circle },
        { "circle overlapping: already a circle", Human(Arc(Centre, 200, 200, 0, 390), 3), LineType.Circle, LineType.Circle },
        { "small loop under the size limit", Human(Arc(Centre, 60, 60, 0, 345), 4, wobble: 2), LineType.Curve, LineType.Curve },
        { "a spiral stays a bomb", Human(Arc(Centre, 200, 50, 10, -760), 5), LineType.Vortex, LineType.Vortex },
        { "a C open by a sixth of a turn", Human(Arc(Centre, 200, 200, 30, 300), 15), LineType.Curve, LineType.Curve },
        { "half circle", Human(Arc(Centre, 200, 200, 0, 180), 6), LineType.Curve, LineType.Curve },
        { "three-quarter circle: ends far apart", Human(Arc(Centre, 200, 200, 90, 280), 7), LineType.Curve, LineType.Curve },
        { "left bracket", Human(Polyline(8, new(400, 900), new(250, 900), new(250, 400), new(400, 400)), 8), LineType.Curve, LineType.Curve },
        { "caret", Human(Polyline(8, new(150, 500), new(360, 800), new(570, 500)), 9), LineType.Curve, LineType.Curve },
        { "a V: two sharp turns", Human(Polyline(8, new(150, 850), new(360, 450), new(570, 850)), 10), LineType.RightAngle, LineType.RightAngle },
        { "question mark", Human(Join(Arc(new(360, 800), 120, 120, 160, -250), Polyline(8, new(400, 690), new(360, 600), new(360, 480))), 11), LineType.Curve, LineType.Curve },
        { "zig-zag", Human(Polyline(6, new(130, 850), new(560, 820), new(170, 620), new(580, 560)), 12), LineType.RightAngle, LineType.RightAngle },
        { "straight line", Human(Line(new(120, 640), 3, 480), 13), LineType.HLine, LineType.HLine },
        { "closed triangle", Human(Polyline(8, new(360, 900), new(560, 500), new(160, 500), new(355, 890)), 14), LineType.Curve, LineType.Circle },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_assist_makes_nearly_closed_loops_circles_and_leaves_open_shapes_alone(string name, List<Vector2> path, LineType off, LineType on)
    {
        _ = name;
        Assert.Equal(off, Classify(path, Off).type);
        var assisted = Classify(path, On);
        Assert.Equal(on, assisted.type);
        Assert.Equal(on != off, assisted.assisted);
    }

    /// <summary>
    /// Circles as people draw them: any size from small to large, any start, both ways, an uneven radius, a
    /// wobble, and a sweep spread round one turn as in human gesture logs (median about 347 degrees, quartiles
    /// about 336 and 363).
    /// </summary>
    static List<Vector2> HumanCircle(Random rnd, float sweep)
    {
        float r = 95f + (float)rnd.NextDouble() * 210f;
        float start = (float)rnd.NextDouble() * 360f;
        bool ccw = rnd.NextDouble() < 0.5;
        float squash = 0.8f + (float)rnd.NextDouble() * 0.35f;
        float r1 = r * (0.85f + (float)rnd.NextDouble() * 0.3f);
        var arc = Arc(Centre, r, r1, start, ccw ? sweep : -sweep, yScale: squash, step: 4f + (float)rnd.NextDouble() * 18f);
        return Human(arc, rnd.Next(), wobble: r * 0.05f, tremor: 2f);
    }

    static float HumanSweep(Random rnd)
    {
        // A normal spread with the logs' quartiles: sd = IQR / 1.35.
        double u1 = 1 - rnd.NextDouble(), u2 = rnd.NextDouble();
        double z = Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
        return (float)(348 + z * 20);
    }

    [Fact]
    public void People_s_circles_build_gas_with_the_preview_and_with_the_assist()
    {
        var rnd = new Random(20);
        const int N = 300;
        int asDrawn = 0, assisted = 0, withPreview = 0;
        for (int i = 0; i < N; i++)
        {
            float sweep = HumanSweep(rnd);
            var drawn = HumanCircle(new Random(i), sweep);
            if (Classify(drawn, Off).type == LineType.Circle) asDrawn++;
            if (Classify(drawn, On).type == LineType.Circle) assisted++;
            // With the ring: the player goes on until the preview says gas, then lifts a moment later.
            var longer = HumanCircle(new Random(i), 440f);
            int lift = -1;
            var samples = new List<LinePointData>();
            for (int k = 0; k < longer.Count && lift < 0; k++)
            {
                var copy = Sample(longer.Take(k + 1).ToList());
                if (copy.Count >= 3 && ClassifyStroke(copy, Off).type == LineType.Circle) lift = k;
            }
            if (lift >= 0)
            {
                // About a tenth of a second of reaction, however fast the hand was going.
                int late = Math.Min(longer.Count - 1, lift + 1 + rnd.Next(4));
                if (Classify(longer.Take(late + 1).ToList(), Off).type == LineType.Circle) withPreview++;
            }
        }
        output.WriteLine($"{N} human circles: {asDrawn} gas as drawn, {assisted} with the assist, {withPreview} drawn on until the preview showed gas");
        Assert.InRange(asDrawn, N / 5, N / 2);
        Assert.True(assisted >= N * 8 / 10, $"{assisted} of {N} with the assist");
        Assert.True(withPreview >= N * 9 / 10, $"{withPreview} of {N} with the preview");
    }

    /// <summary>
    /// Spirals as people draw them (1.55 to 1.85 turns in to an inner radius of 15 to 27, a wobble of 4 units,
    /// any start, both ways, any speed) by outer radius, round their box's centre and with the pole drifting off
    /// it (a hand that tightens toward one side). Off, the rule stands; on, the turns counted over the trail
    /// keep every bomb a bomb and make more of the small ones bombs, while circles of up to 1.3 turns stay circles.
    /// </summary>
    [Fact]
    public void Small_spirals_are_bombs_with_the_assist()
    {
        output.WriteLine("| outer radius | pole | over the minimum box | off: bombs | on: bombs | on: circles (1 to 1.3 turns) kept |");
        output.WriteLine("|---:|---|---:|---:|---:|---:|");
        foreach (bool drift in new[] { false, true })
            foreach (float r in new[] { 90f, 101f, 110f, 130f, 150f, 220f })
            {
                int big = 0, off = 0, on = 0, circles = 0;
                const int N = 20;
                for (int i = 0; i < N; i++)
                {
                    var rnd = new Random(i * 7 + (int)r);
                    float turns = 1.55f + (float)rnd.NextDouble() * 0.3f;
                    float inner = 15f + (float)rnd.NextDouble() * 12f;
                    float way = rnd.NextDouble() < 0.5 ? 1f : -1f;
                    float towards = (float)rnd.NextDouble() * MathF.Tau;
                    var pole = drift ? new Vector2(MathF.Cos(towards), MathF.Sin(towards)) * r * 0.4f : Vector2.Zero;
                    var spiral = Human(Spiral(r, inner, (float)rnd.NextDouble() * 360f, way * turns * 360f, 4f + (float)rnd.NextDouble() * 10f, pole), i, wobble: 4f, tremor: 1.5f);
                    var plain = Classify(spiral, Off);
                    if (plain.width < Off.moveMinLimit || plain.height < Off.moveMinLimit) continue;
                    big++;
                    bool wasBomb = plain.type == LineType.Vortex, isBomb = Classify(spiral, On).type == LineType.Vortex;
                    if (wasBomb) off++;
                    if (isBomb) on++;
                    Assert.False(wasBomb && !isBomb, "the assist took a bomb away");
                    float loop = 1f + (float)rnd.NextDouble() * 0.3f;
                    var circle = Human(Arc(Centre, r, r * (0.85f + (float)rnd.NextDouble() * 0.3f), (float)rnd.NextDouble() * 360f, -way * loop * 360f, step: 4f + (float)rnd.NextDouble() * 10f), i, wobble: r * 0.05f, tremor: 2f);
                    if (Classify(circle, On).type == LineType.Circle) circles++;
                }
                output.WriteLine($"| {r} | {(drift ? "drifting" : "centred")} | {big} of {N} | {off} | {on} | {circles} of {big} |");
                if (!drift) Assert.Equal(big, on);
                Assert.Equal(big, circles);
            }
    }

    /// <summary>An Archimedean spiral round <see cref="StrokePaths.Centre"/>, its pole moving by <paramref name="pole"/> as it tightens.</summary>
    static List<Vector2> Spiral(float outer, float inner, float startDeg, float sweepDeg, float step, Vector2 pole)
    {
        int n = (int)(MathF.Abs(sweepDeg) * MathF.PI / 180f * (outer + inner) / 2f / step) + 8;
        var path = new List<Vector2>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            float f = k / (float)n;
            float a = (startDeg + sweepDeg * f) * MathF.PI / 180f;
            path.Add(Centre + pole * f + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (outer + (inner - outer) * f));
        }
        return path;
    }

    /// <summary>The preview's ring shows the sweep the rule goes by: with the assist, the trail's turns where they are more.</summary>
    [Fact]
    public void The_ring_s_sweep_is_the_rule_s()
    {
        int seen = 0;
        for (int i = 0; i < 40; i++)
        {
            var rnd = new Random(i);
            float towards = (float)rnd.NextDouble() * MathF.Tau;
            var spiral = Human(Spiral(110f, 15f + (float)rnd.NextDouble() * 12f, (float)rnd.NextDouble() * 360f, 1.6f * 360f, 6f, new Vector2(MathF.Cos(towards), MathF.Sin(towards)) * 44f), i, wobble: 4f);
            var off = Classify(spiral, Off);
            var on = Classify(spiral, On);
            Assert.Equal(off.sweep, off.ruleSweep);
            Assert.Equal(MathF.Max(on.sweep, on.trailSweep), on.ruleSweep);
            if (off.type == LineType.Vortex || on.type != LineType.Vortex) continue;
            seen++;
            Assert.True(on.ruleSweep > VORTEX_SWEEP && off.ruleSweep <= VORTEX_SWEEP, $"off {off.ruleSweep}, on {on.ruleSweep}");
            Assert.True(on.assisted);
        }
        Assert.True(seen > 0, "no spiral the assist made a bomb");
    }

    static List<Vector2> Join(List<Vector2> a, List<Vector2> b) => a.Concat(b).ToList();
}

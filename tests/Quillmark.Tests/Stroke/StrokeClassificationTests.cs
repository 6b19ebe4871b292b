/*
 * Pins what ClassifyStroke makes of a path, from clean generated shapes and imitated hand-drawn
 * ones to samples with hand-set angles. Paths become samples through Sample or AddSample, and the
 * classifier then picks a LineType from their directions, sweep and size. Further tests cover the
 * helpers it rests on: the arc spread of a set of directions and the scaling of pixel limits to
 * the screen height. Everything is static and runs without a scene.
 */
using System.Numerics;
using Xunit;
using static Quillmark.DrawManager;
using static Quillmark.Tests.Stroke.StrokePaths;

namespace Quillmark.Tests.Stroke;

public class StrokeClassificationTests
{
    static readonly StrokeSettings Defaults = StrokeSettings.Default;

    static LineType Classify(IReadOnlyList<Vector2> path) => ClassifyStroke(Sample(path), Defaults).type;

    static readonly Vector2 Left = new(120, 640);

    /// <summary>
    /// Several rows are near pairs that differ in one property. A sweep of 385 degrees is a circle
    /// and 335 a curve; a spiral 300 high is a vortex, but squeezed by 0.4 to 120 it is a curve; a
    /// leftward line at 179 degrees is an HLine and at -179 an Obliqua. When a limit changes, the
    /// pair shows which side of it moved.
    /// </summary>
    public static TheoryData<string, List<Vector2>, LineType> Shapes => new()
    {
        { "a 30 pixel drag: two samples", Line(Left, 0, 30), LineType.Other },
        { "circle of 400 px, closed with a little overlap", Arc(Centre, 200, 200, 0, 385), LineType.Circle },
        { "the same circle short of closing", Arc(Centre, 200, 200, 0, 335), LineType.Curve },
        { "two-turn spiral in 300 × 300", Arc(Centre, 150, 40, 90, 720), LineType.Vortex },
        { "two-turn spiral squeezed to 120 high", Arc(Centre, 150, 40, 90, 720, yScale: 0.4f), LineType.Curve },
        { "Z with sharp corners", Polyline(8, new(150, 900), new(550, 900), new(150, 500), new(550, 500)), LineType.RightAngle },
        { "L with one corner", Polyline(8, new(200, 900), new(200, 500), new(550, 500)), LineType.Curve },
        { "U with two corners the same way", Polyline(8, new(200, 900), new(200, 500), new(500, 500), new(500, 890)), LineType.Curve },
        { "rising 10 degrees", Line(Left, 10, 450), LineType.HLine },
        { "straight up", Line(new(360, 300), 90, 500), LineType.VLine },
        { "straight down", Line(new(360, 900), -90, 500), LineType.Obliqua },
        { "up and right at 45", Line(new(150, 300), 45, 500), LineType.Obliqua },
        { "leftward, a hair above level", Line(new(600, 640), 179, 450), LineType.HLine },
        { "leftward, a hair below level", Line(new(600, 640), -179, 450), LineType.Obliqua },
        // The signed min-to-max spread calls these straight: their directions cross ±180.
        { "leftward stroke bending down by 60 degrees", Polyline(8, new(600, 700), new(480, 700), new(280, 354)), LineType.Curve },
        { "the same bend drawn rightward", Polyline(8, new(120, 700), new(240, 700), new(440, 354)), LineType.Curve },
        { "left square bracket", Polyline(8, new(400, 900), new(250, 900), new(250, 400), new(400, 400)), LineType.Curve },
        { "arrow head drawn as a V pointing left", Polyline(8, new(450, 850), new(200, 640), new(450, 430)), LineType.Curve },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Generated_strokes_get_the_shape_they_look_like(string name, List<Vector2> path, LineType expected)
    {
        _ = name;
        Assert.Equal(expected, Classify(path));
    }

    /// <summary>
    /// Each row passes its own fixed number to Human, so a failing shape can be reproduced. The row
    /// at 184 degrees points the same way as -176, below level, and so expects Obliqua, while 177
    /// stays an HLine.
    /// </summary>
    public static TheoryData<string, List<Vector2>, LineType> HumanShapes => new()
    {
        { "wobbly level line, slow", Human(Line(Left, 3, 480, step: 3), 1), LineType.HLine },
        { "wobbly line right to left, fast", Human(Line(new(620, 600), 177, 480, step: 22), 2), LineType.HLine },
        { "wobbly line right to left, drifting down", Human(Line(new(620, 600), 184, 480, step: 12), 11), LineType.Obliqua },
        { "wobbly vertical line drawn down", Human(Line(new(380, 1000), -93, 550, step: 6), 3), LineType.Obliqua },
        { "loose circle overlapping by 40 degrees", Human(Arc(Centre, 190, 215, 130, 400), 4, wobble: 10), LineType.Circle },
        { "small circle, clockwise, overlapping", Human(Arc(Centre, 100, 110, -60, -395, step: 5), 5, wobble: 4), LineType.Circle },
        { "big circle, fast", Human(Arc(Centre, 300, 290, 250, 380, step: 25), 6, wobble: 8), LineType.Circle },
        { "circle short of closing by 40 degrees", Human(Arc(Centre, 200, 180, 45, -320), 7), LineType.Curve },
        { "spiral inward, clockwise, wobbly", Human(Arc(Centre, 200, 50, 10, -760), 8, wobble: 8), LineType.Vortex },
        { "sloppy zig-zag", Human(Polyline(6, new(130, 850), new(560, 820), new(170, 620), new(580, 560)), 9, wobble: 8), LineType.RightAngle },
        { "a gentle arc", Human(Arc(new(360, 300), 380, 380, 150, -120), 10), LineType.Curve },
    };

    [Theory]
    [MemberData(nameof(HumanShapes))]
    public void Strokes_drawn_by_hand_keep_their_shape(string name, List<Vector2> path, LineType expected)
    {
        _ = name;
        Assert.Equal(expected, Classify(path));
    }

    /// <summary>
    /// Eight starts in two directions give sixteen strokes, each 30 degrees short of a full turn.
    /// Starting at different angles moves the point where directions wrap at 180, which must not
    /// affect the result.
    /// </summary>
    [Fact]
    public void A_circle_short_of_closing_bends_from_any_start_in_either_direction()
    {
        for (int start = 0; start < 360; start += 45)
            foreach (float sweep in new[] { 330f, -330f })
            {
                // The sum of start and sweep is different for all sixteen strokes, so no two share
                // the same unevenness.
                var path = Human(Arc(Centre, 200, 200, start, sweep), start + (int)sweep);
                var shape = ClassifyStroke(Sample(path), Defaults);
                // The message carries the classifier's own measurements, since the loop would
                // otherwise hide which stroke failed and why.
                Assert.True(shape.type == LineType.Curve, $"start {start}, sweep {sweep}: {shape.DiagnosticLine()}");
            }
    }

    [Theory]
    [InlineData(179f, LineType.HLine)]
    [InlineData(-179f, LineType.Obliqua)]
    public void A_leftward_stroke_whose_directions_straddle_180_stays_straight(float lastBase, LineType expected)
    {
        // Each pair is a sample's base angle and its angle from the sample before. Only the last
        // base angle varies between the two cases, so it alone decides between HLine and Obliqua.
        var samples = Angles((179, 180), (179, 180), (-179, 180), (179, 180), (-179, 180), (lastBase, 180));
        var shape = ClassifyStroke(samples, Defaults);
        // From -179 to 179 a plain maximum minus minimum would be 358 and look like a bend; the
        // arc across 180 is only 2.
        Assert.Equal(2f, shape.diffBaseDirection, 3);
        Assert.Equal(expected, shape.type);
    }

    [Fact]
    public void A_vertical_stroke_that_rests_before_lifting_turns_into_a_curve()
    {
        var path = Line(new(360, 300), 90, 400);
        var samples = new List<LinePointData>();
        // Stores a point only once it is 40 pixels from the last sample, because the lift flag is
        // false here.
        foreach (var p in path) AddSample(samples, p, default, false, 40, null);
        // The finger rests on the last stored sample, then lifts there.
        AddSample(samples, samples[^1].m_localPos, default, true, 40, null);
        // The lift repeats the previous position, and a step of no length has direction 0 rather
        // than the 90 of the rest.
        Assert.Equal(0f, samples[^1].m_befoAngle);
        var shape = ClassifyStroke(samples, Defaults);
        // Directions of 90 and a single 0 spread over 90 degrees, enough to turn a straight
        // vertical line into a curve.
        Assert.Equal(90f, shape.diffDirection, 2);
        Assert.Equal(LineType.Curve, shape.type);
    }

    [Fact]
    public void A_base_spread_exactly_at_the_limit_is_nothing()
    {
        var shape = ClassifyStroke(Angles((0, 0), (0, 0), (40, 0), (40, 0)), Defaults);
        // Compared without tolerance, because the case depends on landing exactly on 40: there the
        // stroke counts neither as straight nor as a curve and falls through to Other.
        Assert.Equal(40f, shape.diffBaseDirection);
        Assert.Equal(LineType.Other, shape.type);
    }

    /// <summary>
    /// The expected value is 360 less the widest gap between neighbouring directions. For -100, 0
    /// and 100 the gaps are 100, 100 and 160, which leaves 200; four directions 90 apart leave 270.
    /// In the row with -180 and 180 those two are the same direction, so the gaps are 180 and 180.
    /// </summary>
    public static TheoryData<float[], float> Spreads => new()
    {
        { [10, 30, 50], 40 },
        { [0, 40], 40 },
        { [179, -179, 179], 2 },
        { [-170, 170], 20 },
        { [-100, 0, 100], 200 },
        { [-180, 180, 0], 180 },
        { [90, 90, 90], 0 },
        { [0, 90, 180, -90], 270 },
        { [5], 0 },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void A_spread_is_the_smallest_arc_holding_every_direction(float[] angles, float expected)
    {
        // Passing a copy keeps the theory's own array in its given order for the reversed pass
        // below, whatever ArcSpread does with its argument.
        Assert.Equal(expected, ArcSpread(angles.ToArray()), 3);
        // Order and rotation must not matter.
        var turned = angles.Reverse().Select(a => Quillmark.Engine.Mathf.DeltaAngle(0, a + 73)).ToArray();
        // Adding 73 and wrapping back into range costs some float precision, so this check allows
        // two decimals instead of three. A direction of 180 becomes 253 and wraps to -107.
        Assert.Equal(expected, ArcSpread(turned), 2);
    }

    [Fact]
    public void Classification_leaves_the_samples_untouched_and_reports_centre_angles_on_request()
    {
        var samples = Sample(Arc(Centre, 200, 200, 0, 385));
        // Copies the values out of the samples, so that a write by ClassifyStroke would show up in
        // the comparison.
        var before = samples.Select(s => (s.m_localPos, s.m_baseAngle, s.m_befoAngle, s.m_centerAngle)).ToList();
        // Needs one slot per sample; ClassifyStroke fills it with the centre angles and leaves
        // those in the samples alone.
        var centres = new float[samples.Count];
        var shape = ClassifyStroke(samples, Defaults, centres);
        Assert.Equal(before, samples.Select(s => (s.m_localPos, s.m_baseAngle, s.m_befoAngle, s.m_centerAngle)).ToList());
        Assert.True(shape.sweep > 360f);
        Assert.InRange(centres[0], -2f, 2f);
        // The arc starts at 0 degrees and runs past a full turn, so some sample has to lie near
        // the quarter turn.
        Assert.Contains(centres, c => c > 60f && c < 120f);
    }

    [Fact]
    public void Pixel_thresholds_scale_with_the_screen_height()
    {
        // 1280 is the reference height, at which the limits come through unscaled.
        Assert.Equal(StrokeSettings.Default, StrokeSettings.ForScreen(40, 40, 74, 30, 150, 1280));
        var small = StrokeSettings.ForScreen(40, 40, 74, 30, 150, 960);
        // 960 / 1280 = 0.75 turns the pixel values 40 and 150 into 30 and 112.5, while the angles
        // 40, 74 and 30 stay as they are.
        Assert.Equal(new StrokeSettings(30, 40, 74, 30, 112.5f), small);

        // A 170-pixel circle is too small at full height; the same circle on a 960-high window's glass is 128 px.
        var circle = Arc(new(270, 480), 64, 64, 0, 390, step: 4);
        // The circle is 128 pixels across, above the scaled limit of 112.5 but below the full 150.
        // The sampling distance has to be scaled along with the settings, so Sample is given it as
        // well.
        Assert.Equal(LineType.Circle, ClassifyStroke(Sample(circle, small.moveMinDistance), small).type);
        Assert.NotEqual(LineType.Circle, ClassifyStroke(Sample(circle, 40), Defaults).type);
    }
}

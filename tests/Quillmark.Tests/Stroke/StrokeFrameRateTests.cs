using System.Numerics;
using Quillmark.Engine;
using Xunit;
using static Quillmark.DrawManager;
using static Quillmark.Tests.Stroke.StrokePaths;

namespace Quillmark.Tests.Stroke;

/// <summary>The same stroke gives the same samples and the same shape however often the pointer is read.</summary>
public class StrokeFrameRateTests : StrokeTestBase
{
    // Drawn over half a second: fast, as a player in a hurry draws.
    const float DURATION = 0.5f;

    public static TheoryData<string, LineType> Shapes => new()
    {
        { "circle", LineType.Circle },
        { "spiral", LineType.Vortex },
        { "zig-zag", LineType.RightAngle },
        { "line", LineType.HLine },
        { "arc", LineType.Curve },
    };

    static List<Vector2> PathOf(string name) => name switch
    {
        "circle" => Human(Arc(Centre, 200, 190, 60, -400, step: 2), 1, wobble: 4),
        "spiral" => Human(Arc(Centre, 220, 60, 0, 760, step: 2), 2, wobble: 4),
        "zig-zag" => Human(Polyline(2, new(130, 850), new(560, 820), new(170, 620), new(580, 560)), 3, wobble: 4),
        "line" => Human(Line(new(120, 600), 4, 480, step: 2), 4),
        _ => Human(Arc(new(360, 300), 380, 380, 150, -120, step: 2), 5),
    };

    // The path as a pointer read this many times a second sees it: the positions it is at when read.
    static List<Vector2> AtRate(List<Vector2> path, int perSecond)
    {
        int n = Math.Max(2, (int)MathF.Round(DURATION * perSecond));
        return Enumerable.Range(0, n + 1).Select(i => path[(int)MathF.Round(i / (float)n * (path.Count - 1))]).ToList();
    }

    void MouseStroke(List<Vector2> framePositions, List<List<Vector2>>? trails = null)
    {
        Input.touchSupported = false;
        for (int f = 0; f < framePositions.Count; f++)
        {
            if (trails != null)
                foreach (var p in trails[f]) Input.AddTrail(p, 1);
            Input.MoveMouse(framePositions[f]);
            Input.SetMouseButton(0, true);
            Step();
        }
        Input.SetMouseButton(0, false);
        Step();
    }

    static float WidestGap(IReadOnlyList<LinePointData> points) =>
        Enumerable.Range(1, Math.Max(0, points.Count - 2)).Select(i => Vector2.Distance(points[i - 1].m_localPos, points[i].m_localPos)).DefaultIfEmpty(0f).Max();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Read_only_once_a_frame_at_60_30_or_15_frames_a_second_a_stroke_keeps_its_shape(string name, LineType expected)
    {
        Build();
        var path = PathOf(name);
        foreach (int rate in new[] { 60, 30, 15 })
        {
            Events.Clear();
            MouseStroke(AtRate(path, rate));
            Assert.Equal(expected.ToString(), Assert.Single(EventsOf(GameEvents.STROKE)));
            // Spaced as a slow hand's samples are, however far the pointer jumped between two reads.
            Assert.True(WidestGap(Draw.lastSamples) <= 50.01f, $"{rate} a second: widest gap {WidestGap(Draw.lastSamples)}");
            Step(60);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void With_every_position_between_frames_the_samples_are_the_same_at_60_30_and_15_frames_a_second(string name, LineType expected)
    {
        Build();
        // The window reads the pointer 240 times a second whatever the frame rate.
        var fine = AtRate(PathOf(name), 240);
        List<(Vector2, float, float)>? first = null;
        foreach (int rate in new[] { 60, 30, 15 })
        {
            int per = 240 / rate;
            var frames = new List<Vector2>();
            var trails = new List<List<Vector2>>();
            for (int i = 0; i < fine.Count; i += per)
            {
                var chunk = fine.Skip(i).Take(per).ToList();
                trails.Add(chunk);
                frames.Add(chunk[^1]);
            }
            Events.Clear();
            MouseStroke(frames, trails);
            Assert.Equal(expected.ToString(), Assert.Single(EventsOf(GameEvents.STROKE)));
            var samples = Draw.lastSamples.Select(p => (p.m_localPos, p.m_baseAngle, p.m_befoAngle)).ToList();
            if (first == null) first = samples;
            else Assert.Equal(first, samples);
            Step(60);
        }
    }

    [Fact]
    public void A_jump_between_two_frames_is_filled_so_no_gap_is_wider_than_the_sampling_distance()
    {
        Build();
        Input.AddTouch(0, TouchPhase.Began, new(100, 600));
        Step();
        Input.AddTouch(0, TouchPhase.Moved, new(600, 600));
        Step();
        var points = Draw.currentStroke!.points;
        Assert.True(points.Count >= 12, $"{points.Count} samples over 500 pixels");
        // Each sample within a quarter of the sampling distance past the one before.
        Assert.True(WidestGap(points) <= 50.01f, $"widest gap {WidestGap(points)}");
    }
}

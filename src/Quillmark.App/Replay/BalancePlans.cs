using System.Text.Json;
using static Quillmark.App.ReplayStrokes;

namespace Quillmark.App;

/// <summary>
/// How a sensible player defends each stage, for the balance check and its bench: a few strokes timed from the
/// start of each wave, as a player who watches the gates would draw them. Positions are arena fractions; the
/// arena view is the same for every stage, so a fraction names the same ground everywhere (0.42 is the ground
/// eight metres in front of the king, 0.67 two metres in front of him).
/// </summary>
public static class BalancePlans
{
    /// <summary>One stroke: seconds after its wave starts, the shape, its centre and its size in arena fractions.</summary>
    public readonly record struct Step(double Delay, Shape Shape, double X, double Y, double Size);

    public const int START_TAP = 150;

    // Arena rows, far to near: the zombies' approach, the fence line, in front of the king.
    const double BOMB_ROW = 0.252, GAS_ROW = 0.363, FENCE_ROW = 0.417, SOLDIER_ROW = 0.60, HYDRANT_ROW = 0.625, KING_ROW = 0.674, KING_ROW2 = 0.699;

    /// <summary>Rows of soldiers only, <paramref name="rows"/> a wave, four seconds apart.</summary>
    public static Step[] Lines(int rows) => [.. Enumerable.Range(0, rows).Select(i => new Step(1 + 4 * i, Shape.Line, 0.5, SOLDIER_ROW, 0.5))];

    /// <summary>
    /// Every shape in one wave, each where it does its work: fences across the way, soldiers, a bomb where the
    /// crowd walks, gas where it gathers at the fences, hydrants in front of the king, and a second row.
    /// </summary>
    public static readonly Step[] Everything =
    [
        new(0.5, Shape.ZigZag, 0.5, FENCE_ROW, 0.7),
        new(2, Shape.Line, 0.5, KING_ROW, 0.5),
        new(4, Shape.Spiral, 0.5, BOMB_ROW, 0.3),
        new(8, Shape.Circle, 0.5, GAS_ROW, 0.3),
        new(9.5, Shape.Curve, 0.5, HYDRANT_ROW, 0.3),
        new(11, Shape.Line, 0.5, KING_ROW2, 0.5),
    ];

    /// <summary>
    /// The plan the balance check clears each stage with, wave by wave (a stage with more waves than the plan
    /// repeats its last wave's strokes).
    /// </summary>
    public static Step[][] ForStage(int stage) => stage switch
    {
        0 => [Lines(1)],
        1 or 2 or 3 => [Lines(2)],
        _ => [Everything],
    };

    /// <summary>The same plan without one shape's strokes: what that shape is worth.</summary>
    public static Step[][] Without(Step[][] plan, Shape shape) => [.. plan.Select(w => w.Where(s => s.Shape != shape).ToArray())];

    /// <summary>
    /// Plays a stage with a plan, reacting to each wave's start as a player would: the strokes of a wave are
    /// timed from the moment it starts, and those of a wave that ended early are dropped, so that two strokes
    /// never overlap. <paramref name="play"/> runs the game on a replay and returns its report; the stage is
    /// replayed once per wave, each time with the strokes known so far; a stage with more waves than the plan
    /// repeats its last wave's strokes. Returns the last report.
    /// </summary>
    public static JsonElement Play(Step[][] plan, Func<ReplayFile, JsonElement> play, double aspect)
    {
        var events = new List<ReplayEvent>();
        var report = play(File(events));
        for (int w = 0; plan.Length > 0; w++)
        {
            var phases = Phases(report);
            var starts = phases.Where(p => p.Value == "Game").Select(p => p.Frame).ToList();
            if (w >= starts.Count || KingDownBefore(report, starts[w])) break;
            int start = starts[w];
            if (w > 0)
            {
                int ended = phases.Last(p => p.Value == "NextWave" && p.Frame <= start).Frame;
                events.RemoveAll(e => e.Frame >= ended);
            }
            var wave = plan[Math.Min(w, plan.Length - 1)];
            for (int i = 0; i < wave.Length; i++)
            {
                var s = wave[i];
                int perPoint = s.Shape is Shape.Circle or Shape.Spiral ? 1 : 2;
                events.Add(new ReplayEvent
                {
                    Frame = start + (int)(s.Delay * 60), Action = ReplayAction.Stroke, FramesPerPoint = perPoint,
                    Points = Make(s.Shape, s.X, s.Y, s.Size, aspect, new Random(w * 10 + i)),
                });
            }
            report = play(File(events));
        }
        return report;
    }

    static ReplayFile File(List<ReplayEvent> strokes) => new()
    {
        Space = ReplaySpace.Arena,
        Events = [new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }, .. strokes.OrderBy(e => e.Frame)],
    };

    static List<(int Frame, string Value)> Phases(JsonElement report) =>
        [.. Events(report).Where(e => e.Type == "phase").Select(e => (e.Frame, e.Value))];

    static bool KingDownBefore(JsonElement report, int frame) => Events(report).Any(e => e.Type == "kingDown" && e.Frame < frame);

    public static IEnumerable<(int Frame, string Type, string Value)> Events(JsonElement report) =>
        report.GetProperty("events").EnumerateArray().Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("type").GetString() ?? "", e.GetProperty("value").GetString() ?? ""));
}

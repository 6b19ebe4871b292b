using System.Text.Json;
using Quillmark.Engine;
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
        1 or 2 => [Lines(2)],
        // Its last two waves come in a crowd a third row is drawn for.
        3 => [Lines(2), Lines(2), Lines(3)],
        _ => [Everything],
    };

    /// <summary>The same plan without one shape's strokes: what that shape is worth.</summary>
    public static Step[][] Without(Step[][] plan, Shape shape) => [.. plan.Select(w => w.Where(s => s.Shape != shape).ToArray())];

    /// <summary>What <c>--plan</c> accepts, for its error line.</summary>
    public const string PLAN_NAMES = "stage, novice, lines:N (1 to 9) or stage-without:SHAPE (line, curve, zigzag, circle or spiral), each with an optional @P (1 to 100: the per cent of the start money the player has)";

    /// <summary>The novice's strokes come this many seconds after the plan's.</summary>
    public const double NOVICE_LATE = 1.0;
    /// <summary>One stroke in this many is misdrawn by the novice (the fifth, the fifteenth...).</summary>
    public const int NOVICE_MISS_EVERY = 10;

    /// <summary>
    /// The stage's plan as a novice draws it: every stroke a second late, and one in ten misdrawn as the shape a
    /// hurried hand makes of it (a bowed line is a curve, an open circle a curve, a short spiral a circle...).
    /// </summary>
    public static Step[][] Novice(Step[][] plan)
    {
        int n = 0;
        return [.. plan.Select(w => w.Select(s => s with { Delay = s.Delay + NOVICE_LATE, Shape = n++ % NOVICE_MISS_EVERY == NOVICE_MISS_EVERY / 2 - 1 ? Misdrawn(s.Shape) : s.Shape }).ToArray())];
    }

    /// <summary>What a hurried hand makes of a shape.</summary>
    public static Shape Misdrawn(Shape s) => s switch
    {
        Shape.Line => Shape.Curve,
        Shape.Curve => Shape.Line,
        Shape.ZigZag => Shape.Curve,
        Shape.Circle => Shape.Curve,
        Shape.Spiral => Shape.Circle,
        _ => s,
    };

    /// <summary>
    /// The plan a <c>--plan</c> name gives for a stage: "stage" (<see cref="ForStage"/>), "novice"
    /// (<see cref="Novice"/>), "lines:N" (<see cref="Lines"/>) or "stage-without:SHAPE" (<see cref="Without"/>).
    /// </summary>
    public static bool TryParse(string name, int stage, out Step[][] plan) => TryParse(name, stage, out plan, out _);

    /// <summary>As <see cref="TryParse(string, int, out Step[][])"/>, with the budget a "@P" after the name gives (100 without).</summary>
    public static bool TryParse(string name, int stage, out Step[][] plan, out int budget)
    {
        plan = [];
        budget = 100;
        int at = name.IndexOf('@', StringComparison.Ordinal);
        if (at >= 0)
        {
            if (!int.TryParse(name.AsSpan(at + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out budget) || budget is < 1 or > 100) return false;
            name = name[..at];
        }
        if (name == "stage") plan = ForStage(stage);
        else if (name == "novice") plan = Novice(ForStage(stage));
        else if (name.StartsWith("lines:", StringComparison.Ordinal) && name.Length == 7 && name[6] is >= '1' and <= '9') plan = [Lines(name[6] - '0')];
        else if (name.StartsWith("stage-without:", StringComparison.Ordinal) && ShapeNamed(name["stage-without:".Length..]) is { } shape) plan = Without(ForStage(stage), shape);
        else return false;
        return true;
    }

    static Shape? ShapeNamed(string s) => s switch
    {
        "line" => Shape.Line, "curve" => Shape.Curve, "zigzag" => Shape.ZigZag, "circle" => Shape.Circle, "spiral" => Shape.Spiral,
        _ => null,
    };

    /// <summary>The replay a plan starts from: the tap that starts the stage. The plan adds its strokes as the run goes.</summary>
    public static ReplayFile StartFile() => new()
    {
        Space = ReplaySpace.Arena,
        Events = [new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }],
    };

    public static IEnumerable<(int Frame, string Type, string Value)> Events(JsonElement report) =>
        report.GetProperty("events").EnumerateArray().Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("type").GetString() ?? "", e.GetProperty("value").GetString() ?? ""));
}

/// <summary>
/// Plays a plan in the running game as a player who watches it: when a wave starts, that wave's strokes are
/// timed from its start (a stage with more waves than the plan repeats its last wave's strokes); strokes not
/// yet begun when their wave ends are dropped, so that two strokes never overlap; after the king is down
/// nothing more is drawn. The arena's shape is read from the screen when a wave starts. A plan named with "@P"
/// plays with P per cent of the start money: the rest is spent on nothing as the first wave starts.
/// </summary>
public sealed class PlanPlayer
{
    readonly string m_name;
    readonly ReplayPlayer m_player;
    List<ReplayEvent> m_pending = new();
    BalancePlans.Step[][]? m_plan;
    int m_wave;
    int m_budget = 100;
    bool m_kingDown;

    public PlanPlayer(string name, ReplayPlayer player)
    {
        m_name = name;
        m_player = player;
        player.Open = true;
    }

    /// <summary>Hears the game's events from now on, after whoever heard them before (a report).</summary>
    public void Listen()
    {
        var previous = GameEvents.Listener;
        GameEvents.Listener = (type, value) =>
        {
            previous?.Invoke(type, value);
            OnEvent(type, value, Math.Max(0, Time.frameCount - 1));
        };
    }

    /// <summary>One of the game's events, raised during <paramref name="frame"/>.</summary>
    public void OnEvent(string type, string value, int frame)
    {
        if (type == GameEvents.KING_DOWN) m_kingDown = true;
        if (type != GameEvents.PHASE) return;
        if (value == GameManager.SequenceName(GameManager.Sequence.NextWave)) m_pending.RemoveAll(e => e.Frame >= frame);
        else if (value == GameManager.SequenceName(GameManager.Sequence.Game) && !m_kingDown) Schedule(frame, m_wave++);
    }

    void Schedule(int start, int wave)
    {
        if (m_plan == null)
        {
            m_plan = BalancePlans.TryParse(m_name, GameManager.Instance?.currentStageIndex ?? 0, out var p, out m_budget) ? p : [];
            // A player with a share of the money: the rest is gone before the first stroke.
            if (m_budget < 100 && GameManager.Instance is { } gm) gm.UseMoney(-(int)((long)gm.money * (100 - m_budget) / 100));
        }
        if (m_plan.Length == 0) return;
        if (GameReadout.DrawArea() is not { } area)
        {
            Log.Error($"Plan: wave {wave + 1}: no drawing area on the screen");
            return;
        }
        // As the report gives the area, so that a plan draws the same strokes as its replay would.
        double aspect = Math.Round((double)area.width, 2) / Math.Round((double)area.height, 2);
        var steps = m_plan[Math.Min(wave, m_plan.Length - 1)];
        for (int i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            m_pending.Add(new ReplayEvent
            {
                Frame = start + (int)(s.Delay * 60), Action = ReplayAction.Stroke,
                FramesPerPoint = s.Shape is Shape.Circle or Shape.Spiral ? 1 : 2,
                Points = Make(s.Shape, s.X, s.Y, s.Size, aspect, new Random(wave * 10 + i)),
            });
        }
        m_pending = [.. m_pending.OrderBy(e => e.Frame)];
    }

    /// <summary>Hands the strokes due by this frame to the replay, before the frame's input is read.</summary>
    public void BeforeFrame(int frame)
    {
        int due = 0;
        while (due < m_pending.Count && m_pending[due].Frame <= frame) m_player.Append(m_pending[due++]);
        m_pending.RemoveRange(0, due);
    }
}

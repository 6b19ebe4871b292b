using System.Text.Json;
using Quillmark.App;
using Xunit;

namespace Quillmark.Tests.EndToEnd;

/// <summary>
/// A test that plays the real game. A build without its stage files fails it (<see cref="EndToEndRun"/>); a
/// window test is skipped, with the reason, where no display is named.
/// </summary>
public sealed class GameFactAttribute : FactAttribute
{
    public GameFactAttribute(bool window = false)
    {
        if (window) Skip = new WindowFactAttribute().Skip;
    }
}

/// <summary>What a run's report says, read back.</summary>
public sealed record RunResult(JsonElement Root, string Json, int Code, string Stderr)
{
    public string? Phase => Root.GetProperty("phase").ValueKind == JsonValueKind.String ? Root.GetProperty("phase").GetString() : null;
    public int? Stage => Int("stage");
    public int? Money => Int("money");
    public int? KingHp => Int("kingHp");
    public int? Enemies => Int("enemies");
    public int Exceptions => Root.GetProperty("exceptions").GetInt32();

    int? Int(string name) => Root.GetProperty(name).ValueKind == JsonValueKind.Number ? Root.GetProperty(name).GetInt32() : null;

    public IEnumerable<(int Frame, string Type, string Value)> Events =>
        Root.GetProperty("events").EnumerateArray().Select(e => (e.GetProperty("frame").GetInt32(), e.GetProperty("type").GetString()!, e.GetProperty("value").GetString()!));

    public IEnumerable<(int Frame, string Value)> Of(string type) => Events.Where(e => e.Type == type).Select(e => (e.Frame, e.Value));

    public (double X, double Y, double W, double H)? DrawArea =>
        Root.GetProperty("drawArea") is { ValueKind: JsonValueKind.Object } a
            ? (a.GetProperty("x").GetDouble(), a.GetProperty("y").GetDouble(), a.GetProperty("w").GetDouble(), a.GetProperty("h").GetDouble())
            : null;

    public (double X, double Y)? King =>
        Root.GetProperty("king") is { ValueKind: JsonValueKind.Object } k ? (k.GetProperty("x").GetDouble(), k.GetProperty("y").GetDouble()) : null;
}

/// <summary>Runs the executable headless (or in the window) on a replay the test writes, and reads its report.</summary>
public sealed class EndToEndRun : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("qm-e2e").FullName;
    public string DataDir => Path.Combine(Dir, "data");
    /// <summary>A second data directory, for a run beside another (one copy of the game at a time keeps one).</summary>
    public string BesideDataDir => Path.Combine(Dir, "data-beside");
    int m_runs;

    public EndToEndRun()
    {
        if (s_missing.Value is { } missing) Assert.Fail(missing);
    }

    /// <summary>Null when the content the runs need is beside the tests; else what is missing.</summary>
    static readonly Lazy<string?> s_missing = new(() =>
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "content", "Resources");
        int Count(string folder) => Directory.Exists(Path.Combine(resources, folder)) ? Directory.GetFiles(Path.Combine(resources, folder)).Length : 0;
        if (Count("Stage") < CommonDefines.STAGE_COUNT) return $"{Count("Stage")} of {CommonDefines.STAGE_COUNT} stage files in {resources}/Stage: the content build is broken";
        if (Count("Wave") < CommonDefines.STAGE_COUNT) return $"{Count("Wave")} wave files in {resources}/Wave: the content build is broken";
        return null;
    });

    /// <summary>Plays a replay headless, or in the window on <paramref name="window"/>'s display.</summary>
    public RunResult Play(ReplayFile replay, int frames, int? stage = null, string extra = "", Testing.TestDisplay? window = null, int timeoutSeconds = 240, string? dataDir = null)
    {
        var replayPath = Path.Combine(Dir, $"replay{Interlocked.Increment(ref m_runs)}.json");
        replay.Save(replayPath);
        return Run($"--replay {replayPath}", frames, stage, extra, window, timeoutSeconds, dataDir);
    }

    /// <summary>A headless run of a balance plan (<c>--plan</c>) that stops at the stage's outcome.</summary>
    public RunResult PlayPlan(string plan, int frames, int stage) =>
        Run($"--plan {plan}", frames, stage, $"--stop-at {GameEvents.RESULT},{GameEvents.GAME_OVER}", window: null, timeoutSeconds: 240);

    RunResult Run(string input, int frames, int? stage, string extra, Testing.TestDisplay? window, int timeoutSeconds, string? dataDir = null)
    {
        var reportPath = Path.Combine(Dir, $"report{Interlocked.Increment(ref m_runs)}.json");
        string args = $"{(window != null ? "" : "--headless --fixed-dt 0.0166666675")} --scene Game --seed 5 --frames {frames} --data-dir {dataDir ?? DataDir} {input} --report {reportPath} {(stage is int s ? $"--stage {s}" : "")} {extra}";
        var (code, _, stderr) = AppCommandLineTests.RunApp(args, timeoutSeconds, window, background: true);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var json = File.ReadAllText(reportPath);
        return new RunResult(JsonDocument.Parse(json).RootElement.Clone(), json, code, stderr);
    }

    /// <summary>
    /// The smallest window the game opens: a software GL draws it with well under half the work of 540 × 960, and replays
    /// (in arena or canvas units) play the same at any size.
    /// </summary>
    public const string SMALL_WINDOW = "270x480";

    public static ReplayFile Arena(params ReplayEvent[] events) => new() { Space = ReplaySpace.Arena, Events = events };

    public static ReplayEvent Tap(int frame, double x = 0.5, double y = 0.5) => new() { Frame = frame, Action = ReplayAction.Tap, X = x, Y = y };

    public static ReplayEvent Press(int frame, string button) => new() { Frame = frame, Action = ReplayAction.Press, Button = button };

    public static ReplayEvent StrokeAt(int frame, ReplayStrokes.Shape shape, double cx, double cy, double size, double aspect, int seed = 1, int framesPerPoint = 1) =>
        new() { Frame = frame, Action = ReplayAction.Stroke, Points = ReplayStrokes.Make(shape, cx, cy, size, aspect, new Random(seed)), FramesPerPoint = framesPerPoint };

    static readonly Lazy<(double aspect, double kingX, double kingY)> s_arena = new(() =>
    {
        using var run = new EndToEndRun();
        var r = run.Play(Arena(), 240, 0);
        var area = r.DrawArea ?? throw new Xunit.Sdk.XunitException("no drawing area in the report");
        var king = r.King ?? throw new Xunit.Sdk.XunitException("no king in the report");
        return (area.W / area.H, (king.X - area.X) / area.W, (king.Y - area.Y) / area.H);
    });

    /// <summary>
    /// Where the drawing area and the king are, as fractions of the area: one run with no input, once for all
    /// tests, since the arena's view is the same in every stage.
    /// </summary>
    public static (double aspect, double kingX, double kingY) ArenaLayout => s_arena.Value;

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

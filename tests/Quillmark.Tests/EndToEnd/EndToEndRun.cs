using System.Text.Json;
using Quillmark.App;
using Xunit;

namespace Quillmark.Tests.EndToEnd;

/// <summary>
/// A test that plays the real game: skipped, with the reason, while the game's flow or its stage files are
/// not in this build yet; it runs (and must pass) as soon as they are.
/// </summary>
public sealed class GameFactAttribute : FactAttribute
{
    public GameFactAttribute(bool window = false)
    {
        Skip = EndToEndRun.MissingGame();
        if (Skip == null && window && !Quillmark.Engine.Raylib.RaylibHost.DisplayNamed)
            Skip = "no display: run the tests under xvfb-run -a";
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
    int m_runs;

    /// <summary>Null when the game can be played here; else why not.</summary>
    public static string? MissingGame()
    {
        var asm = typeof(GameManager).Assembly;
        if (asm.GetType("Quillmark.LoadManager") == null) return "the game flow (LoadManager, the Game scene) is not in this build yet";
        CharacterTemplates.Register();
        bool characters = Engine.Template.Find(TemplateNames.ZOMBIE) != null && Engine.Template.Find(TemplateNames.KING) != null;
        Engine.Template.ClearRegistry();
        if (!characters) return "the character templates (zombie, king) are not registered in this build yet";
        var stages = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Stage");
        if (!Directory.Exists(stages) || Directory.GetFiles(stages).Length < CommonDefines.STAGE_COUNT) return "the six stage files are not in this build yet";
        return null;
    }

    public RunResult Play(ReplayFile replay, int frames, int? stage = null, string extra = "", bool window = false, int timeoutSeconds = 240)
    {
        int n = ++m_runs;
        var replayPath = Path.Combine(Dir, $"replay{n}.json");
        var reportPath = Path.Combine(Dir, $"report{n}.json");
        replay.Save(replayPath);
        string args = $"{(window ? "" : "--headless --fixed-dt 0.0166666675")} --scene Game --seed 5 --frames {frames} --data-dir {DataDir} --replay {replayPath} --report {reportPath} {(stage is int s ? $"--stage {s}" : "")} {extra}";
        var (code, _, stderr) = AppCommandLineTests.RunApp(args, timeoutSeconds);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var json = File.ReadAllText(reportPath);
        return new RunResult(JsonDocument.Parse(json).RootElement.Clone(), json, code, stderr);
    }

    public static ReplayFile Arena(params ReplayEvent[] events) => new() { Space = ReplaySpace.Arena, Events = events };

    public static ReplayEvent Tap(int frame, double x = 0.5, double y = 0.5) => new() { Frame = frame, Action = ReplayAction.Tap, X = x, Y = y };

    public static ReplayEvent Press(int frame, string button) => new() { Frame = frame, Action = ReplayAction.Press, Button = button };

    public static ReplayEvent StrokeAt(int frame, ReplayStrokes.Shape shape, double cx, double cy, double size, double aspect, int seed = 1, int framesPerPoint = 1) =>
        new() { Frame = frame, Action = ReplayAction.Stroke, Points = ReplayStrokes.Make(shape, cx, cy, size, aspect, new Random(seed)), FramesPerPoint = framesPerPoint };

    /// <summary>One run with no input: where the drawing area and the king are, as fractions of the area.</summary>
    public (double aspect, double kingX, double kingY) Probe(int stage)
    {
        var r = Play(Arena(), 240, stage);
        var area = r.DrawArea ?? throw new Xunit.Sdk.XunitException($"stage {stage}: no drawing area in the report");
        var king = r.King ?? throw new Xunit.Sdk.XunitException($"stage {stage}: no king in the report");
        return (area.W / area.H, (king.X - area.X) / area.W, (king.Y - area.Y) / area.H);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

using Quillmark.App;
using TarnLib;
using Xunit;
using static Quillmark.App.ReplayStrokes;
using static Quillmark.Tests.EndToEnd.EndToEndRun;

namespace Quillmark.Tests.EndToEnd;

/// <summary>
/// The whole game on the headless host (two tests in the window), driven by replay files. Every run is a
/// process of its own, so the classes below run beside each other and beside the in-process tests.
/// </summary>
public abstract class EndToEndTestBase : IDisposable
{
    protected readonly EndToEndRun m_run = new();

    public void Dispose()
    {
        m_run.Dispose();
        GC.SuppressFinalize(this);
    }

    protected const int START_TAP = 150;

    /// <summary>Rows of soldiers across the zombies' way, a little in front of the king, every few seconds.</summary>
    protected static List<ReplayEvent> DefendWithSoldiers((double aspect, double kingX, double kingY) at, int rows, int every = 240)
    {
        var events = new List<ReplayEvent> { Tap(START_TAP) };
        for (int i = 0; i < rows; i++)
        {
            double y = Math.Clamp(at.kingY - 0.12 - 0.06 * (i % 3), 0.05, 0.95);
            events.Add(StrokeAt(START_TAP + 60 + i * every, Shape.Line, Math.Clamp(at.kingX, 0.3, 0.7), y, 0.5, at.aspect, seed: i, framesPerPoint: 2));
        }
        return events;
    }

    /// <summary>A little of everything, all drawn while the first wave is still on: soldiers, tear gas, a bomb, hydrants.</summary>
    protected static ReplayFile BusyStart((double aspect, double kingX, double kingY) at) => Arena(
        Tap(START_TAP),
        StrokeAt(START_TAP + 60, Shape.Line, 0.5, Math.Clamp(at.kingY - 0.15, 0.1, 0.9), 0.5, at.aspect, framesPerPoint: 2),
        StrokeAt(START_TAP + 120, Shape.Circle, 0.5, Math.Clamp(at.kingY - 0.35, 0.25, 0.75), 0.35, at.aspect, seed: 3),
        StrokeAt(START_TAP + 170, Shape.Spiral, 0.45, Math.Clamp(at.kingY - 0.4, 0.25, 0.75), 0.4, at.aspect, seed: 4),
        StrokeAt(START_TAP + 245, Shape.Curve, 0.5, Math.Clamp(at.kingY - 0.3, 0.25, 0.75), 0.5, at.aspect, seed: 2, framesPerPoint: 2));

    protected void ClearData()
    {
        if (Directory.Exists(m_run.DataDir)) Directory.Delete(m_run.DataDir, true);
    }

    /// <summary>
    /// A window run that lost the focus, sat under the pause veil, and was woken by Esc held a moment; a stroke
    /// drawn under the veil, and fullscreen switched on and off, as a recording holds them.
    /// </summary>
    protected static ReplayFile PausedRun((double aspect, double kingX, double kingY) at, bool pause) => Arena([
        Tap(START_TAP),
        .. pause
            ? new ReplayEvent[]
            {
                new() { Frame = START_TAP + 30, Action = ReplayAction.Focus, Focused = false },
                new() { Frame = START_TAP + 40, Action = ReplayAction.Key, Key = "F11" },
                new() { Frame = START_TAP + 50, Action = ReplayAction.Key, Key = "F11" },
                new() { Frame = START_TAP + 200, Action = ReplayAction.Focus, Focused = true },
                new() { Frame = START_TAP + 230, Action = ReplayAction.Key, Key = "Escape", Hold = 6 },
            }
            : [],
        StrokeAt(START_TAP + 60, Shape.Line, 0.5, Math.Clamp(at.kingY - 0.15, 0.1, 0.9), 0.5, at.aspect, framesPerPoint: 2),
        StrokeAt(START_TAP + 260, Shape.Circle, 0.5, Math.Clamp(at.kingY - 0.35, 0.25, 0.75), 0.35, at.aspect, seed: 3),
    ]);

}

/// <summary>The same input gives the same run, and a pause is part of it.</summary>
[Collection(nameof(ReplayRunTests))]
public sealed class ReplayRunTests : EndToEndTestBase
{
    [GameFact]
    public void The_same_replay_twice_gives_identical_reports()
    {
        var replay = BusyStart(ArenaLayout);
        // Both runs start from the same empty data directory: nothing the first one saved reaches the second.
        ClearData();
        var first = m_run.Play(replay, 1200, stage: 0);
        ClearData();
        var second = m_run.Play(replay, 1200, stage: 0);
        // Every outcome, and the final pose of every object (the state hash), to the millimetre.
        Assert.Equal(first.Json, second.Json);
        Assert.Equal(0, first.Exceptions);
        // Real play, not an empty stage: every stroke built, and zombies came and met it.
        Assert.Equal(4, first.Of(GameEvents.STROKE).Count());
        var built = first.Of(GameEvents.GIMMICK).Select(g => g.Value).Distinct().ToList();
        Assert.True(built.Count == 4, $"built only {string.Join(", ", built)}");
        Assert.True(first.Enemies > 0 || first.Of(GameEvents.PHASE).Any(p => p.Value == "NextWave"), "no zombies met");
        Assert.Contains(first.Of(GameEvents.PHASE), p => p.Value == "Game");
    }

    [GameFact]
    public void A_paused_run_replays_its_pause()
    {
        var at = ArenaLayout;
        var played = m_run.Play(PausedRun(at, pause: false), START_TAP + 360, stage: 0);
        var paused = m_run.Play(PausedRun(at, pause: true), START_TAP + 360, stage: 0);
        Assert.Equal(2, played.Of(GameEvents.STROKE).Count());
        // The line under the veil built nothing; the circle after Esc did.
        var stroke = Assert.Single(paused.Of(GameEvents.STROKE));
        Assert.Equal(nameof(DrawManager.LineType.Circle), stroke.Value);
        Assert.DoesNotContain(paused.Of(GameEvents.GIMMICK), g => g.Value == nameof(DrawManager.GimmickType.Soldier));
        Assert.Equal(0, paused.Exceptions);
    }
}

/// <summary>A stage cleared saves, and the next run plays on from it.</summary>
[Collection(nameof(StageRunTests))]
public sealed class StageRunTests : EndToEndTestBase
{
    [GameFact]
    public void Stage_0_is_cleared_by_soldiers_the_clear_is_saved_and_the_next_run_plays_stage_1()
    {
        var at = ArenaLayout;
        var plan = DefendWithSoldiers(at, rows: 12);
        var cleared = m_run.Play(Arena([.. plan]), 60 * 150);
        Assert.Equal(0, cleared.Stage);
        var result = Assert.Single(cleared.Of(GameEvents.RESULT));
        Assert.Empty(cleared.Of(GameEvents.KING_DOWN));
        Assert.Contains(cleared.Of(GameEvents.GIMMICK), g => g.Value == nameof(DrawManager.GimmickType.Soldier));

        // The clear is saved as the result is reached: a run that ends at the result window starts stage 1 next.
        Assert.Contains(cleared.Of(GameEvents.SAVE), s => s.Value == "LastClearStage=0" && s.Frame == result.Frame);
        Assert.Equal(1, m_run.Play(Arena(), 300).Stage);

        // Afresh, the same play, then the result window's next button, which only moves on.
        File.Delete(m_run.DataDir + LocalSaveData.SAVEDATA_FILE_NAME);
        var next = m_run.Play(Arena([.. plan, Press(result.Frame + 240, "NextButton")]), result.Frame + 600);
        Assert.Single(next.Of(GameEvents.SAVE), s => s.Value == "LastClearStage=0");
        Assert.Equal(1, next.Stage);

        var again = m_run.Play(Arena(), 300);
        Assert.Equal(1, again.Stage);
    }

    [GameFact]
    public void After_the_sixth_stage_the_game_wraps_to_the_first()
    {
        Directory.CreateDirectory(m_run.DataDir);
        var file = SaveFileCodec.Encode($"{LocalSaveData.DATA_VERSION_KEY}={LocalSaveData.DATA_VERSION_VALUE}\nLastClearStage=5", LocalSaveData.DEFAULT_ENCRYPT_KEY, "0123456789abcdef");
        File.WriteAllBytes(m_run.DataDir + LocalSaveData.SAVEDATA_FILE_NAME, file);
        var r = m_run.Play(Arena(), 300);
        Assert.Equal(0, r.Stage);
    }
}

/// <summary>The king falls undefended, and a continue lets play go on.</summary>
[Collection(nameof(KingRunTests))]
public sealed class KingRunTests : EndToEndTestBase
{
    [GameFact]
    public void The_king_falls_when_nobody_defends_him_and_a_continue_lets_play_go_on()
    {
        var idle = m_run.Play(Arena(Tap(START_TAP)), 60 * 180, stage: 0);
        var down = Assert.Single(idle.Of(GameEvents.KING_DOWN));
        var over = Assert.Single(idle.Of(GameEvents.GAME_OVER));
        Assert.True(over.Frame > down.Frame);
        Assert.Equal(0, idle.KingHp);

        // Read inside the two seconds of grace: the king stands again with one hit point.
        var replay = Arena(Tap(START_TAP), Press(over.Frame + 120, "ContinueButton"));
        var continued = m_run.Play(replay, over.Frame + 120 + 90, stage: 0);
        var cont = Assert.Single(continued.Of(GameEvents.CONTINUE));
        Assert.Equal(1, continued.KingHp);
        Assert.True(continued.Money > 0, "the stage's money is given again");
        Assert.Equal("Game", continued.Phase);
        Assert.True(cont.Frame > over.Frame);

        // Play goes on: still undefended, the zombies come back for him and he falls a second time.
        var later = m_run.Play(replay, over.Frame + 2400, stage: 0);
        Assert.Equal("Game", later.Phase);
        Assert.Contains(later.Of(GameEvents.KING_DOWN), d => d.Frame > cont.Frame + 120);
    }
}

/// <summary>Strokes build what their shape says, while the money lasts.</summary>
[Collection(nameof(StrokeRunTests))]
public sealed class StrokeRunTests : EndToEndTestBase
{
    [GameFact]
    public void Every_stroke_shape_builds_its_gimmick()
    {
        var at = ArenaLayout;
        // A level line whose trembling hand ends a hair low is Obliqua by the rules; both build soldiers.
        DrawManager.LineType[] level = [DrawManager.LineType.HLine, DrawManager.LineType.Obliqua];
        var shapes = new (Shape shape, DrawManager.LineType[] lines, DrawManager.GimmickType gimmick, double size)[]
        {
            (Shape.Line, level, DrawManager.GimmickType.Soldier, 0.5),
            (Shape.Curve, [DrawManager.LineType.Curve], DrawManager.GimmickType.FireHydrant, 0.5),
            (Shape.ZigZag, [DrawManager.LineType.RightAngle], DrawManager.GimmickType.Fance1, 0.5),
            (Shape.Circle, [DrawManager.LineType.Circle], DrawManager.GimmickType.TearGas, 0.35),
            (Shape.Spiral, [DrawManager.LineType.Vortex], DrawManager.GimmickType.Bomb, 0.4),
        };
        foreach (var (shape, lines, gimmick, size) in shapes)
        {
            var r = m_run.Play(Arena(Tap(START_TAP), StrokeAt(START_TAP + 60, shape, 0.5, Math.Clamp(at.kingY - 0.3, 0.25, 0.75), size, at.aspect, framesPerPoint: 2)), START_TAP + 400, stage: 0);
            var stroke = Assert.Single(r.Of(GameEvents.STROKE)).Value;
            Assert.True(lines.Any(l => l.ToString() == stroke), $"{shape}: drawn as {stroke}");
            var built = r.Of(GameEvents.GIMMICK).Select(g => g.Value).ToList();
            Assert.True(built.Count > 0 && built.All(g => g == gimmick.ToString()), $"{shape}: built {string.Join(", ", built)}");
        }
    }

    [GameFact]
    public void With_no_money_left_a_stroke_builds_nothing_and_flashes()
    {
        var at = ArenaLayout;
        // Long rows in quick succession, so the money is spent before the soldiers clear the stage, then more.
        var events = new List<ReplayEvent> { Tap(START_TAP) };
        for (int i = 0; i < 30; i++) events.Add(StrokeAt(START_TAP + 60 + i * 45, Shape.Line, 0.5, 0.2 + 0.02 * (i % 20), 0.9, at.aspect, seed: i));
        var r = m_run.Play(Arena([.. events]), START_TAP + 60 + 30 * 45 + 120, stage: 0);
        Assert.NotEmpty(r.Of(GameEvents.NO_MONEY));
        Assert.Equal(0, r.Money);
    }
}

/// <summary>What each stage asks of a player.</summary>
[Collection(nameof(BalanceTests))]
public sealed class BalanceTests : EndToEndTestBase
{
    /// <summary>
    /// Each stage with its plan (the reacting player of <see cref="BalancePlans"/>), with no strokes, and the
    /// steps of difficulty between them: one row of soldiers a wave clears the first stage and no other, and
    /// the last stage, lost on soldiers alone, is cleared by the plan that draws every shape.
    /// </summary>
    [GameFact]
    public void Balance_every_stage_is_cleared_with_a_plan_and_lost_without_one()
    {
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Stages in parallel, each in its own directory: every run is a process of its own, ended at its outcome.
        Parallel.For(0, CommonDefines.STAGE_COUNT, stage =>
        {
            using var run = new EndToEndRun();
            void Fail(string what) => failures.Enqueue($"stage {stage}: {what}");

            var won = run.PlayPlan("stage", BALANCE_FRAMES, stage);
            if (!won.Of(GameEvents.RESULT).Any()) Fail($"not cleared with its plan (phase {won.Phase}, kingHp {won.KingHp}, money {won.Money})");
            if (won.Exceptions != 0) Fail($"{won.Exceptions} exceptions");

            var idle = run.Play(Arena(Tap(BalancePlans.START_TAP)), BALANCE_FRAMES, stage, $"--stop-at {GameEvents.RESULT},{GameEvents.GAME_OVER}");
            if (!idle.Of(GameEvents.KING_DOWN).Any() || idle.Of(GameEvents.RESULT).Any()) Fail("not lost with no strokes");

            bool oneRowClears = stage == 0 || run.PlayPlan("lines:1", BALANCE_FRAMES, stage).Of(GameEvents.RESULT).Any();
            if (oneRowClears != (stage == 0)) Fail(stage == 0 ? "one row a wave does not clear it" : "one row a wave clears it");

            if (stage == CommonDefines.STAGE_COUNT - 1)
            {
                var built = won.Of(GameEvents.GIMMICK).Select(g => g.Value).ToHashSet();
                foreach (var g in new[] { DrawManager.GimmickType.Soldier, DrawManager.GimmickType.Fance1, DrawManager.GimmickType.FireHydrant, DrawManager.GimmickType.TearGas, DrawManager.GimmickType.Bomb })
                    if (!built.Contains(g.ToString())) Fail($"the plan built no {g}");
                if (run.PlayPlan("lines:4", BALANCE_FRAMES, stage).Of(GameEvents.RESULT).Any()) Fail("cleared with soldiers alone");
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
    }

    const int BALANCE_FRAMES = 60 * 180;
}

/// <summary>Replays in the real window play as on the headless host.</summary>
[Collection(nameof(WindowRunTests))]
public sealed class WindowRunTests(Testing.TestDisplay display) : EndToEndTestBase, IClassFixture<Testing.TestDisplay>
{
    [GameFact(window: true)]
    public void Stage_0_plays_in_the_real_window_through_a_replay()
    {
        var replay = BusyStart(ArenaLayout);
        const int frames = START_TAP + 640;
        var shot = Path.Combine(m_run.Dir, "window.png");
        // The headless run of the same replay goes beside the window's (a process of its own, no display).
        var headless = Task.Run(() => m_run.Play(replay, frames, stage: 0, extra: $"--size {SMALL_WINDOW}", dataDir: m_run.BesideDataDir));
        var window = m_run.Play(replay, frames, stage: 0, extra: $"--size {SMALL_WINDOW} --screenshot {frames - 10}:{shot}", window: display);

        Assert.Equal(0, window.Stage);
        Assert.Contains(window.Phase, new[] { "Game", "NextWave" });
        Assert.Equal(0, window.Exceptions);
        Assert.Contains(window.Of(GameEvents.GIMMICK), g => g.Value == nameof(DrawManager.GimmickType.Soldier));
        // A window replay takes its frame times from the file, not the clock: the same run as the headless one.
        Assert.Equal(headless.Result.Json, window.Json);

        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((270, 480), (image.Width, image.Height));
            var colours = new HashSet<int>();
            for (int y = 0; y < image.Height; y += 4)
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R << 16) | (c.G << 8) | c.B);
                }
            Assert.True(colours.Count > 40, $"only {colours.Count} colours: the arena looks blank");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [GameFact(window: true)]
    public void A_made_stage_s_recording_plays_its_stage_in_the_window_as_headless_without_its_file()
    {
        // The stage is inside the recording; the data directory has no stages and no --stage-file is given.
        var replay = new ReplayFile
        {
            Header = new ReplayHeader { Scene = QuillmarkGame.GAME_SCENE, MadeStage = Theatre.TheatreReplayTests.MadeStageText() },
            Space = ReplaySpace.Arena,
            Events =
            [
                new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 },
                new ReplayEvent { Frame = START_TAP + 60, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.62), (0.4, 0.62), (0.6, 0.62), (0.8, 0.62)] },
            ],
        };
        const int frames = START_TAP + 400;
        var headless = Task.Run(() => m_run.Play(replay, frames, extra: $"--size {SMALL_WINDOW}", dataDir: m_run.BesideDataDir));
        var window = m_run.Play(replay, frames, extra: $"--size {SMALL_WINDOW}", window: display);
        Assert.Contains(window.Of("scene"), e => e.Value == MadeStagePlay.SCENE);
        Assert.Contains(window.Of(GameEvents.GIMMICK), g => g.Value == nameof(DrawManager.GimmickType.Soldier));
        Assert.Equal(headless.Result.Json, window.Json);
    }
}

/// <summary>A paused replay in the real window plays as on the headless host: beside the other window runs, on its own display.</summary>
[Collection(nameof(PausedWindowRunTests))]
public sealed class PausedWindowRunTests(Testing.TestDisplay display) : EndToEndTestBase, IClassFixture<Testing.TestDisplay>
{
    [GameFact(window: true)]
    public void A_paused_run_replays_the_same_in_the_window()
    {
        var replay = PausedRun(ArenaLayout, pause: true);
        var headless = Task.Run(() => m_run.Play(replay, START_TAP + 360, stage: 0, extra: $"--size {SMALL_WINDOW}", dataDir: m_run.BesideDataDir));
        // No pixels are judged here: the cheap drawing in the smallest window is enough.
        var window = m_run.Play(replay, START_TAP + 360, stage: 0, extra: $"--size {SMALL_WINDOW} --quality low", window: display);
        Assert.Single(headless.Result.Of(GameEvents.STROKE));
        Assert.Equal(headless.Result.Json, window.Json);
    }
}

/*
 * Plays the stages one after another without a window and decides from exceptions, memory and
 * leftover objects whether the run passes. Run first steps an empty rest scene and takes its live
 * objects as the baseline, then loads each stage, feeds it input, and returns to the rest scene to
 * see what remains. Next looks at the game's state and makes a small replay for the coming
 * moments, which a ReplayPlayer applies frame by frame to the host's input. The RunReport gathers
 * events and errors throughout, and the summary and the exit code come from it at the end.
 */
using System.Diagnostics;
using System.Globalization;
using BaseSystem;
using Quillmark.App;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>
/// Long headless play: every stage in turn, a random stroke every second through the replay path, for 30
/// minutes of game time (or the minutes given). Fails when anything throws, the process grows past 300 MB, or
/// objects outlive their stage.
/// </summary>
internal static class Soak
{
    const string REST_SCENE = "SoakRest";
    const long MEMORY_LIMIT = 300L * 1024 * 1024;
    const int FPS = 60;

    public static int Run(string[] args)
    {
        // The minutes come straight after the "soak" word and the seed after them, so giving a
        // seed means giving minutes too. Missing, unreadable, zero or negative minutes fall back
        // to 30.
        double minutes = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 30;
        int seed = args.Length > 2 && int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 1;
        var data = Directory.CreateTempSubdirectory("quillmark-soak").FullName;
        Log.Sink = null;
        using var report = new RunReport();
        SceneManager.Register(REST_SCENE, _ => { });
        QuillmarkGame.Register();
        // The input has its own generator beside GameRandom, both started from the same seed, so
        // drawing strokes does not use up the game's random numbers.
        var rng = new Random(seed);
        var wall = Stopwatch.StartNew();
        long peak = 0;
        int strokes = 0, presses = 0, taps = 0, frames = 0;
        var leftovers = new List<string>();
        var process = Process.GetCurrentProcess();
        try
        {
            using var host = new HeadlessHost(1f / FPS, new HeadlessPlatform { PersistentDataPath = data });
            GameRandom.InitState(seed);
            QuillmarkGame.Start();
            SceneManager.LoadScene(REST_SCENE);
            host.Step(30);
            // Taken after half a second in the rest scene, so objects that live on between scenes
            // count as expected and not as leftovers.
            var baseline = LiveObjects();

            int total = (int)(minutes * 60 * FPS);
            // 30 minutes is 108000 frames, split evenly; the division drops any remainder. The 30
            // rest frames after a stage come on top.
            int perStage = total / CommonDefines.STAGE_COUNT;
            for (int stage = 0; stage < CommonDefines.STAGE_COUNT; stage++)
            {
                GameManager.FixedStageOverride = stage;
                SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
                ReplayPlayer? stroke = null;
                int strokeStart = 0;
                for (int f = 0; f < perStage; f++)
                {
                    // Asks once per second of game time, and not while a replay is still running.
                    // Next stands last in the condition because calling it draws random numbers
                    // and raises the counters.
                    if (f % FPS == 0 && (stroke == null || stroke.Finished) && Next(rng, ref strokes, ref presses, ref taps) is { } file)
                    {
                        stroke = new ReplayPlayer(file);
                        strokeStart = frames;
                    }
                    // Replay frames count from the replay's own start. The input goes in before
                    // the step so that this step sees it.
                    stroke?.Apply(frames - strokeStart, host.Input);
                    host.Step();
                    frames++;
                    if (frames % 600 == 0)
                    {
                        // Process keeps its figures until refreshed, so without this the working
                        // set would stay at an old value. Sampling is every 10 s of game time.
                        process.Refresh();
                        peak = System.Math.Max(peak, process.WorkingSet64);
                    }
                }
                // The stage ends: everything it made must go with it.
                host.Input.SetMouseButton(0, false);
                SceneManager.LoadScene(REST_SCENE);
                // Gives the stage's objects 30 frames to go away before they are counted.
                host.Step(30);
                frames += 30;
                // The baseline is not renewed between stages, so an object that stays alive is
                // reported again after each later stage.
                var left = LiveObjects().Where(o => !baseline.Contains(o)).Select(o => o.name).ToList();
                if (left.Count > 0) leftovers.Add($"stage {stage}: {left.Count} left ({string.Join(", ", left.Distinct().Take(8))})");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stage {stage}: {perStage / FPS} s played, {left.Count} objects left after it"));
            }
        }
        finally
        {
            // The host is declared inside the try, so it is already disposed when the folder is
            // deleted. A failed delete is ignored and does not change the result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        // Covers the frames since the last 600-frame sample.
        process.Refresh();
        peak = System.Math.Max(peak, process.WorkingSet64);

        int Count(string type) => report.Events.Count(e => e.Type == type);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"""
            game time        {frames / (double)FPS / 60:F1} min ({frames} frames at 1/{FPS} s), wall time {wall.Elapsed.TotalSeconds:F0} s
            input            {strokes} strokes drawn in play, {presses} continue or next presses, {taps} taps to start
            strokes          {Count(GameEvents.STROKE)} classified, {Count(GameEvents.GIMMICK)} objects placed, {Count(GameEvents.NO_MONEY)} no-money flashes
            outcomes         {Count(GameEvents.RESULT)} stages cleared, {Count(GameEvents.KING_DOWN)} kings down, {Count(GameEvents.GAME_OVER)} game-over windows
            exceptions       {report.Exceptions}; error lines {report.Errors.Count}
            peak memory      {peak / (1024.0 * 1024.0):F0} MB working set (limit 300 MB); managed heap now {GC.GetTotalMemory(true) / (1024.0 * 1024.0):F0} MB
            left over        {(leftovers.Count == 0 ? "nothing" : string.Join("; ", leftovers))}
            """));
        foreach (var e in report.Errors.Take(10)) Console.WriteLine("  error: " + e);
        // All three conditions must hold. Error lines are printed, the first ten of them, but do
        // not decide the result.
        bool ok = report.Exceptions == 0 && peak < MEMORY_LIMIT && leftovers.Count == 0;
        Console.WriteLine(ok ? "soak: passed" : "soak: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// What a player would do this second: a stroke while the wave is on, the continue or next button when a
    /// window waits for it (so that play goes on through the stage's end), a tap on the tap-to-start screen.
    /// </summary>
    static ReplayFile? Next(Random rng, ref int strokes, ref int presses, ref int taps)
    {
        // Buttons come before the phase, so an open window is answered first whatever the sequence
        // says.
        foreach (var button in s_goOn)
            if (GameReadout.ButtonCentre(button) != null)
            {
                presses++;
                return new ReplayFile { Events = [new ReplayEvent { Frame = 0, Action = ReplayAction.Press, Button = button }] };
            }
        // A zero height is refused here because the stroke below divides by it.
        if (GameReadout.DrawArea() is not { height: > 0 } area) return null;
        var phase = GameManager.Instance?.m_currentSequence;
        if (phase == GameManager.Sequence.Ready)
        {
            taps++;
            return new ReplayFile { Space = ReplaySpace.Arena, Events = [new ReplayEvent { Frame = 0, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }] };
        }
        // With no GameManager instance the phase is null, which also ends here with no input.
        if (phase != GameManager.Sequence.Game) return null;
        var shape = (ReplayStrokes.Shape)rng.Next(5);
        // The random arguments are drawn from left to right, so reordering them changes what a
        // given seed plays.
        var points = ReplayStrokes.Make(shape, 0.2 + rng.NextDouble() * 0.6, 0.2 + rng.NextDouble() * 0.6, 0.2 + rng.NextDouble() * 0.4, area.width / area.height, rng);
        strokes++;
        // Next excludes its upper bound, so a point lasts one or two frames.
        return new ReplayFile
        {
            Space = ReplaySpace.Arena,
            Events = [new ReplayEvent { Frame = 0, Action = ReplayAction.Stroke, Points = points, FramesPerPoint = rng.Next(1, 3) }],
        };
    }

    static readonly string[] s_goOn = ["ContinueButton", "NextButton"];

    /// <summary>
    /// Goes through Transforms to reach the objects, and leaves out those already marked destroyed
    /// but still found.
    /// </summary>
    static HashSet<GameObject> LiveObjects() =>
        GameObject.FindObjectsOfType<Transform>().Where(t => !t.gameObject.IsDestroyed).Select(t => t.gameObject).ToHashSet();
}

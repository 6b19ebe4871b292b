/*
 * Measures how hard each stage is by playing it in child processes and reading back their reports.
 * Run builds a list of jobs, each a stage and a plan, and plays them in parallel through
 * Campaign.Play; with --stage-file it hands over to MadeStage, which does the same for a single
 * file and adds a verdict. A job first makes a run with no events to learn the draw area's aspect,
 * then plays its plan, and Describe turns the last report into a line of text. Results are keyed
 * by job index, so they print in list order whichever job ends first.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmark.App;
using static Quillmark.App.BalancePlans;

namespace Quillmark.Bench;

/// <summary>
/// What each stage asks of the player: every stage played by the built executable on the headless host with
/// no strokes, with rows of soldiers only (one to four a wave), with its own plan, and, for the last two
/// stages, with that plan short of one shape. Prints the outcome, the king's hit points and the money left.
/// </summary>
internal static class Balance
{
    /// <summary>
    /// 14,400 frames, which at the step of 1/60 s that Campaign.Play passes is 240 s of game time.
    /// </summary>
    const int FRAMES = 60 * 240;

    public static int Run(string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Quillmark.App");
        if (!File.Exists(exe)) { Console.Error.WriteLine($"balance: {exe} missing"); return 2; }
        // Checked before the other options: with a stage file, --save and --stages are not read.
        int fileArg = Array.IndexOf(args, "--stage-file");
        if (fileArg >= 0) return fileArg + 1 < args.Length ? MadeStage(exe, Path.GetFullPath(args[fileArg + 1])) : Usage("--stage-file needs a stage file");
        var root = Directory.CreateTempSubdirectory("qm-balance").FullName;
        // --save DIR keeps each play's final replay there, to watch it in the window (--replay FILE --stage N).
        int save = Array.IndexOf(args, "--save");
        string? saveDir = save >= 0 && save + 1 < args.Length ? Directory.CreateDirectory(args[save + 1]).FullName : null;
        var jobs = new List<(int Stage, string Name, Step[][] Plan)>();
        for (int stage = 0; stage < 6; stage++)
        {
            jobs.Add((stage, "idle", []));
            for (int rows = 1; rows <= 4; rows++) jobs.Add((stage, $"lines x{rows}", [Lines(rows)]));
            jobs.Add((stage, "plan", ForStage(stage)));
            // Six jobs for each of stages 0 to 3 and ten for each of the last two make 44 in a
            // full run.
            if (stage >= 4)
            {
                foreach (var (shape, what) in new[] { (ReplayStrokes.Shape.Spiral, "bombs"), (ReplayStrokes.Shape.ZigZag, "fences"), (ReplayStrokes.Shape.Circle, "gas"), (ReplayStrokes.Shape.Curve, "hydrants") })
                    jobs.Add((stage, $"plan - {what}", Without(ForStage(stage), shape)));
            }
        }
        var results = new ConcurrentDictionary<int, string>();
        // --stages 4,5 plays only those stages.
        int only = Array.IndexOf(args, "--stages");
        if (only >= 0 && only + 1 < args.Length)
        {
            // A stage outside 0 to 5 matches no job, while text that is not a number throws. The
            // filter runs before the parallel loop because jobs are addressed by index from there
            // on.
            var keep = args[only + 1].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToHashSet();
            jobs.RemoveAll(j => !keep.Contains(j.Stage));
        }
        var sw = Stopwatch.StartNew();
        // A job spends its time waiting on child processes, so half the processors are used. Max
        // keeps the limit at 1 on a single processor, where the division gives 0 and
        // ParallelOptions would throw.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var (stage, name, plan) = jobs[i];
            // Campaign.Play writes its replay, report and memory figure under fixed names, so jobs
            // running at once need a directory each.
            var dir = Path.Combine(root, i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            ReplayFile? last = null;
            // Each call overwrites last, probe included, so after the job it holds the replay
            // behind the final report, which is the one --save writes.
            JsonElement Play(ReplayFile replay) => Campaign.Play(exe, dir, stage, (last = replay).Events, FRAMES).report;
            var probe = Play(new ReplayFile { Space = ReplaySpace.Arena, Events = [] });
            var area = probe.GetProperty("drawArea");
            double aspect = area.GetProperty("w").GetDouble() / area.GetProperty("h").GetDouble();
            // Idle still needs one tap to get past the start screen. Any other plan goes to
            // BalancePlans.Play, which calls Play back with the replays it works out and needs the
            // aspect to do so.
            var report = plan.Length == 0
                ? Play(new ReplayFile { Space = ReplaySpace.Arena, Events = [new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }] })
                : BalancePlans.Play(plan, Play, aspect);
            results[i] = Describe(report);
            if (saveDir != null && last != null)
                last.Save(Path.Combine(saveDir, $"stage{stage}-{name.Replace(" - ", "-no-").Replace(' ', '-')}.json"));
        });
        for (int i = 0; i < jobs.Count; i++)
            Console.WriteLine($"stage {jobs[i].Stage}  {jobs[i].Name,-16} {results[i]}");
        Console.WriteLine($"balance: {jobs.Count} plays in {sw.Elapsed.TotalSeconds:F0} s");
        // A directory that cannot be removed does not spoil the printed results. The exit code is
        // 0 whether stages were cleared or lost.
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    static int Usage(string error)
    {
        Console.Error.WriteLine($"balance: {error}");
        return 2;
    }

    /// <summary>
    /// What a made stage asks: played idle and with one to four rows of soldiers a wave, and the verdict the
    /// maker asks for (lost when idle, and whether soldiers alone clear it).
    /// </summary>
    static int MadeStage(string exe, string file)
    {
        if (MadeStages.Read(file, out var error) is not { } made) return Usage(error ?? "the stage file cannot be read");
        var root = Directory.CreateTempSubdirectory("qm-balance").FullName;
        // The index carries meaning here: 0 is idle and r is r rows a wave, which the verdict
        // below relies on.
        var jobs = new List<(string Name, Step[][] Plan)> { ("idle", []) };
        for (int rows = 1; rows <= 4; rows++) jobs.Add(($"lines x{rows}", [Lines(rows)]));
        var results = new ConcurrentDictionary<int, (string Text, bool Cleared)>();
        var sw = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, i.ToString(CultureInfo.InvariantCulture))).FullName;
            // With a file given, Campaign.Play passes --stage-file in place of --stage, so the 0
            // does not choose a stage.
            JsonElement Play(ReplayFile replay) => Campaign.Play(exe, dir, 0, replay.Events, FRAMES, file).report;
            var probe = Play(new ReplayFile { Space = ReplaySpace.Arena, Events = [] });
            var area = probe.GetProperty("drawArea");
            double aspect = area.GetProperty("w").GetDouble() / area.GetProperty("h").GetDouble();
            var plan = jobs[i].Plan;
            var report = plan.Length == 0
                ? Play(new ReplayFile { Space = ReplaySpace.Arena, Events = [new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }] })
                : BalancePlans.Play(plan, Play, aspect);
            results[i] = (Describe(report), Events(report).Any(e => e.Type == GameEvents.RESULT));
        });
        Console.WriteLine($"{made.Name} ({Path.GetFileName(file)}, {made.Waves.Length} waves, start money {made.Stage.m_startMoney})");
        for (int i = 0; i < jobs.Count; i++) Console.WriteLine($"  {jobs[i].Name,-16} {results[i].Text}");
        // Judged only by the absence of a RESULT event, so a run still undecided at the last frame
        // counts as lost too.
        bool idleLoses = !results[0].Cleared;
        // The fewest rows that clear the stage: if 3 and 4 do, this is 3. FirstOrDefault gives 0
        // when none does, which cannot be mistaken for a row count because the range starts at 1.
        int rowsToClear = Enumerable.Range(1, 4).FirstOrDefault(r => results[r].Cleared);
        Console.WriteLine($"lost when idle: {(idleLoses ? "yes" : "no: the stage clears itself")}");
        Console.WriteLine(rowsToClear > 0 ? $"soldiers alone clear it: yes, with {rowsToClear} row{(rowsToClear == 1 ? "" : "s")} a wave" : "soldiers alone clear it: no (it needs the other shapes, or cannot be cleared)");
        Console.WriteLine($"balance: {jobs.Count} plays in {sw.Elapsed.TotalSeconds:F0} s");
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// A RESULT event wins over a fallen king, and with neither the play is "not over". When the
    /// king never fell, FirstOrDefault gives a default event whose Type is null, hence the test on
    /// Type. Frames become seconds at 60 a second, so a fall at frame 3000 reads "lost at 50 s".
    /// </summary>
    static string Describe(JsonElement r)
    {
        var events = Events(r).ToList();
        bool cleared = events.Any(e => e.Type == GameEvents.RESULT);
        var fell = events.FirstOrDefault(e => e.Type == GameEvents.KING_DOWN);
        var built = events.Where(e => e.Type == GameEvents.GIMMICK).GroupBy(e => e.Value).Select(g => $"{g.Key} {g.Count()}");
        string outcome = cleared ? "cleared" : fell.Type != null ? $"lost at {fell.Frame / 60.0:F0} s" : "not over";
        return $"{outcome,-12} king {r.GetProperty("kingHp")}  money left {r.GetProperty("money"),5}  built {string.Join(", ", built)}";
    }
}

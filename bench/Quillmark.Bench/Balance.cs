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
        int fileArg = Array.IndexOf(args, "--stage-file");
        if (fileArg >= 0) return fileArg + 1 < args.Length ? MadeStage(exe, Path.GetFullPath(args[fileArg + 1])) : Usage("--stage-file needs a stage file");
        if (args.Contains("--margins")) return Margins(exe);
        var root = Directory.CreateTempSubdirectory("qm-balance").FullName;
        var jobs = new List<(int Stage, string Name, string Plan)>();
        for (int stage = 0; stage < 6; stage++)
        {
            jobs.Add((stage, "idle", ""));
            for (int rows = 1; rows <= 4; rows++) jobs.Add((stage, $"lines x{rows}", $"lines:{rows}"));
            jobs.Add((stage, "plan", "stage"));
            if (stage >= 4)
            {
                foreach (var (shape, what) in new[] { ("spiral", "bombs"), ("zigzag", "fences"), ("circle", "gas"), ("curve", "hydrants") })
                    jobs.Add((stage, $"plan - {what}", $"stage-without:{shape}"));
            }
        }
        var results = new ConcurrentDictionary<int, string>();
        // --stages 4,5 plays only those stages.
        int only = Array.IndexOf(args, "--stages");
        if (only >= 0 && only + 1 < args.Length)
        {
            var keep = args[only + 1].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToHashSet();
            jobs.RemoveAll(j => !keep.Contains(j.Stage));
        }
        var sw = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var (stage, name, plan) = jobs[i];
            var dir = Path.Combine(root, i.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            // Each play ends at its outcome; a plan reacts to the waves as it plays (watch one in the window
            // with --plan NAME --stage N).
            string input = plan.Length == 0
                ? Campaign.Replay(dir, new ReplayFile { Space = ReplaySpace.Arena, Events = [new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }] })
                : $"--plan {plan}";
            results[i] = Describe(Campaign.Play(exe, dir, stage, $"{input} --stop-at {GameEvents.RESULT},{GameEvents.GAME_OVER}", FRAMES).report);
        });
        for (int i = 0; i < jobs.Count; i++)
            Console.WriteLine($"stage {jobs[i].Stage}  {jobs[i].Name,-16} {results[i]}");
        Console.WriteLine($"balance: {jobs.Count} plays in {sw.Elapsed.TotalSeconds:F0} s");
        try { Directory.Delete(root, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>Budgets tried for a margin, in per cent of the start money.</summary>
    static readonly int[] BUDGETS = [.. Enumerable.Range(1, 20).Select(i => i * 5)];

    /// <summary>
    /// Each stage's margin at two levels, its plan and the novice (that plan a second late, one stroke in ten
    /// misdrawn): the share of the start money the player could lose and still clear it. Every budget from
    /// 5 % to 100 % is played; the margin is 100 less the smallest budget from which every larger one clears
    /// (0 when even the whole budget is lost). Also prints the king's hit points left with the whole budget.
    /// </summary>
    static int Margins(string exe)
    {
        var root = Directory.CreateTempSubdirectory("qm-margins").FullName;
        var jobs = new List<(int Stage, string Level, int Budget)>();
        for (int stage = 0; stage < 6; stage++)
            foreach (var level in new[] { "stage", "novice" })
                foreach (int b in BUDGETS) jobs.Add((stage, level, b));
        var cleared = new ConcurrentDictionary<(int, string, int), (bool Cleared, int Hp)>();
        var sw = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var (stage, level, budget) = jobs[i];
            var dir = Directory.CreateDirectory(Path.Combine(root, i.ToString(CultureInfo.InvariantCulture))).FullName;
            var r = Campaign.Play(exe, dir, stage, $"--plan {level}@{budget} --stop-at {GameEvents.RESULT},{GameEvents.GAME_OVER}", FRAMES).report;
            cleared[(stage, level, budget)] = (Events(r).Any(e => e.Type == GameEvents.RESULT), r.GetProperty("kingHp").GetInt32());
        });
        Console.WriteLine("| stage | plan: margin | plan: king at 100 % | novice: margin | novice: king at 100 % |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        for (int stage = 0; stage < 6; stage++)
        {
            string Cell(string level)
            {
                int least = 101;
                for (int k = BUDGETS.Length - 1; k >= 0 && cleared[(stage, level, BUDGETS[k])].Cleared; k--) least = BUDGETS[k];
                return least > 100 ? "lost | 0" : $"{100 - least} % | {cleared[(stage, level, 100)].Hp}";
            }
            Console.WriteLine($"| {stage + 1} | {Cell("stage")} | {Cell("novice")} |");
        }
        Console.WriteLine($"margins: {jobs.Count} plays in {sw.Elapsed.TotalSeconds:F0} s");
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
        var jobs = new List<(string Name, string Plan)> { ("idle", "") };
        for (int rows = 1; rows <= 4; rows++) jobs.Add(($"lines x{rows}", $"lines:{rows}"));
        var results = new ConcurrentDictionary<int, (string Text, bool Cleared)>();
        var sw = Stopwatch.StartNew();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var dir = Directory.CreateDirectory(Path.Combine(root, i.ToString(CultureInfo.InvariantCulture))).FullName;
            // Each play ends at its outcome; a plan reacts to the waves as it plays.
            var plan = jobs[i].Plan;
            string input = plan.Length == 0
                ? Campaign.Replay(dir, new ReplayFile { Space = ReplaySpace.Arena, Events = [new ReplayEvent { Frame = START_TAP, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 }] })
                : $"--plan {plan}";
            var report = Campaign.Play(exe, dir, 0, $"{input} --stop-at {GameEvents.RESULT},{GameEvents.GAME_OVER}", FRAMES, file).report;
            results[i] = (Describe(report), Events(report).Any(e => e.Type == GameEvents.RESULT));
        });
        Console.WriteLine($"{made.Name} ({Path.GetFileName(file)}, {made.Waves.Length} waves, start money {made.Stage.m_startMoney})");
        for (int i = 0; i < jobs.Count; i++) Console.WriteLine($"  {jobs[i].Name,-16} {results[i].Text}");
        bool idleLoses = !results[0].Cleared;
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

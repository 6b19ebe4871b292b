using System.Diagnostics;
using System.Text.Json;
using Quillmark.App;

namespace Quillmark.Bench;

/// <summary>
/// The balance check's campaign as a timed run, play apart from start-up: for each of the six stages, the plan the
/// balance test clears it with (<c>--plan stage</c>, recorded once), played by a built executable on the headless
/// host, one process a stage. Each stage is run twice a round: once for one frame (process start, the stage built:
/// the start-up row) and once to its result (<c>--stop-at result</c>, not on into the idle result window). Play is
/// the second less the first; × real time is the game time to the result over it.
/// Options: --exe [NAME=]PATH (repeatable: builds compared in interleaved rounds; default the managed
/// Quillmark.App beside the bench), --runs N (rounds, default 3), --replays DIR (keeps each stage's plan there as
/// stage-N.json and reuses it next time; --keep DIR is the same), --alternate (the builds' order reversed every other
/// round, for pairs on a shared machine).
/// </summary>
internal static class Campaign
{
    const int FRAMES = 60 * 240;

    public static int Run(string[] args)
    {
        var builds = new List<(string Name, string Exe)>();
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--exe")
            {
                var v = args[i + 1];
                int eq = v.IndexOf('=', StringComparison.Ordinal);
                builds.Add(eq > 0 ? (v[..eq], Path.GetFullPath(v[(eq + 1)..])) : (Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(v))) ?? v, Path.GetFullPath(v)));
            }
        if (builds.Count == 0) builds.Add(("managed", Path.Combine(AppContext.BaseDirectory, "Quillmark.App")));
        foreach (var b in builds)
            if (!File.Exists(b.Exe)) { Console.Error.WriteLine($"campaign: {b.Exe} missing"); return 2; }
        int runs = PhysicsSplit.Arg(args, "--runs", 3);
        bool alternate = args.Contains("--alternate");
        int keepAt = Math.Max(Array.IndexOf(args, "--replays"), Array.IndexOf(args, "--keep"));
        string keep = keepAt >= 0 && keepAt + 1 < args.Length ? args[keepAt + 1] : "";
        foreach (var b in builds) Console.WriteLine($"campaign: {b.Name} = {b.Exe}{(IsNative(b.Exe) ? " (native)" : " (managed: its own runtimeconfig)")}");
        var dir = Directory.CreateTempSubdirectory("qm-campaign").FullName;
        try
        {
            var replays = Plans(dir, keep);
            var rows = Measure(builds, replays, runs, dir, alternate);
            Print(rows, builds.Select(b => b.Name).ToList());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    static bool IsNative(string exe) => !File.Exists(Path.ChangeExtension(exe, null) + ".dll");

    /// <summary>Each stage's plan, drawn once in this process as it reacts to the waves (or read back from <paramref name="keep"/>).</summary>
    internal static List<ReplayEvent>[] Plans(string dir, string keep)
    {
        var replays = new List<ReplayEvent>[6];
        for (int stage = 0; stage < 6; stage++)
        {
            string kept = Path.Combine(keep, $"stage-{stage}.json");
            if (keep.Length > 0 && ReplayFile.Load(kept, out _) is { } known) { replays[stage] = [.. known.Events]; continue; }
            replays[stage] = [.. HeadlessReplay.Play(BalancePlans.StartFile(), Path.Combine(dir, $"plan-{stage}"), FRAMES, seed: 5, stage: stage, scene: QuillmarkGame.GAME_SCENE, plan: "stage").Played!.Events];
            if (keep.Length > 0)
            {
                Directory.CreateDirectory(keep);
                new ReplayFile { Space = ReplaySpace.Arena, Events = replays[stage] }.Save(kept);
            }
        }
        return replays;
    }

    internal sealed record Row(string Build, int Stage, double Startup, double ToResult, int Frames, bool Cleared, string Hash, long PeakKb)
    {
        public double Play => ToResult - Startup;
    }

    /// <summary>Rounds of every build in turn, each stage from an empty save (a first clear shows a new best, a later one not).</summary>
    internal static List<Row> Measure(List<(string Name, string Exe)> builds, List<ReplayEvent>[] replays, int runs, string dir, bool alternate = false)
    {
        var rows = new List<Row>();
        for (int r = 0; r < runs; r++)
            foreach (var b in alternate && r % 2 == 1 ? Enumerable.Reverse(builds) : builds)
            {
                string round = Path.Combine(dir, $"{b.Name}-{r}");
                for (int stage = 0; stage < 6; stage++)
                {
                    var one = Path.Combine(round, $"one-{stage}");
                    var full = Path.Combine(round, $"full-{stage}");
                    Directory.CreateDirectory(one);
                    Directory.CreateDirectory(full);
                    var startup = Play(b.Exe, one, stage, Replay(one, new ReplayFile { Space = ReplaySpace.Arena, Events = replays[stage] }), 1);
                    var (report, wall, kb) = Play(b.Exe, full, stage, Replay(full, new ReplayFile { Space = ReplaySpace.Arena, Events = replays[stage] }) + $" --stop-at {GameEvents.RESULT}", FRAMES);
                    bool cleared = report.GetProperty("events").EnumerateArray().Any(e => e.GetProperty("type").GetString() == GameEvents.RESULT);
                    var row = new Row(b.Name, stage, startup.wall, wall, report.GetProperty("frames").GetInt32(), cleared, report.GetProperty("stateHash").GetString() ?? "", kb);
                    rows.Add(row);
                    Console.WriteLine($"round {r + 1}, {b.Name}, stage {stage}: {(cleared ? "result" : "NO RESULT")} at frame {row.Frames}; start-up {row.Startup:F3} s, to the result {row.ToResult:F3} s, " +
                                      $"play {row.Play:F3} s = {row.Frames / 60.0 / row.Play:F0} x real time ({row.Frames / 60.0 / row.ToResult:F0} x with start-up), peak RSS {kb / 1024.0:F0} MB, state {row.Hash}");
                }
            }
        return rows;
    }

    internal static void Print(List<Row> rows, List<string> builds)
    {
        Console.WriteLine("median [min, max] over the rounds; x real time = game time to the result / wall time");
        foreach (var name in builds)
        {
            var mine = rows.Where(r => r.Build == name).ToList();
            for (int stage = 0; stage < 6; stage++)
            {
                var s = mine.Where(r => r.Stage == stage).ToList();
                Console.WriteLine($"{name}, stage {stage}: {s[0].Frames / 60.0:F1} s of play to the result; start-up {Spread(s.Select(r => r.Startup), "F3")} s, " +
                                  $"play {Spread(s.Select(r => r.Play), "F3")} s, {Spread(s.Select(r => r.Frames / 60.0 / r.Play), "F0")} x real time, " +
                                  $"with start-up {Spread(s.Select(r => r.Frames / 60.0 / r.ToResult), "F0")} x");
            }
            var rounds = mine.GroupBy(r => rows.IndexOf(r) / 6).ToList();
            Console.WriteLine($"{name}, all six: {rounds.Count} rounds; play {Spread(rounds.Select(g => g.Sum(r => r.Frames / 60.0) / g.Sum(r => r.Play)), "F0")} x real time, " +
                              $"with start-up {Spread(rounds.Select(g => g.Sum(r => r.Frames / 60.0) / g.Sum(r => r.ToResult)), "F0")} x; start-up per stage {Spread(mine.Select(r => r.Startup), "F3")} s; " +
                              $"peak RSS {mine.Max(r => r.PeakKb) / 1024.0:F0} MB; every stage {(mine.All(r => r.Cleared) ? "reached its result" : "did NOT reach its result")}");
            bool same = mine.GroupBy(r => r.Stage).All(g => g.Select(r => r.Hash).Distinct().Count() == 1);
            Console.WriteLine($"{name}, states at the result: {(same ? "the same in every round" : "DIFFER between rounds")}: " + string.Join(", ", mine.GroupBy(r => r.Stage).Select(g => g.First().Hash)));
        }
        if (builds.Count > 1)
        {
            bool same = rows.GroupBy(r => r.Stage).All(g => g.Select(r => r.Hash).Distinct().Count() == 1);
            Console.WriteLine($"states at the result across builds: {(same ? "the same" : "DIFFER")}");
        }
    }

    static string Spread(IEnumerable<double> values, string format)
    {
        var v = values.Order().ToArray();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        return $"{median.ToString(format, c)} [{v[0].ToString(format, c)}, {v[^1].ToString(format, c)}]";
    }

    /// <summary>
    /// One headless run of the built game in <paramref name="dir"/> with <paramref name="input"/> (a replay or a
    /// plan and any further options): its report, wall time and peak resident memory.
    /// </summary>
    internal static (JsonElement report, double wall, long peakKb) Play(string exe, string dir, int stage, string input, int frames, string? stageFile = null)
    {
        var report = Path.Combine(dir, "report.json");
        var rss = Path.Combine(dir, "rss.txt");
        var psi = new ProcessStartInfo("/usr/bin/time")
        {
            ArgumentList = { "-f", "%M", "-o", rss, exe, "--headless", "--fixed-dt", "0.0166666675", "--scene", "Game", "--seed", "5", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(dir, "data"), "--report", report },
            RedirectStandardError = true, RedirectStandardOutput = true,
        };
        foreach (var a in input.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        // A made stage's file, or one of the campaign's stages.
        if (stageFile != null) { psi.ArgumentList.Add("--stage-file"); psi.ArgumentList.Add(stageFile); }
        else { psi.ArgumentList.Add("--stage"); psi.ArgumentList.Add(stage.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"stage {stage}: exit {p.ExitCode}");
        long kb = long.Parse(File.ReadAllText(rss).Trim().Split((char)10)[^1], System.Globalization.CultureInfo.InvariantCulture);
        return (JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone(), sw.Elapsed.TotalSeconds, kb);
    }

    /// <summary>One headless run of the built game on the input events of a replay.</summary>
    internal static (JsonElement report, double wall, long peakKb) Play(string exe, string dir, int stage, IReadOnlyList<ReplayEvent> events, int frames, string? stageFile = null) =>
        Play(exe, dir, stage, Replay(dir, new ReplayFile { Space = ReplaySpace.Arena, Events = events }), frames, stageFile);

    /// <summary>The options that play <paramref name="replay"/>, saved in <paramref name="dir"/>.</summary>
    internal static string Replay(string dir, ReplayFile replay)
    {
        var path = Path.Combine(dir, "replay.json");
        replay.Save(path);
        return "--replay " + path;
    }
}

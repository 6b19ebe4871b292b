using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmark.App;

namespace Quillmark.Bench;

/// <summary>
/// The native release build against the managed one, in one run and interleaved (native, managed, native, ...)
/// so both see the same machine load:
/// - start to the first presented frame in the window (the startup trace), the logo scene, default quality
///   and <c>--quality low</c>;
/// - the six-stage campaign on the headless host (each stage's balance plan to its result, start-up apart: Campaign);
/// - peak resident memory of a window run of the last stage's plan up to its busiest moment (the last wave).
/// Options: --native EXE (required: the release's quillmark), --runs N (default 5), --window-runs N (default 1),
/// --only startup,campaign,window (default: all three), --floor EXE (bench/tools/first-frame.c built: a bare raylib
/// window with the release's libraylib.so, timed beside the game as the floor under its start-up), --replays DIR
/// (keeps each stage's plan as stage-N.json there, and reuses them on the next run instead of working them out).
/// </summary>
internal static class ReleaseBench
{
    const int CAMPAIGN_FRAMES = 60 * 240;

    public static int Run(string[] args)
    {
        string native = Option(args, "--native", "");
        string managed = Path.Combine(AppContext.BaseDirectory, "Quillmark.App");
        if (!File.Exists(native) || !File.Exists(managed))
        {
            Console.Error.WriteLine($"release: --native EXE is required, and {managed} must be built");
            return 2;
        }
        int runs = PhysicsSplit.Arg(args, "--runs", 5);
        var only = Option(args, "--only", "startup,campaign,window").Split(',');
        string floor = Option(args, "--floor", "");
        var builds = new (string Name, string Exe)[] { ("native", Path.GetFullPath(native)), ("managed", managed) };
        var dir = Directory.CreateTempSubdirectory("qm-release-bench").FullName;
        try
        {
            if (only.Contains("startup"))
            {
                string raylib = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(native))!, "libraylib.so");
                foreach (var quality in new[] { "high", "low" })
                {
                    var first = builds.ToDictionary(b => b.Name, _ => new List<double>());
                    first["bare raylib"] = [];
                    for (int i = 0; i < runs; i++)
                    {
                        foreach (var b in builds) first[b.Name].Add(FirstFrame(b.Exe, ["--frames", "3", "--quality", quality, "--data-dir", Path.Combine(dir, "first-frame")]));
                        if (floor.Length > 0) first["bare raylib"].Add(FirstFrame(floor, quality == "high" ? [raylib, "msaa"] : [raylib]));
                    }
                    foreach (var (name, times) in first.Where(f => f.Value.Count > 0))
                        Console.WriteLine($"first frame presented, logo, quality {quality}, {name}: {Spread(times, "F3")} s");
                }
            }
            if (!only.Contains("campaign") && !only.Contains("window")) return 0;

            // Each stage's plan, worked out once (with the managed build, as the balance check does).
            var replays = Campaign.Plans(dir, Option(args, "--replays", ""));
            if (only.Contains("campaign"))
            {
                // Play to each stage's result apart from start-up, the builds in interleaved rounds.
                var rows = Campaign.Measure([.. builds], replays, runs, dir);
                Campaign.Print(rows, [.. builds.Select(b => b.Name)]);
            }

            if (only.Contains("window"))
            {
                // The last stage's plan in the window up to its last wave's peak: where the most is on the screen.
                var headless = Campaign.Play(managed, dir, 5, replays[5], CAMPAIGN_FRAMES).report;
                int lastWave = BalancePlans.Events(headless).Where(e => e.Type == GameEvents.BANNER).Select(e => e.Frame).DefaultIfEmpty(0).Max();
                int frames = lastWave + 60 * 20;
                var rss = builds.ToDictionary(b => b.Name, _ => new List<double>());
                for (int i = 0; i < PhysicsSplit.Arg(args, "--window-runs", 1); i++)
                    foreach (var b in builds) rss[b.Name].Add(WindowPeak(b.Exe, dir, replays[5], frames) / 1024.0);
                foreach (var b in builds)
                    Console.WriteLine($"peak RSS, window (quality low), stage 6 to 20 s into its last wave (frame {frames}), {b.Name}: {Spread(rss[b.Name], "F0")} MB");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static double FirstFrame(string exe, string[] args)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", exe },
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["QUILLMARK_STARTUP_TRACE"] = "1";
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        // "startup: 0.412 s (+251 ms) frame 1 presented"
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("startup:", StringComparison.Ordinal) && l.EndsWith("frame 1 presented", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{exe}: no first frame in the startup trace (exit {p.ExitCode})");
        return double.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture);
    }

    static long WindowPeak(string exe, string dir, IReadOnlyList<ReplayEvent> events, int frames)
    {
        var replay = Path.Combine(dir, "window-replay.json");
        var rss = Path.Combine(dir, "window-rss.txt");
        new ReplayFile { Space = ReplaySpace.Arena, Events = events }.Save(replay);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "/usr/bin/time", "-f", "%M", "-o", rss, exe, "--scene", "Game", "--stage", "5", "--seed", "5",
                "--quality", "low", "--fixed-dt", "0.0166666675", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--replay", replay, "--data-dir", Path.Combine(dir, "window-data") },
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe}: window run exit {p.ExitCode}");
        return long.Parse(File.ReadAllText(rss).Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
    }

    static string Spread(List<double> v, string format)
    {
        var s = v.Order().ToList();
        double median = s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
        return $"{median.ToString(format, CultureInfo.InvariantCulture)} [{s[0].ToString(format, CultureInfo.InvariantCulture)}, {s[^1].ToString(format, CultureInfo.InvariantCulture)}] ({s.Count} runs)";
    }

    static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

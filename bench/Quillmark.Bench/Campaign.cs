using System.Diagnostics;
using System.Text.Json;
using Quillmark.App;

namespace Quillmark.Bench;

/// <summary>
/// The balance check's campaign as a timed run: for each of the six stages, the plan the balance test
/// clears it with, played by the built executable on the headless host for 240 s of game time. Prints game
/// time over wall time per stage and in all, and each process's peak resident memory (from /usr/bin/time).
/// </summary>
internal static class Campaign
{
    const int FRAMES = 60 * 240;

    public static int Run(string[] args)
    {
        string exe = Path.Combine(AppContext.BaseDirectory, "Quillmark.App");
        if (!File.Exists(exe)) { Console.Error.WriteLine($"campaign: {exe} missing"); return 2; }
        var dir = Directory.CreateTempSubdirectory("qm-campaign").FullName;
        double wallAll = 0, gameAll = 0;
        long peakKb = 0;
        for (int stage = 0; stage < 6; stage++)
        {
            var (probe, _, _) = Play(exe, dir, stage, [], 240);
            var area = probe.GetProperty("drawArea");
            double aspect = area.GetProperty("w").GetDouble() / area.GetProperty("h").GetDouble();
            // The balance check's plan for the stage, worked out wave by wave; the timed run is its last replay.
            List<ReplayEvent> events = [];
            BalancePlans.Play(BalancePlans.ForStage(stage), replay => { events = [.. replay.Events]; return Play(exe, dir, stage, events, FRAMES).report; }, aspect);
            var (report, wall, kb) = Play(exe, dir, stage, events, FRAMES);
            // --keep DIR: each stage's final replay stays there, to profile or rerun on its own.
            int keep = Array.IndexOf(args, "--keep");
            if (keep >= 0 && keep + 1 < args.Length)
            {
                Directory.CreateDirectory(args[keep + 1]);
                File.Copy(Path.Combine(dir, "replay.json"), Path.Combine(args[keep + 1], $"stage-{stage}.json"), true);
            }
            bool cleared = report.GetProperty("events").EnumerateArray().Any(e => e.GetProperty("type").GetString() == GameEvents.RESULT);
            double game = FRAMES / 60.0;
            wallAll += wall;
            gameAll += game;
            peakKb = Math.Max(peakKb, kb);
            Console.WriteLine($"stage {stage}: {(cleared ? "cleared" : "NOT cleared")}, {game:F0} s of game in {wall:F2} s: {game / wall:F0} x real time, peak RSS {kb / 1024.0:F0} MB");
        }
        Console.WriteLine($"campaign: {gameAll / 60:F0} min of game in {wallAll:F2} s of wall time, {gameAll / wallAll:F0} x real time; peak RSS {peakKb / 1024.0:F0} MB");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>One headless run of the built game on a replay, in <paramref name="dir"/>: its report, wall time and peak resident memory.</summary>
    internal static (JsonElement report, double wall, long peakKb) Play(string exe, string dir, int stage, IReadOnlyList<ReplayEvent> events, int frames, string? stageFile = null)
    {
        var replay = Path.Combine(dir, "replay.json");
        var report = Path.Combine(dir, "report.json");
        var rss = Path.Combine(dir, "rss.txt");
        new ReplayFile { Space = ReplaySpace.Arena, Events = events }.Save(replay);
        var psi = new ProcessStartInfo("/usr/bin/time")
        {
            ArgumentList = { "-f", "%M", "-o", rss, exe, "--headless", "--fixed-dt", "0.0166666675", "--scene", "Game", "--seed", "5", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(dir, "data"), "--replay", replay, "--report", report },
            RedirectStandardError = true, RedirectStandardOutput = true,
        };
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
}

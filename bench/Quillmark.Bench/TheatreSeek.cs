using System.Globalization;
using Quillmark.App;

namespace Quillmark.Bench;

/// <summary>
/// The theatre's exact jump, timed: a three-minute recording of a stage played by its balance plan is run from
/// its start to its last frame in this process with no window, as a jump to the end of the timeline does.
/// Prints min / median / max of five jumps and the state hash each reached (all must be the same).
/// </summary>
internal static class TheatreSeek
{
    const int FRAMES = 60 * 180;

    public static int Run(string[] args)
    {
        int stage = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 5;
        var dir = Directory.CreateTempSubdirectory("qm-seek").FullName;
        int n = 0;
        string Data() => Path.Combine(dir, (n++).ToString(CultureInfo.InvariantCulture));
        var probe = HeadlessReplay.Play(new ReplayFile(), Data(), 240, seed: 5, stage: stage, scene: QuillmarkGame.GAME_SCENE);
        var area = probe.Report.GetProperty("drawArea");
        double aspect = area.GetProperty("w").GetDouble() / area.GetProperty("h").GetDouble();
        ReplayFile plan = new();
        BalancePlans.Play(BalancePlans.ForStage(stage), replay =>
        {
            plan = replay;
            return HeadlessReplay.Play(replay, Data(), FRAMES, seed: 5, stage: stage, scene: QuillmarkGame.GAME_SCENE).Report;
        }, aspect);
        var times = new List<double>();
        var hashes = new HashSet<string>();
        for (int i = 0; i < 5; i++)
        {
            var r = HeadlessReplay.Play(plan, Data(), FRAMES, seed: 5, stage: stage, scene: QuillmarkGame.GAME_SCENE);
            times.Add(r.WallSeconds);
            hashes.Add(r.StateHash);
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"theatre jump over a {FRAMES / 3600.0:F0}-minute recording of stage {stage}: {times[0]:F2} / {times[2]:F2} / {times[^1]:F2} s (min / median / max of 5), {FRAMES / 60.0 / times[2]:F0} x real time; {hashes.Count} state hash(es): {string.Join(", ", hashes)}"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return hashes.Count == 1 ? 0 : 1;
    }
}

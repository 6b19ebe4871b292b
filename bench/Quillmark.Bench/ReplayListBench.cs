/*
 * Times how the replay list opens and fills over a temporary folder of small and very large
 * recordings. Run writes the files, calls Measure three times on the same folder, prints each
 * result and turns the slowest opening into the exit code. Measure starts a fresh headless engine,
 * opens the list window with a Reader that passes file work to Theatre, and steps frames until all
 * rows are read. The folder is deleted at the end, also after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmark.App;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>
/// The title's Replays list over a folder of recordings: how long from the press to the first frame with the
/// window up, how long until every row is filled in, the longest main-thread frame meanwhile, and the memory the
/// process took. A headless engine runs the frames as the window would; the rows are read by the list's worker.
///   replay-list [--count 200] [--big 20] [--big-mib 55]
/// </summary>
internal static class ReplayListBench
{
    public static int Run(string[] args)
    {
        int count = PhysicsSplit.Arg(args, "--count", 200), big = PhysicsSplit.Arg(args, "--big", 20), bigMib = PhysicsSplit.Arg(args, "--big-mib", 55);
        var root = Directory.CreateTempSubdirectory("qm-replay-list").FullName;
        try
        {
            var dir = Path.Combine(root, "replays");
            Directory.CreateDirectory(dir);
            // 10,800 frames, three minutes at 60 a second. The last of the 400 taps falls on frame
            // 100 + 399 * 20 = 8,080, inside the recording.
            var small = Recording(3 * 60 * 60, 400).ToJson();
            // A long run's recording of the size asked for: a header of frame times and a long tail of input.
            var large = Recording(60 * 60 * 60, 1);
            // The modulo keeps frame numbers below MaxFrames however many events are made.
            static ReplayEvent Move(int i) => new() { Frame = i % ReplayFile.MaxFrames, Action = ReplayAction.Move, X = 0.25 + (i % 7) * 0.01, Y = 0.5 };
            long headBytes = large.ToJson().Length;
            // Averages the text length of 1000 sample events to find how many fill the file. The
            // result is an estimate, since later frame numbers can have more digits than the
            // sample's 0 to 999; the size printed below is read from the file itself.
            double perEvent = ((large with { Events = [.. Enumerable.Range(0, 1000).Select(Move)] }).ToJson().Length - headBytes) / 1000.0;
            // If the header took 2,000,000 characters and an event 60, 55 MiB would need
            // (57,671,680 - 2,000,000) / 60 = 927,861 events. The size asked for has to exceed the
            // header, because Enumerable.Range rejects a negative count.
            var events = (int)((bigMib * 1024L * 1024 - headBytes) / perEvent);
            large = large with { Events = [.. Enumerable.Range(0, events).Select(Move)] };
            var largeText = large.ToJson();
            var firstBig = Path.Combine(dir, "replay-big-000.json");
            File.WriteAllText(firstBig, largeText);
            // Drops the reference so the text can be collected before memory is measured; 55 MiB
            // of ASCII takes about 110 MiB as a string.
            largeText = "";
            for (int i = 0; i < count; i++)
            {
                var path = Path.Combine(dir, i < big ? $"replay-big-{i:000}.json" : $"replay-{i:000}.json");
                // File 0 was already written above, and File.Copy throws if the target exists.
                if (i < big) { if (i > 0) File.Copy(firstBig, path); }
                else File.WriteAllText(path, small);
                // A copied file would keep its source's write time, so each one is given a date of
                // its own.
                File.SetLastWriteTime(path, DateTime.Now.AddSeconds(-i));
            }
            long bytes = Directory.GetFiles(dir).Sum(f => new FileInfo(f).Length);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} recordings, {big} of {new FileInfo(firstBig).Length / 1048576.0:F1} MiB, {bytes / 1048576.0:F0} MiB in all"));

            var results = new List<(double open, double all, double worst, long peak, long allocated)>();
            for (int run = 0; run < 3; run++) results.Add(Measure(root, dir));
            foreach (var (open, all, worst, peak, allocated) in results)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  open to first frame {open * 1000:F1} ms; every row read {all:F2} s; longest frame meanwhile {worst:F1} ms; allocated {allocated / 1048576.0:F1} MiB on all threads; working set at most {peak / 1048576.0:F0} MiB"));
            // Judged by the worst of the three runs, so the first one, with its JIT compilation,
            // counts too.
            double worstOpen = results.Max(r => r.open);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay-list: opens within {worstOpen * 1000:F1} ms (target 200 ms): {(worstOpen <= 0.2 ? "met" : "NOT met")}"));
            return worstOpen <= 0.2 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Builds a recording in memory. The frame count sets the header's size through one delta per
    /// frame, and the tap count sets the events.
    /// </summary>
    static ReplayFile Recording(int frames, int taps) => new()
    {
        Header = new ReplayHeader { Version = CommonDefines.GAME_VERSION, ContentHash = ContentHash.Current, Seed = 5, Stage = 1, Scene = QuillmarkGame.GAME_SCENE, Outcome = "result", Deltas = [.. Enumerable.Repeat(1f / 60f, frames)] },
        Space = ReplaySpace.Arena,
        Events = [.. Enumerable.Range(0, taps).Select(i => new ReplayEvent { Frame = 100 + i * 20, Action = ReplayAction.Tap, X = 0.5, Y = 0.6 })],
    };

    static (double open, double all, double worst, long peak, long allocated) Measure(string dataDir, string dir)
    {
        // Clears the game's static state, so that a run does not inherit it from the one before.
        GameStatics.ResetForTests();
        using var host = new HeadlessHost(1f / 60f, new HeadlessPlatform { PersistentDataPath = dataDir, ScreenWidth = 720, ScreenHeight = 1280 });
        host.Step(2);
        GC.Collect();
        using var proc = Process.GetCurrentProcess();
        long peak = 0;
        var reader = new Reader();
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var watch = Stopwatch.StartNew();
        // The folder listing is evaluated here with the clock already running, so the opening time
        // includes it along with building the window and its first frame.
        var window = ReplayListWindow.Build(Holds.Current, Theatre.ListIn(dir), reader).GetComponent<ReplayListWindow>()!;
        host.Step();
        double open = watch.Elapsed.TotalSeconds;
        double worst = 0;
        // Gives up after 600 seconds; the row check below then throws instead of reporting a time.
        while (!window.AllRead && watch.Elapsed.TotalSeconds < 600)
        {
            long t = Stopwatch.GetTimestamp();
            host.Step();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // Process keeps the values it has read, so without Refresh the same working set would
            // come back each time.
            proc.Refresh();
            peak = Math.Max(peak, proc.WorkingSet64);
            // Paces the loop at roughly 60 frames a second and leaves the worker time to read. The
            // pause counts towards the total time but not towards the longest frame.
            Thread.Sleep(16);
        }
        host.Step();
        double all = watch.Elapsed.TotalSeconds;
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        // Checked after the figures are taken, so it costs them nothing, and a run with unread or
        // faulty rows yields no result.
        if (window.Rows.Any(r => !r.Read || r.Problem != null)) throw new InvalidOperationException("a row was not read, or read as a problem");
        window.Close();
        host.Step();
        return (open, all, worst, peak, allocated);
    }

    /// <summary>
    /// Stands in for the game's theatre. Describe and Check do the real reading, so that work is
    /// measured; List can be empty because Build is handed the listing directly.
    /// </summary>
    sealed class Reader : TheatreSeam.ITheatre
    {
        public bool CanWatchLastRun => false;
        public void WatchLastRun() { }
        public IReadOnlyList<TheatreSeam.Recording> List() => [];
        public TheatreSeam.Recording Describe(TheatreSeam.Recording listed) => Theatre.Describe(listed);
        public TheatreSeam.Recording Check(TheatreSeam.Recording described) => Theatre.Check(described);
        public string? Watch(string path) => null;
        public bool OpenFolder() => false;
    }
}

/*
 * Measures what a frame of a crowded scene costs in time and allocated bytes, and prints the
 * figures to the console. Run reads the options into static fields and calls Measure once per run.
 * Measure boots a scene, steps it until it is busy and warmed up, then times each frame and
 * returns a Result, and Report reduces the results to a median and range. Handlers on Jitter2's
 * step events fire inside the host's step, and the bytes they count are subtracted from the total
 * to leave the game's share. The optional allocation listener is shared through a static field and
 * records while Measure has it switched on.
 */
using System.Diagnostics;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>
/// Headless frames of the busy scenes, game code and physics: each frame timed on its own, so the tail (p99)
/// shows next to the mean. Jitter2's step is timed and its allocation counted apart, between its own events.
/// Bytes are every thread's (the process allocates them all the same), not only the frame's own thread.
/// </summary>
internal static class GameFrame
{
    /// <summary>
    /// Returns 2 for an unknown scene name and 0 once the table is printed. The static options must
    /// be set before the first Measure, which reads them instead of taking them as parameters.
    /// </summary>
    public static int Run(string[] args)
    {
        string scene = Option(args, "--scene", "busiest");
        if (scene is not ("busiest" or "stress" or "steady" or "strikes")) { Console.Error.WriteLine("game-frame: --scene busiest|steady|strikes|stress"); return 2; }
        int frames = PhysicsSplit.Arg(args, "--frames", 1200), warmup = PhysicsSplit.Arg(args, "--warmup", 300), runs = PhysicsSplit.Arg(args, "--runs", 5);
        s_zombies = PhysicsSplit.Arg(args, "--zombies", 300);
        s_phases = args.Contains("--phases");
        s_growth = args.Contains("--jitter-growth");
        if (args.Contains("--jitter-log"))
        {
            int shown = 0;
            // The captured counter lets 40 messages through for the whole process, so a chatty
            // logger cannot bury the results.
            Jitter2.Logger.Listener = (level, text) => { if (shown++ < 40) Console.WriteLine($"  Jitter2 {level}: {text} (frame {Quillmark.Engine.Time.frameCount})"); };
        }
        RunSettings.Print("game-frame");
        // The check above leaves "stress" as the one name that can reach the default arm; a new
        // scene name has to be added in both places.
        var kind = scene switch { "busiest" => BusyScene.Kind.Busiest, "steady" => BusyScene.Kind.Steady, "strikes" => BusyScene.Kind.Strikes, _ => BusyScene.Kind.Stress };
        using var types = args.Contains("--alloc-types") ? new AllocationTypes() : null;
        s_types = types;
        var results = new List<Result>();
        // The first run in a process is the JIT's: Jitter2 starts as quick unoptimised code, and a small scene's
        // 300 frames pass before the background compiler is through. A player's process is long past that by the
        // busiest wave, so one run goes first uncounted (--no-jit-run counts it).
        if (!args.Contains("--no-jit-run"))
        {
            var cold = Measure(kind, frames, warmup);
            Console.WriteLine($"run 0 (warms the JIT, not counted): mean {cold.mean:F3} ms; layer / Jitter2 {cold.layer / cold.jitter:F3}");
        }
        for (int r = 0; r < runs; r++)
        {
            var res = Measure(kind, frames, warmup);
            results.Add(res);
            Console.WriteLine($"run {r + 1}: mean {res.mean:F3} ms, p50 {res.p50:F3}, p99 {res.p99:F3}, max {res.max:F3}; Jitter2 {res.jitter:F4} ms/frame, " +
                              $"layer {res.layer:F4} ms/frame ({res.layer / res.jitter:F3} x), callbacks {res.callbacks:F3}; " +
                              $"census: zombies {res.zombies}, on the arena {res.onArena:F0} [{res.onArenaMin}], contacts {res.contacts:F0}, shots {res.shots:F0}, confetti {res.confetti}; " +
                              $"allocated (all threads) {res.ours:F1} B/frame ours, {res.jitterBytes:F1} B/frame Jitter2's, {res.allocFrames} frames allocating, largest {res.largest} B" +
                              (res.strikes > 0 ? $"; {res.strikes} strikes, {res.oursPerStrike:F1} B of ours per strike" : ""));
        }
        Console.WriteLine($"{scene}: {runs} runs of {frames} frames after {warmup} at peak; median [min, max]:");
        if (types != null)
            foreach (var (name, n) in types.counts.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  allocation samples: {n,4} {name}");
        // Each row takes one figure per run and reports the median across runs, so the p99 row is
        // the middle of the runs' own p99s, not a percentile over all frames pooled.
        Report("frame mean (ms)", results.Select(x => x.mean));
        Report("frame p99 (ms)", results.Select(x => x.p99));
        Report("frame max (ms)", results.Select(x => x.max));
        Report("Jitter2 step per frame (ms)", results.Select(x => x.jitter), "F4");
        Report("layer's physics work (ms)", results.Select(x => x.layer), "F4");
        Report("layer / Jitter2 step", results.Select(x => x.layer / x.jitter));
        Report("physics callbacks (ms)", results.Select(x => x.callbacks));
        Report("zombies on the arena", results.Select(x => x.onArena), "F0");
        Report("  fewest in a frame", results.Select(x => (double)x.onArenaMin), "F0");
        Report("active contacts", results.Select(x => x.contacts), "F0");
        Report("shots in flight", results.Select(x => x.shots), "F0");
        Report("our allocation (B/frame)", results.Select(x => x.ours), "F1");
        Report("Jitter2's allocation (B/frame)", results.Select(x => x.jitterBytes), "F1");
        // Ours was found by subtracting Jitter2's bytes from the total, so adding the two gives
        // the measured total back.
        Report("all bytes, every thread (B/frame)", results.Select(x => x.ours + x.jitterBytes), "F1");
        Report("frames that allocated", results.Select(x => (double)x.allocFrames), "F0");
        Report("largest frame (B)", results.Select(x => (double)x.largest), "F0");
        if (kind == BusyScene.Kind.Strikes)
        {
            Report("strikes per run", results.Select(x => (double)x.strikes), "F0");
            Report("our allocation (B/strike)", results.Select(x => x.oursPerStrike), "F1");
        }
        return 0;
    }

    /// <summary>
    /// Null unless --alloc-types was given; Measure also uses that to decide whether to take the
    /// object census.
    /// </summary>
    static AllocationTypes? s_types;
    static int s_zombies = 300;
    static bool s_phases, s_growth;

    /// <summary>
    /// Counts transforms by their object's name, so two censuses can be compared to see which kinds
    /// of object multiplied during a run.
    /// </summary>
    static Dictionary<string, int> Census()
    {
        var d = new Dictionary<string, int>();
        foreach (var t in GameObject.FindObjectsOfType<Transform>()) d[t.gameObject.name] = d.GetValueOrDefault(t.gameObject.name) + 1;
        return d;
    }

    /// <summary>
    /// Times are in milliseconds and ours and jitterBytes are bytes per frame. The arena count,
    /// shots and contacts are averages, onArenaMin is the lowest sampled count, and largest is the
    /// bytes of the single worst frame.
    /// </summary>
    record struct Result(double mean, double p50, double p99, double max, double jitter, int zombies, double shots, int confetti, double ours, double jitterBytes,
        int strikes, double oursPerStrike, double layer, double callbacks, double onArena, int onArenaMin, double contacts, int allocFrames, long largest);

    /// <summary>
    /// Needs at least one frame, since the averages divide by the count and the percentiles index
    /// the sorted times. The host lives for this one call and is disposed on return.
    /// </summary>
    static Result Measure(BusyScene.Kind kind, int frames, int warmup)
    {
        using var host = new HeadlessHost();
        var director = BusyScene.Boot(kind, s_zombies);
        // Gives up after 5000 steps, because figures from a scene that never filled would look
        // valid and mean nothing.
        if (!host.StepUntil(() => director.Busy, 5000)) throw new InvalidOperationException("the scene never got busy");
        host.Step(warmup);
        var pw = PhysicsWorld.Get();
        var jw = pw.JitterWorld;
        // The world's tick counters keep running through boot and warm-up, so their values are
        // noted here and subtracted later to leave the measured frames alone.
        long before0 = pw.ticksBefore, after0 = pw.ticksAfter, callbacks0 = pw.ticksCallbacks, poses0 = pw.ticksPoses, triggers0 = pw.ticksTriggers;
        long t1 = 0, a1 = 0, jitterTicks = 0, jitterBytes = 0;
        // The clock is read last here and first in the handler below, which keeps the cost of the
        // precise byte count out of Jitter2's time.
        Jitter2.World.WorldStep pre = _ => { a1 = GC.GetTotalAllocatedBytes(true); t1 = Stopwatch.GetTimestamp(); };
        var phases = new double[jw.DebugTimings.Length];
        Jitter2.World.WorldStep post = _ =>
        {
            jitterTicks += Stopwatch.GetTimestamp() - t1;
            jitterBytes += GC.GetTotalAllocatedBytes(true) - a1;
            var dt = jw.DebugTimings;
            // Adds up each phase over all steps; the sums are divided by the frame count when
            // printed.
            for (int k = 0; k < dt.Length && k < phases.Length; k++) phases[k] += dt[k];
        };
        jw.PreStep += pre;
        jw.PostStep += post;
        var ms = new double[frames];
        var bytes = new long[frames];
        double shots = 0, onArena = 0, contacts = 0;
        int onArenaMin = int.MaxValue;
        // Holds the starting count for now; after the loop it becomes the number of strikes made
        // during the measured frames.
        int strikes = director.Strikes;
        var grown = s_growth ? JitterGrowth.Snapshot(jw) : null;
        // Read after the result arrays and the growth snapshot are made, so their memory is not
        // charged to the frames.
        long allocated = GC.GetTotalAllocatedBytes(true);
        if (s_types != null) s_types.on = true;
       
        var census = s_types != null ? Census() : null;
        for (int i = 0; i < frames; i++)
        {
            // Bytes are read before the clock starts, and below the clock is read before the
            // bytes, so these two byte counts stay outside the frame's time.
            long b0 = GC.GetTotalAllocatedBytes(true), t0 = Stopwatch.GetTimestamp();
            host.Step();
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetTotalAllocatedBytes(true) - b0;
            contacts += jw.RawData.ActiveContacts.Length;
            // The census costs a walk of the crowd: every tenth frame is enough to show it stays put.
            if (i % 10 == 0)
            {
                int n = director.OnArena();
                onArena += n;
                onArenaMin = Math.Min(onArenaMin, n);
                shots += director.CountShots();
            }
        }
        // Turns the baseline into the loop's total. It spans the sampling between frames too,
        // while bytes[i] spans the host step alone.
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        // A 16-digit fingerprint of the final state text: runs that ended in the same state print
        // the same line, so differing timings can be told from differing simulations. It is built
        // after the byte total is closed, so its strings do not count.
        Console.WriteLine("  state: " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Quillmark.App.RunReport.StateText(true))))[..16]);
        // One sampled frame with fewer zombies on the arena than the scene's count is enough to
        // print where they went.
        if (onArenaMin < director.Zombies) Console.WriteLine("  " + director.OffArena());
        if (grown != null) JitterGrowth.Print(grown, JitterGrowth.Snapshot(jw));
        strikes = director.Strikes - strikes;
        // Switched off before the second census and the printing, whose own allocations would
        // otherwise be sampled.
        if (s_types != null) s_types.on = false;
        if (census != null)
            foreach (var (name, n) in Census()) if (census.GetValueOrDefault(name) != n) Console.WriteLine($"  objects named {name}: {census.GetValueOrDefault(name)} -> {n}");
        if (s_types != null)
        {
            // Which frames allocate, and how much: a steady cost shows in every frame, growth in a few.
            int n = bytes.Count(b => b > 0);
            Console.WriteLine($"  frames that allocated: {n} of {frames}; largest: " +
                              string.Join(", ", bytes.Select((b, i) => (b, i)).Where(x => x.b > 0).OrderByDescending(x => x.b).Take(12).Select(x => $"#{x.i} {x.b} B")));
        }
        // The handlers write to this call's locals, so they are detached before the results are
        // worked out.
        jw.PreStep -= pre;
        jw.PostStep -= post;
        if (s_phases)
            Console.WriteLine("  Jitter2's phases (ms/frame): " + string.Join(", ", phases.Select((v, k) => $"{(Jitter2.World.Timings)k} {v / frames:F4}")));
        // Converts a tick total to milliseconds per frame. At 1,000,000,000 ticks a second and
        // 1200 frames, 1,200,000,000 ticks come to 1 ms a frame.
        double toMs = 1000.0 / Stopwatch.Frequency / frames;
        if (s_phases)
        {
            // Poses and triggers are treated as parts of the time after the step: the contacts
            // figure is what remains of it once both are taken away.
            double poses = (pw.ticksPoses - poses0) * toMs, triggers = (pw.ticksTriggers - triggers0) * toMs;
            var (slots, pairs) = jw.DynamicTree.HashSetInfo;
            Console.WriteLine($"  the layer's parts (ms/frame): before the step {(pw.ticksBefore - before0) * toMs:F4}, poses {poses:F4}, trigger pass {triggers:F4}, " +
                              $"contacts and pairs {(pw.ticksAfter - after0) * toMs - poses - triggers:F4}; Jitter2's potential pairs {pairs} in {slots} slots; trigger volumes {pw.TriggerCensus.volumes} among {pw.TriggerCensus.shapes} shapes");
        }
        double layer = (pw.ticksBefore - before0 + pw.ticksAfter - after0) * toMs, callbacks = (pw.ticksCallbacks - callbacks0) * toMs;
        // Sorting loses the frame order, which is fine here because the percentiles need only
        // rank. With 1200 frames p50 is index 600 and p99 is index 1188, leaving 11 slower frames
        // above it.
        Array.Sort(ms);
        // The arena and shot sums are divided by the number of samples, frames / 10 rounded up:
        // 1200 frames give 120 samples and 1205 give 121. A run without strikes reports 0 bytes
        // per strike instead of dividing by zero.
        return new Result(ms.Average(), ms[frames / 2], ms[(int)(frames * 0.99)], ms[^1], jitterTicks * 1000.0 / Stopwatch.Frequency / frames,
            director.Zombies, shots / ((frames + 9) / 10), director.Confetti, (double)(allocated - jitterBytes) / frames, (double)jitterBytes / frames,
            strikes, strikes > 0 ? (double)(allocated - jitterBytes) / strikes : 0, layer, callbacks, onArena / ((frames + 9) / 10), onArenaMin, contacts / frames, bytes.Count(b => b > 0), bytes.Max());
    }

    static void Report(string name, IEnumerable<double> values, string format = "F3")
    {
        // Needs at least one value. Five runs give the third smallest as the median; four give the
        // mean of the second and third.
        var v = values.Order().ToArray();
        double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine($"  {name,-32} {median.ToString(format, c)} [{v[0].ToString(format, c)}, {v[^1].ToString(format, c)}]");
    }

    /// <summary>
    /// The first occurrence of the name counts, and a name that ends the argument list has no
    /// value, so it yields the fallback.
    /// </summary>
    static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB), by type: where a steady frame's bytes come from.</summary>
internal sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Filled under a lock from event callbacks; Run reads it after the last Measure has switched
    /// sampling off.
    /// </summary>
    public readonly Dictionary<string, int> counts = new();
    public bool on;

    /// <summary>
    /// The base constructor can call this for sources that already exist. Allocation ticks are
    /// verbose events, so a lower level would deliver none.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Matches by prefix because the runtime adds a version suffix to the event's name.
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // A single large object is named with its size: a growth, not a steady cost.
        int z = e.PayloadNames.IndexOf("ObjectSize");
        // From 65,536 bytes up the size becomes part of the key, so equal types of different large
        // sizes are counted on separate lines.
        if (z >= 0 && e.Payload[z] is ulong size && size >= 64 * 1024) name = $"{name} (one of {size} B)";
        // Events arrive on whichever thread allocated, so the read and the write of the count must
        // happen as one step.
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }
}

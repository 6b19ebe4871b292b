using System.Diagnostics;
using Quillmark.Engine;

namespace Quillmark.Bench;

/// <summary>
/// The physics layer's own cost on one world: each step of the arena is timed in three parts, the layer's code
/// before Jitter2's step (transform sync, moves, sweeps), Jitter2's step itself (between its PreStep and
/// PostStep events), and the layer's code after it (poses to transforms, pairs, contacts, triggers, callbacks).
/// Comparing against a second world drifts: its crowd and contacts differ within a few hundred steps.
/// </summary>
internal static class PhysicsSplit
{
    const int Settle = 100;

    public static int Run(string[] args)
    {
        int runs = Arg(args, "--runs", 10), steps = Arg(args, "--steps", 400);
        Log.Sink = null;
        RunSettings.Print("physics-split");
        Measure(steps); // warm-up: JIT tiers and the first contacts' allocations
        var results = new List<Result>(runs);
        for (int r = 0; r < runs; r++)
        {
            var res = Measure(steps);
            results.Add(res);
            Console.WriteLine($"run {r + 1,2}: before {res.before,6:F1} µs, Jitter2 {res.jitter,7:F1} µs, after {res.after,6:F1} µs, " +
                              $"layer/Jitter2 {res.Ratio:F3}, contacts {res.contacts:F0}, {res.allocated:F0} B/step (all threads)");
        }
        Console.WriteLine($"{runs} runs of {steps} steps after {Settle} settling steps; median [min, max]:");
        Report("layer before the step (µs)", results.Select(x => x.before));
        Report("Jitter2 step (µs)", results.Select(x => x.jitter));
        Report("layer after the step (µs)", results.Select(x => x.after));
        Report("layer's own work (µs)", results.Select(x => x.before + x.after));
        Report("layer / Jitter2 step", results.Select(x => x.Ratio), "F3");
        Report("active contacts per step", results.Select(x => x.contacts), "F0");
        return 0;
    }

    record struct Result(double before, double jitter, double after, double contacts, double allocated)
    {
        public readonly double Ratio => (before + after) / jitter;
    }

    static Result Measure(int steps)
    {
        var bench = new PhysicsStepBenchmarks();
        var world = bench.BuildLayerOnly();
        var jw = world.JitterWorld;
        long t1 = 0, t2 = 0;
        jw.PreStep += _ => t1 = Stopwatch.GetTimestamp();
        jw.PostStep += _ => t2 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Settle; i++) { bench.LayerInputs(); world.OnFixedStep(); }

        long before = 0, jitter = 0, after = 0, contacts = 0;
        long allocated = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < steps; i++)
        {
            bench.LayerInputs();
            long t0 = Stopwatch.GetTimestamp();
            world.OnFixedStep();
            long t3 = Stopwatch.GetTimestamp();
            before += t1 - t0;
            jitter += t2 - t1;
            after += t3 - t2;
            contacts += jw.RawData.ActiveContacts.Length;
        }
        allocated = GC.GetTotalAllocatedBytes(true) - allocated;
        bench.Cleanup();
        double us = 1e6 / Stopwatch.Frequency / steps;
        return new Result(before * us, jitter * us, after * us, (double)contacts / steps, (double)allocated / steps);
    }

    static void Report(string name, IEnumerable<double> values, string format = "F1")
    {
        var v = values.Order().ToArray();
        double median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        Console.WriteLine($"  {name,-28} {F(median, format)} [{F(v[0], format)}, {F(v[^1], format)}]");
    }

    static string F(double v, string format) => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);

    internal static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) ? n : fallback;
    }
}

using System.Diagnostics;

namespace Quillmark.Bench;

/// <summary>
/// `sounds [folder]`: builds the synthesised clip set as start-up does, prints what it cost, and writes each clip
/// as a WAV file for listening and for sox.
/// </summary>
internal static class SoundBench
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "quillmark-sounds");
        long before = GC.GetTotalAllocatedBytes(true);
        var watch = Stopwatch.StartNew();
        var clips = SoundSynth.All().ToList();
        double cold = watch.Elapsed.TotalMilliseconds;
        long bytes = GC.GetTotalAllocatedBytes(true) - before;
        int samples = clips.Sum(c => c.samples.Length);
        Console.WriteLine($"first build (cold, JIT included): {cold:F1} ms for {clips.Count} clips, {samples} samples ({samples / (float)SoundSynth.RATE:F1} s of sound), {bytes / 1024} KiB allocated");

        Directory.CreateDirectory(dir);
        foreach (var c in clips)
        {
            SoundSynth.WriteWav(c, Path.Combine(dir, c.name + ".wav"));
            float peak = c.samples.Max(MathF.Abs);
            Console.WriteLine($"  {c.name,-13} {c.length,5:F2} s  peak {peak:F2}");
        }
        Console.WriteLine($"written to {dir}");
        return 0;
    }
}

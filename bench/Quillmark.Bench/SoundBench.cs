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
        SoundSynth.Prepare();
        double mainThread = watch.Elapsed.TotalMilliseconds;
        var clips = SoundSynth.All().ToList();
        double ready = watch.Elapsed.TotalMilliseconds;
        long bytes = GC.GetTotalAllocatedBytes(true) - before;
        int samples = clips.Sum(c => c.samples.Length);
        Console.WriteLine($"start-up: {mainThread:F2} ms on the main thread; the set is ready {ready:F1} ms later (cold, JIT included; building took {SoundSynth.BuildTime.TotalMilliseconds:F1} ms)");
        Console.WriteLine($"{clips.Count} clips, {samples} samples ({samples / (float)SoundSynth.RATE:F1} s of sound, {samples * 4 / 1024} KiB), {bytes / 1024} KiB allocated");

        // Again with everything compiled, one after another: the synthesis itself.
        watch.Restart();
        foreach (var type in Enum.GetValues<AudioController.SoundType>()) SoundSynth.Build(type);
        Console.WriteLine($"rebuild (warm, one thread): {watch.Elapsed.TotalMilliseconds:F1} ms");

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

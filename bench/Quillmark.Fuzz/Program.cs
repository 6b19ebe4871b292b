using SharpFuzz;

namespace Quillmark.Fuzz;

/// <summary>
/// Fuzzing harness. Under afl-fuzz: <c>Quillmark.Fuzz TARGET</c> reads inputs from afl. Without afl:
/// <c>Quillmark.Fuzz TARGET --files DIR...</c> runs the target over files (a corpus, or afl's crashes).
/// </summary>
internal static class Program
{
    static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.All.TryGetValue(args[0], out var target))
        {
            Console.Error.WriteLine($"Usage: Quillmark.Fuzz {string.Join('|', Targets.All.Keys)} [--files DIR...]");
            return 2;
        }
        if (args.Length > 1 && args[1] == "--files")
        {
            int failed = 0, count = 0;
            foreach (var dir in args.Skip(2))
                foreach (var file in Directory.Exists(dir) ? Directory.GetFiles(dir) : [dir])
                {
                    count++;
                    try { target(File.ReadAllBytes(file)); }
                    catch (Exception e)
                    {
                        failed++;
                        Console.Error.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
                    }
                }
            Console.WriteLine($"{args[0]}: {count} inputs, {failed} findings");
            return failed == 0 ? 0 : 1;
        }
        Fuzzer.Run(stream =>
        {
            using var ms = new MemoryStream();
            stream.CopyTo(ms);
            target(ms.ToArray());
        });
        return 0;
    }
}

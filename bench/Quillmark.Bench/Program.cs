using BenchmarkDotNet.Running;

namespace Quillmark.Bench;

internal static class Program
{
    static int Main(string[] args)
    {
        // The window benchmark runs the real loop, outside BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args);
        if (args.Length > 0 && args[0] == "sounds") return SoundBench.Run(args);
        if (args.Length > 0 && args[0] == "physics-split") return PhysicsSplit.Run(args);
        if (args.Length > 0 && args[0] == "game-frame") return GameFrame.Run(args);
        if (args.Length > 0 && args[0] == "campaign") return Campaign.Run(args);
        if (args.Length > 0 && args[0] == "balance") return Balance.Run(args);
        if (args.Length > 0 && args[0] == "busy-window") return BusyWindow.Run(args);
        if (args.Length > 0 && args[0] == "release") return ReleaseBench.Run(args);
        if (args.Length > 0 && args[0] == "theatre-seek") return TheatreSeek.Run(args);
        if (args.Length > 0 && args[0] == "replay-list") return ReplayListBench.Run(args);
        if (args.Length > 0 && args[0] == "copies") return Copies.Run(args);
        // The soak plays the game for half an hour of game time: a run, not a benchmark.
        if (args.Length > 0 && args[0] == "soak") return Soak.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

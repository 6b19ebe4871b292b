using System.Diagnostics;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// QUILLMARK_STARTUP_TRACE=1 prints each step of the start-up, timed from the process start, to see where the
/// wait before the first frame goes. Costs nothing when unset.
/// </summary>
public static class StartupTrace
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("QUILLMARK_STARTUP_TRACE") == "1";
    static DateTime s_processStart;
    static double s_last;

    /// <summary>Prints how long after the process started <paramref name="step"/> was reached, and since the last mark.</summary>
    public static void Mark(string step)
    {
        if (!Enabled) return;
        if (s_processStart == default) s_processStart = Process.GetCurrentProcess().StartTime;
        double since = (DateTime.Now - s_processStart).TotalSeconds;
        Console.WriteLine($"startup: {since:F3} s (+{(since - s_last) * 1000:F0} ms) {step}");
        s_last = since;
    }
}

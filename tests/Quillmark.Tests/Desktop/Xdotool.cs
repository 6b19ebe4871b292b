using System.Diagnostics;
using Quillmark.Testing;
using Xunit;

namespace Quillmark.Tests.Desktop;

/// <summary>xdotool, run on the display of the window it drives: the pointer and the keys there are that window's alone.</summary>
internal static class Xdotool
{
    /// <summary>
    /// The tests that drive a window in real time take turns, each on its own display: a software GL draws on the
    /// CPU, and their input must land in frames of about their length (two quick clicks in one frame are one).
    /// The replays run beside them at a low priority (<see cref="AppCommandLineTests.App"/>).
    /// </summary>
    public const string COLLECTION = "real time input";

    /// <summary>
    /// The theatre's bar goes beside that lane: its frames are held long on purpose and it keeps every click of a
    /// frame, so a busy CPU slows it without changing what it sees.
    /// </summary>
    public const string BAR_COLLECTION = "real time input, the theatre's bar";

    /// <summary>Runs one xdotool command line and returns what it printed; a failure fails the test with its message.</summary>
    public static string Run(TestDisplay display, IEnumerable<string> args, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(display.Apply(psi))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"xdotool {string.Join(' ', psi.ArgumentList)} did not finish within {timeoutSeconds} s");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', psi.ArgumentList)}: {stderr.Result}");
        return stdout.Result.Trim();
    }

    public static string Run(TestDisplay display, string args, int timeoutSeconds = 60) =>
        Run(display, args.Split(' ', StringSplitOptions.RemoveEmptyEntries), timeoutSeconds);

    /// <summary>The game's window, once it has opened.</summary>
    public static string GameWindow(TestDisplay display) =>
        Run(display, ["search", "--sync", "--name", $"^{GameInfo.Title}$"], 60).Split('\n')[0];
}

/*
 * Checks the option parser inside the test process, then the built executable as a child process.
 * The parser tests split a command line at spaces, hand it to CommandLine.Parse and look at either
 * the options or the error text. RunApp starts a process from the settings that App builds, waits
 * for it and returns the exit code with both output streams; the replay and window tests use it
 * too. Quit is for a caller that holds a running process itself.
 */
using System.Diagnostics;
using Quillmark.App;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// Test classes that name the same collection run one after another, not in parallel.
/// </summary>
[Collection(nameof(AppCommandLineTests))]
public sealed class AppCommandLineTests
{
    /// <summary>
    /// Each row gives a command line and the text its error must contain. The rows cover a missing
    /// value, a value of the wrong form, a value out of range such as --stage 6, a list with an
    /// empty or unknown entry, and --plan combined with --replay, where the message has to name
    /// --plan.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames x", "--frames")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--fixed-dt -1", "--fixed-dt")]
    [InlineData("--size 540", "--size")]
    [InlineData("--size 0x100", "--size")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--screenshot 60:", "--screenshot")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--lang fr", "--lang")]
    [InlineData("--quality medium", "--quality")]
    [InlineData("--stage 6", "--stage")]
    [InlineData("--stage -1", "--stage")]
    [InlineData("--replay", "--replay")]
    [InlineData("--report", "--report")]
    [InlineData("--stop-at", "--stop-at")]
    [InlineData("--stop-at result,won", "--stop-at")]
    [InlineData("--stop-at result,", "--stop-at")]
    [InlineData("--plan lines:0", "--plan")]
    [InlineData("--plan stage-without:square", "--plan")]
    [InlineData("--plan stage --replay r.json", "--plan")]
    [InlineData("--stage-file", "--stage-file")]
    public void A_bad_option_is_named_in_one_line(string args, string named)
    {
        var cl = CommandLine.Parse(args.Split(' '), out var error);
        Assert.Null(cl);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        // The process test below counts stderr lines, so a message with a line break would break
        // that promise too.
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var cl = CommandLine.Parse(
            "--headless --frames 120 --fixed-dt 0.02 --size 1080x1920 --scene Boot --data-dir /tmp/q --screenshot 60:a.png --screenshot 90:b.png --seed 7 --lang ja --stage 5 --replay r.json --report out.json --stop-at result,gameOver".Split(' '),
            out var error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.True(cl.Headless);
        Assert.Equal(120, cl.Host.Frames);
        Assert.Equal(0.02f, cl.Host.FixedDelta);
        Assert.Equal((1080, 1920), cl.Host.Size);
        Assert.Equal("Boot", cl.Scene);
        Assert.Equal("/tmp/q", cl.Host.DataDirectory);
        // A repeated --screenshot adds to the list instead of replacing the earlier one, and the
        // order given is kept.
        Assert.Equal([(60, "a.png"), (90, "b.png")], cl.Host.Screenshots);
        Assert.Equal(7, cl.Seed);
        Assert.Equal(Engine.SystemLanguage.Japanese, cl.Host.Language);
        Assert.Equal(5, cl.Stage);
        Assert.Equal("r.json", cl.ReplayFile);
        Assert.Equal("out.json", cl.ReportFile);
        // Sorting first makes the check independent of the order in which the set is stored.
        Assert.Equal(["gameOver", "result"], cl.StopAt!.Order());
        Assert.Equal("lines:3", CommandLine.Parse(["--plan", "lines:3"], out _)?.Plan);
    }

    /// <summary>Runs the game's executable; a run that opens the window names the display it opens on.</summary>
    internal static (int code, string stdout, string stderr) RunApp(string args, int timeoutSeconds = 60, Testing.TestDisplay? display = null, bool background = false)
    {
        using var p = Process.Start(App(args, display, background))!;
        // Both reads start before the wait. A child that fills a redirected pipe nobody empties
        // would block, and the wait would then run into its timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // WaitForExit takes milliseconds, so the default of 60 seconds becomes 60000.
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // The argument true ends the child's whole process tree, so that a hung run leaves
            // nothing behind.
            p.Kill(true);
            throw new TimeoutException($"the app did not stop within {timeoutSeconds} s: {args}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Ends a running game as a quit does (SIGTERM): its save, recording and report are written on the way out.</summary>
    internal static void Quit(Process app)
    {
        using var kill = Process.Start("kill", $"-TERM {app.Id}");
        // This waits for the kill command only. The app may still be writing its files, so the
        // caller has to wait for it separately.
        kill.WaitForExit();
    }

    /// <summary>
    /// How to start the game's executable with its output read by the test. A background run (a replay, whose
    /// frame times come from its file) runs at a low priority, so that it takes only the CPU that the windows
    /// driven in real time leave over.
    /// </summary>
    internal static ProcessStartInfo App(string args, Testing.TestDisplay? display = null, bool background = false)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillmark.App.dll");
        // The lookup behind s_nice runs only for a background run on Linux, because the earlier
        // conditions cut it short.
        bool nice = background && OperatingSystem.IsLinux() && s_nice.Value;
        // With nice the command becomes nice -n 10 dotnet "dll" args, otherwise dotnet "dll" args.
        // The dll path is quoted against spaces; args is appended as given.
        var psi = new ProcessStartInfo(nice ? "nice" : "dotnet", $"{(nice ? "-n 10 dotnet " : "")}\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        return display?.Apply(psi) ?? psi;
    }

    /// <summary>
    /// Lazy, so the search for nice happens at most once per test process.
    /// </summary>
    static readonly Lazy<bool> s_nice = new(() => Testing.TestDisplay.OnPath("nice"));

    [Fact]
    public void The_app_exits_2_on_a_bad_option_before_any_window_and_0_after_headless_frames()
    {
        var bad = RunApp("--bogus");
        Assert.Equal(2, bad.code);
        // Trim removes the final line break, which would otherwise count as a second, empty line.
        Assert.Single(bad.stderr.Trim().Split('\n'));
        Assert.Contains("--bogus", bad.stderr);

        var data = Directory.CreateTempSubdirectory("qm-data").FullName;
        try
        {
            var ok = RunApp($"--headless --frames 120 --data-dir {data}");
            // Passing stderr as the message shows the app's own words when the exit code is wrong.
            Assert.True(ok.code == 0, ok.stderr);
        }
        finally { Directory.Delete(data, true); }
    }
}

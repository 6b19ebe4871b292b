/*
 * Checks the log a run writes, how old logs are removed, and what is left when a run crashes or
 * cannot keep its log. The tests call RunLog inside the test process, some with fixed start times
 * so that the age of each log is known. Log is static, so where a test starts several logs it
 * disposes each before the next. The crash test steps Host inside Program.Guarded, then reads back
 * the report, the replay and the log.
 */
using Quillmark.App;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests.Desktop;

/// <summary>The run's log file, its rotation, and the crash report an unhandled exception leaves.</summary>
public sealed class RunLogTests : GameTestBase
{
    [Fact]
    public void Each_run_gets_a_log_with_what_ran_and_only_the_newest_ten_stay()
    {
        var start = new DateTime(2026, 1, 2, 3, 4, 5);
        string? last = null;
        for (int i = 0; i < 12; i++)
        {
            // The newline in the last option must come out as x?y, or it would break the Options
            // line in two. Each log is disposed at the end of its pass, before the next starts.
            using var log = RunLog.Start(DataDir, ["--stage", "2", "--data-dir", "x\ny"], start.AddMinutes(i));
            Log.Warning("the wave file has a fault " + i);
            last = log.FilePath;
        }
        var files = Directory.GetFiles(Path.Combine(DataDir, RunLog.FOLDER), "quillmark-*.log");
        Assert.Equal(RunLog.KEEP, files.Length);
        Assert.DoesNotContain(files, f => f.Contains("-030405-", StringComparison.Ordinal)); // the two oldest went
        var text = File.ReadAllText(last!);
        Assert.Contains($"{GameInfo.Title} {CommonDefines.GAME_VERSION}", text);
        Assert.Contains("Options: --stage 2 --data-dir x?y", text); // one line, whatever was typed
        Assert.Contains("OS: ", text);
        Assert.Contains("[Warning] the wave file has a fault 11", text);
        // Fault 10 was logged by the run before and belongs in that run's file.
        Assert.DoesNotContain("fault 10", text);
    }

    [Fact]
    public void The_last_window_runs_gl_renderer_is_read_from_the_newest_log_that_names_one()
    {
        var start = new DateTime(2026, 1, 2, 3, 4, 5);
        Assert.Null(RunLog.LastGlRenderer(DataDir, null)); // no logs yet
        using (RunLog.Start(DataDir, [], start)) Log.Info("GL renderer: Mesa Intel(R) UHD Graphics 620 (Intel), OpenGL 4.6");
        using (RunLog.Start(DataDir, [], start.AddMinutes(1))) Log.Info("GL renderer: llvmpipe (LLVM 15.0.6, 256 bits) (Mesa/X.org), OpenGL 4.5");
        using (RunLog.Start(DataDir, ["--headless"], start.AddMinutes(2))) Log.Info("a headless run names no renderer");
        // An empty file among the logs (as a pipe or a device would look) is passed over.
        File.WriteAllText(Path.Combine(DataDir, RunLog.FOLDER, "quillmark-20260102-031000-000.log"), "");
        using var now = RunLog.Start(DataDir, [], start.AddMinutes(20));
        Log.Info("GL renderer: this run's own, not the last one");
        // From the newest start time back: 03:24:05 is this run, passed in to be left out;
        // 03:10:00 is empty; 03:06:05 is headless and names none; 03:05:05 names llvmpipe and is
        // the answer. The Intel log of 03:04:05 is older still.
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits) (Mesa/X.org), OpenGL 4.5", RunLog.LastGlRenderer(DataDir, now.FilePath));
    }

    [Fact]
    public void An_exception_thrown_in_a_running_scene_leaves_a_crash_report_with_the_replay()
    {
        SceneManager.Register("CrashTest", _ => new GameObject("Thrower"));
        var recorder = new InputRecorder { Seed = 7 };
        string? recording = null;
        using var log = RunLog.Start(DataDir, ["--scene", "CrashTest"], DateTime.Now);
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is kept here and put back in the
        // finally block.
        var stderr = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            // Guarded turns the exception into exit code 3 and uses the second delegate to save
            // the recording; its ??= keeps the path, so a repeated call would not write another
            // file.
            code = Program.Guarded(log, () =>
            {
                SceneManager.LoadScene("CrashTest");
                Host.AfterFrame += frame =>
                {
                    // Observing comes before the throw, so the recorder has seen frame 30 when the
                    // crash is handled.
                    recorder.Observe(frame, new InputFrame());
                    if (frame == 30) throw new InvalidOperationException("the thrower threw");
                };
                Log.Warning("a line before the fault");
                Host.Step(60);
                return 0;
            }, () => recording ??= recorder.Save(DataDir, DateTime.Now));
        }
        finally { Console.SetError(stderr); }

        Assert.Equal(3, code);
        var line = err.ToString().Trim();
        Assert.Single(line.Split('\n'));
        var reports = Directory.GetFiles(Path.Combine(DataDir, RunLog.FOLDER), "crash-*.txt");
        var report = Assert.Single(reports);
        Assert.Contains(report, line);
        var text = File.ReadAllText(report);
        Assert.Contains("InvalidOperationException: the thrower threw", text);
        Assert.Contains("Warning: a line before the fault", text);
        Assert.Contains(log.FilePath!, text);
        // The replay is copied beside the report and still reads as a replay.
        var copy = Assert.Single(Directory.GetFiles(Path.Combine(DataDir, RunLog.FOLDER), "crash-*-replay.json"));
        Assert.Contains(copy, text);
        Assert.NotNull(ReplayFile.Load(copy, out var why));
        Assert.Null(why);
        Assert.Contains("Unhandled InvalidOperationException", File.ReadAllText(log.FilePath!));
    }

    [Fact]
    public void A_full_disk_leaves_no_empty_log_and_the_run_goes_on_with_one_line()
    {
        var err = new StringWriter();
        var sink = Log.Sink;
        Log.Sink = err;
        // This hook makes Start fail with an IOException. It is static, so it is cleared in the
        // finally block, or later tests would meet the same fault.
        RunLog.s_faultAfterOpen = _ => throw new IOException("No space left on device");
        try
        {
            using var log = RunLog.Start(DataDir, [], DateTime.Now);
            Assert.Null(log.FilePath);
        }
        finally
        {
            RunLog.s_faultAfterOpen = null;
            Log.Sink = sink;
        }
        // GetFiles throws for a missing folder, so this also requires that the log folder exists.
        Assert.Empty(Directory.GetFiles(Path.Combine(DataDir, RunLog.FOLDER)));
        Assert.Contains("No log file for this run: No space left on device", Assert.Single(err.ToString().Trim().Split('\n')));
    }
}

/*
 * Runs the game's command line with bad paths, bad replays and signals, then judges each run by
 * its exit code, its error output, its log and the files left behind. The refusal tests first
 * plant files through OwnedTargets, aim an output option at them, and check afterwards that the
 * contents are unchanged. The replay limits are checked on the parser directly, without a run. The
 * signal tests share EndBySignal, which waits for the run to be under way, signals it and reads
 * what it wrote on its way out. xUnit makes a new instance for each test, so the temporary folder
 * is fresh each time, while the display is shared by the class.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Quillmark.App;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// What the executable does with outside input that means harm or is simply wrong: output options aimed at
/// devices or at the game's own files, replays from devices and pipes, replays that would run for ever, text
/// that would forge log lines, and a signal in mid-run. Some open the window, on the class's own display.
/// </summary>
[Collection(nameof(HostileInputTests))]
public sealed class HostileInputTests(Testing.TestDisplay display) : IDisposable, IClassFixture<Testing.TestDisplay>
{
    readonly TempFolder m_temp = new("qm-hostile");
    string m_dir => m_temp.Path;
    string DataDir => m_temp.DataDir;

    public void Dispose() => m_temp.Dispose();

    string Write(string name, string text) => m_temp.Write(name, text);

    const string TAP = """{ "space": "canvas", "events": [ { "frame": 2, "action": "tap", "x": 360, "y": 640 } ] }""";

    /// <summary>
    /// Every file and folder the data directory's owner names, as an output option would aim at it: the file
    /// itself and a companion of it (a damaged copy, a write's temporary), or a file in the folder and in a
    /// folder below it. Each is made first, so a refused output must leave it as it was.
    /// </summary>
    internal static List<(string Path, DataEntry Entry)> OwnedTargets(string dataDir)
    {
        // Fills the disk as it builds the list: after the call each returned path exists and holds
        // the text "kept", which callers compare with later to see whether a run touched it.
        var data = new DataDirectory(dataDir);
        var targets = new List<(string, DataEntry)>();
        foreach (var e in DataDirectory.Entries)
        {
            var at = data.PathOf(e);
            // For a file entry N in folder D the targets are D/N, D/N.damaged.2 and D/.N.0123.tmp.
            // For a folder entry they are kept.json directly inside it and records/kept.txt one
            // level down, so a check that looked at the direct parent alone would be caught out.
            string[] paths = e.IsFolder
                ? [Path.Combine(at, "kept.json"), Path.Combine(at, "records", "kept.txt")]
                : [at, at + ".damaged.2", Path.Combine(dataDir, "." + e.Name + ".0123.tmp")];
            foreach (var p in paths)
            {
                // The folder entries and their records folder may not exist yet, and WriteAllText
                // does not create folders.
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllText(p, "kept");
                targets.Add((p, e));
            }
        }
        return targets;
    }

    [LinuxFact("it aims outputs at /dev/null and at symbolic links")]
    public void An_output_never_replaces_a_device_or_a_file_the_game_keeps()
    {
        // Every file the game keeps, and a folder link that leads into the data directory.
        var owned = OwnedTargets(DataDir);
        // Taken now because the second half of the test writes to this file and points a link at
        // it.
        var save = new DataDirectory(DataDir).SavePath;
        var alias = Path.Combine(m_dir, "alias");
        Directory.CreateSymbolicLink(alias, DataDir);
        string replay = Write("tap.json", TAP);
        // Pairs a report path with a fragment of the message its refusal must give. The two paths
        // through the alias do not begin with the data directory's own path, so comparing path
        // text alone would let them pass; the last one also names a folder that does not exist
        // yet.
        var refused = owned.Select(o => (o.Path, "game's own files"))
            .Append(("/dev/null", "not a regular file"))
            .Append((Path.Combine(alias, DataDirectory.Save.Name), "game's own files"))
            .Append((Path.Combine(alias, DataDirectory.Stages.Name, "new", "made.json"), "game's own files"))
            .ToList();
        // The refused runs share one data directory and one replay, and up to four go at a time.
        // That works because none of them may write to a target.
        Parallel.ForEach(refused, new ParallelOptions { MaxDegreeOfParallelism = 4 }, t =>
        {
            var r = AppCommandLineTests.RunApp($"--headless --scene Game --frames 5 --data-dir {DataDir} --replay {replay} --report {t.Item1}");
            Assert.True(r.code == 2, $"{t.Item1}: exit {r.code}");
            // A refusal is one line. Trim drops the closing line break, which would otherwise
            // count as a second, empty element; with no output at all the single element is empty
            // and the next check fails.
            var line = Assert.Single(r.stderr.Trim().Split('\n'));
            Assert.Contains(t.Item2, line);
        });
        // Read back after all the runs have finished, so damage done by any one of them shows
        // here. The entry's owner serves the failure message.
        foreach (var (path, entry) in owned) Assert.True(File.ReadAllText(path) == "kept", $"{path} ({entry.Owner}) was replaced");
        // The refusal has to come before the output's folder is made, or an empty "new" folder
        // would stay behind in the stages folder.
        Assert.False(Directory.Exists(Path.Combine(DataDir, DataDirectory.Stages.Name, "new")));
        Assert.Equal(FileKind.Other, SafeFile.Kind("/dev/null", followLinks: false));
        File.WriteAllText(save, "progress");


        // A link planted at the report's path is replaced itself; what it points at is left alone.
        var link = Path.Combine(m_dir, "report.json");
        // The link stands at the report's own path, outside the data directory, and leads to the
        // save. Unlike the alias cases, this run has to succeed.
        File.CreateSymbolicLink(link, save);
        var ok = AppCommandLineTests.RunApp($"--headless --scene Game --frames 5 --data-dir {DataDir} --replay {replay} --report {link}");
        Assert.True(ok.code == 0, ok.stderr);
        // LinkTarget is null for an ordinary file, so the link itself has gone and the report
        // stands in its place. The word "frames" with its quotes marks report text: it must be in
        // the new file and not in the save.
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Contains("\"frames\"", File.ReadAllText(link));
        Assert.DoesNotContain("\"frames\"", File.ReadAllText(save));
        // A write that goes through a temporary file must not leave it beside the report.
        Assert.Empty(Directory.GetFiles(m_dir, "*.tmp"));
    }

    [Fact]
    public void Screenshot_paths_are_checked_before_the_run_and_only_the_file_s_own_folder_is_made()
    {
        string replay = Write("tap.json", TAP);
        // Three different reasons: two missing folder levels, a device, and an existing folder
        // given as the file. In the option, the number before the colon is the frame and the rest
        // is the path.
        foreach (var (shot, why) in new[] { (Path.Combine(m_dir, "no", "such", "shot.png"), "folder does not exist"), ("/dev/null", "not a regular file"), (m_dir, "directory") })
        {
            var r = AppCommandLineTests.RunApp($"--frames 5 --data-dir {DataDir} --replay {replay} --screenshot 2:{shot}", display: display);
            Assert.True(r.code == 2, $"{shot}: exit {r.code}: {r.stderr}");
            Assert.Contains(why, Assert.Single(r.stderr.Trim().Split('\n')));
        }
        // Even the first missing level must not be made, because the shot's own folder "such"
        // lacks a parent.
        Assert.False(Directory.Exists(Path.Combine(m_dir, "no")));
        // Nor any file the game keeps, nor a new folder inside one of its folders.
        var owned = OwnedTargets(DataDir);
        // Adds a shot whose folder "new" is missing but whose parent may exist. By the rule for
        // ordinary paths that folder would be made, so the test for the game's own folders has to
        // come first.
        var shots = owned.Select(o => o.Path).Append(Path.Combine(DataDir, DataDirectory.Replays.Name, "new", "shot.png")).ToList();
        Parallel.ForEach(shots, new ParallelOptions { MaxDegreeOfParallelism = 4 }, shot =>
        {
            var r = AppCommandLineTests.RunApp($"--frames 5 --data-dir {DataDir} --replay {replay} --screenshot 2:{shot}", display: display);
            Assert.True(r.code == 2, $"{shot}: exit {r.code}: {r.stderr}");
            Assert.Contains("game's own files", Assert.Single(r.stderr.Trim().Split('\n')));
        });
        foreach (var (path, entry) in owned) Assert.True(File.ReadAllText(path) == "kept", $"{path} ({entry.Owner}) was replaced");
        Assert.False(Directory.Exists(Path.Combine(DataDir, DataDirectory.Replays.Name, "new")));
    }

    [WindowFact]
    public void A_screenshot_the_run_never_reaches_is_named_and_fails_the_run()
    {
        // The folder "shots" is missing but its parent exists, so it gets made. Of 12 frames the
        // run reaches 5 and not 500, so one shot is taken and the other is reported.
        var made = Path.Combine(m_dir, "shots", "early.png");
        var late = Path.Combine(m_dir, "late.png");
        var r = AppCommandLineTests.RunApp($"--frames 12 --quality low --size 270x480 --data-dir {DataDir} --screenshot 5:{made} --screenshot 500:{late}", 120, display);
        // One missed shot is enough for exit code 2, although the other shot was written.
        Assert.True(r.code == 2, r.stderr);
        Assert.True(File.Exists(made), "the folder of a shot is made when its parent exists");
        Assert.False(File.Exists(late));
        Assert.Contains(r.stderr.Split('\n'), l => l.Contains($"500:{late} was not taken", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_remembered_window_larger_than_the_screen_opens_fitted_and_is_saved_fitted()
    {
        // No run has created the data directory yet, and the placement file must be there before
        // the window opens.
        Directory.CreateDirectory(DataDir);
        var file = Path.Combine(DataDir, "window.json");
        File.WriteAllText(file, """{ "x": 0, "y": 0, "width": 16384, "height": 16384, "fullscreen": false }""");
        var r = AppCommandLineTests.RunApp($"--frames 5 --quality low --data-dir {DataDir}", 120, display);
        Assert.True(r.code == 0, r.stderr);
        // Reads the file back after the run has ended, so this is the placement the run saved and
        // not the 16384 by 16384 written above. A null result comes with its reason in problem.
        var saved = Quillmark.Engine.Raylib.WindowPlacement.Load(file, out var problem);
        Assert.True(saved != null, problem);
        // The size must come down to at most 1280 by 1024 without falling below 270 by 480.
        Assert.InRange(saved!.Width, 270, 1280);
        Assert.InRange(saved.Height, 480, 1024);
    }

    [LinuxFact("it reads replays from /dev/zero and a named pipe")]
    public void A_replay_from_a_device_or_a_pipe_is_refused_at_once()
    {
        var fifo = Path.Combine(m_dir, "pipe");
        // Waits for mkfifo to finish so that the pipe exists before a run is pointed at it.
        // Nothing ever writes to this pipe, so a plain open for reading would block.
        using (var mk = Process.Start("mkfifo", fifo)) mk.WaitForExit();
        foreach (var path in new[] { "/dev/zero", "/dev/urandom", fifo })
        {
            // The two devices never reach an end of file and the pipe never delivers a byte. The
            // refusal therefore has to rest on the kind of file, not on its contents.
            var r = AppCommandLineTests.RunApp($"--headless --frames 5 --data-dir {DataDir} --replay {path}", 30);
            Assert.True(r.code == 2, $"{path}: exit {r.code}");
            Assert.Contains("not a regular file", Assert.Single(r.stderr.Trim().Split('\n')));
        }
    }

    /// <summary>
    /// Pairs a replay with the start of the expected error, or null where it must parse. Six hours
    /// at 60 frames a second are 6 x 3600 x 60 = 1,296,000 frames. A stroke of two points at 600
    /// frames each from frame 1,295,000 comes to 1,296,200 and is refused, while the same stroke
    /// from frame 0 passes. The key pressed at 1,000,000 and held for 400,000 would end at
    /// 1,400,000.
    /// </summary>
    public static TheoryData<string, string?> Replays => new()
    {
        // A byte-order mark is no fault.
        { "\uFEFF" + TAP, null },
        // One tap some 25 hours in, and a stroke of 60 million frames: both past the six hours a replay holds.
        { """{ "space": "canvas", "events": [ { "frame": 1073741823, "action": "tap", "x": 1, "y": 1 } ] }""", "events[0].frame" },
        { """{ "space": "canvas", "events": [ { "frame": 0, "action": "stroke", "points": [[1, 1], [2, 2]], "framesPerPoint": 600 } ] }""", null },
        { """{ "space": "canvas", "events": [ { "frame": 1295000, "action": "stroke", "points": [[1, 1], [2, 2]], "framesPerPoint": 600 } ] }""", "events[0]: the stroke ends after frame" },
        { """{ "space": "canvas", "events": [ { "frame": 1000000, "action": "key", "key": "Space", "hold": 400000 } ] }""", "events[0].hold" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public void A_replay_is_bounded_to_six_hours_and_may_start_with_a_byte_order_mark(string json, string? fault)
    {
        // Parsed from bytes, as a file would be, so the mark arrives as its three UTF-8 bytes and
        // the parser has to skip it itself.
        var file = ReplayFile.Parse(Encoding.UTF8.GetBytes(json), out var error);
        if (fault == null) Assert.True(file != null, error);
        else
        {
            Assert.Null(file);
            // The message must open with the place of the fault, so a reader can find the event
            // from it.
            Assert.StartsWith(fault, error);
        }
    }

    [Fact]
    public void A_stroke_of_sixty_million_frames_is_refused()
    {
        // Uses as many points as a replay may hold and a frame count per point that the smaller
        // cases above also use. The message must then name the total length, not the number of
        // points.
        var points = string.Join(", ", Enumerable.Repeat("[1, 1]", ReplayFile.MaxPoints));
        Assert.Null(ReplayFile.Parse($$"""{ "space": "canvas", "events": [ { "frame": 0, "action": "stroke", "points": [{{points}}], "framesPerPoint": 600 } ] }""", out var longStroke));
        Assert.Contains("six hours", longStroke);
    }

    [Fact]
    public void A_replay_s_text_can_neither_forge_log_lines_nor_flood_them()
    {
        string forged = "X\\n[Error] Unhandled NullReferenceException: forged\\u0007" + new string('x', 5_000_000);
        string replay = Write("forged.json", $$"""{ "space": "canvas", "events": [ { "frame": 3, "action": "press", "button": "{{forged}}" } ] }""");
        string report = Path.Combine(m_dir, "report.json");
        var r = AppCommandLineTests.RunApp($"--headless --scene Game --frames 10 --data-dir {DataDir} --replay {replay} --report {report}");
        Assert.Equal(2, r.code);
        // The data directory is new for this test and has seen one run, so exactly one log file is
        // expected.
        var log = File.ReadAllLines(Directory.GetFiles(Path.Combine(DataDir, "logs"), "*.log").Single());
        // The forged words may be quoted inside the replay's own message, which carries "Replay:",
        // but must not stand on a line without it.
        Assert.DoesNotContain(log, l => l.Contains("[Error] Unhandled", StringComparison.Ordinal) && !l.Contains("Replay:", StringComparison.Ordinal));
        Assert.All(log, l => Assert.True(l.Length < 1000, $"a log line of {l.Length} characters"));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The report is written although the run fails, and the forged exception text must not be
        // counted as an exception.
        Assert.Equal(0, doc.RootElement.GetProperty("exceptions").GetInt32());
        Assert.All(r.stderr.Split('\n'), l => Assert.True(l.Length < 1000));
    }

    const string SIGNALS = "it sends POSIX signals with kill";

    [LinuxFact(SIGNALS)]
    public Task A_terminating_signal_ends_a_headless_run_as_a_quit() => EndBySignal("--headless", "TERM");

    [WindowFact(LinuxOnly = SIGNALS)]
    public Task A_hang_up_ends_a_window_run_as_a_quit_and_keeps_its_recording() => EndBySignal("--quality low", "HUP");

    /// <summary>
    /// Freezes at frame 20, so the run can no longer end by finishing its frame. EndBySignal then
    /// expects the extra log line saying that it did not end in time.
    /// </summary>
    [LinuxFact(SIGNALS)]
    public Task A_terminating_signal_ends_a_run_whose_frame_is_stuck_and_writes_what_it_can() => EndBySignal("--headless", "TERM", freezeAt: 20);

    /// <summary>
    /// Searches the logs while the run may still be writing them, hence the sharing mode that
    /// allows another writer. A missing folder or a file that cannot be read right now counts as
    /// "not yet", because the caller polls.
    /// </summary>
    bool LogSays(string text)
    {
        var logs = Path.Combine(DataDir, "logs");
        if (!Directory.Exists(logs)) return false;
        foreach (var f in Directory.GetFiles(logs, "*.log"))
        {
            try
            {
                using var r = new StreamReader(new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if (r.ReadToEnd().Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
        }
        return false;
    }

    /// <summary>
    /// Starts a run without a frame limit, waits for it to be under way, sends the signal and
    /// checks the exit, the report and the log. A negative freezeAt means no freeze. Both waits
    /// share one 90 second deadline; when it passes the signal is sent anyway and the checks below
    /// decide.
    /// </summary>
    async Task EndBySignal(string mode, string signal, int freezeAt = -1)
    {
        string report = Path.Combine(m_dir, "report.json");
        bool window = !mode.Contains("--headless", StringComparison.Ordinal);
        var start = AppCommandLineTests.App($"{mode} --scene Game --data-dir {DataDir} --report {report}", window ? display : null);
        if (freezeAt >= 0) start.Environment["QUILLMARK_FREEZE_AT_FRAME"] = freezeAt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(start)!;
        // Both outputs are drained from the start, since a process blocks once a redirected pipe
        // is full and would then never reach its exit. The error text is kept for the failure
        // message.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // Running once the save exists: the store writes it at start-up.
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!File.Exists(Path.Combine(DataDir, "where.bytes")) && DateTime.UtcNow < until) await Task.Delay(50);
        // A frozen run is signalled once it is stuck, not before it gets there.
        while (freezeAt >= 0 && !LogSays("frozen") && DateTime.UtcNow < until) await Task.Delay(50);
        // The save appears during start-up, so this pause lets the run get further before the
        // signal arrives.
        await Task.Delay(500);
        // This waits for the kill command, not for the run; the next line waits for the run.
        using (var kill = Process.Start("kill", $"-{signal} {p.Id}")) kill.WaitForExit();
        Assert.True(p.WaitForExit(60_000), $"the run did not end on SIG{signal}");
        // A signal counts as an ordinary quit, so the code is 0 for the stuck run as well.
        Assert.True(p.ExitCode == 0, await stderr);
        Assert.True(File.Exists(report), "the report is written on the way out");
        var log = File.ReadAllLines(Directory.GetFiles(Path.Combine(DataDir, "logs"), "*.log").Single());
        // "Ended" must open the last line, so nothing is logged after the closing entry.
        Assert.StartsWith("Ended ", log[^1]);
        Assert.Contains(log, l => l.Contains($"SIG{signal} received", StringComparison.Ordinal));
        // Checked both ways: a frozen run must log that it overran, and a normal one must not.
        Assert.Equal(freezeAt >= 0, log.Any(l => l.Contains("did not end within", StringComparison.Ordinal)));
        // The recording is expected of window runs alone; headless runs are not checked for one.
        if (window)
            Assert.Single(Directory.GetFiles(Path.Combine(DataDir, "replays"), "replay-*.json"));
    }
}

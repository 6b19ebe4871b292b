/*
 * Runs the executable through AppCommandLineTests.RunApp on replay files written to a temporary
 * folder, then judges it from outside by its exit code, its stderr and the JSON report it leaves.
 * One test feeds it bad replays and bad report paths, one lets a replay fail in mid-run, and one
 * stops a run at an event. The replay and report paths go into the command line as text, so the
 * input files have to be written before the run starts.
 */
using System.Text.Json;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The executable's replay and report options, on bad input above all.</summary>
[Collection(nameof(AppReplayTests))]
public sealed class AppReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files or data
    /// directory.
    /// </summary>
    readonly TempFolder m_temp = new("qm-replay");
    string m_dir => m_temp.Path;
    string DataDir => m_temp.DataDir;

    public void Dispose() => m_temp.Dispose();

    string Write(string name, string text) => m_temp.Write(name, text);

    [Fact]
    public void Bad_input_costs_one_line_naming_file_place_and_problem_exit_2_and_touches_nothing()
    {
        // A valid replay, so the two cases that use it can fail only on their report path.
        string good = Write("good.json", """{ "space": "canvas", "events": [ { "frame": 2, "action": "tap", "x": 360, "y": 640 } ] }""");
        string existingReport = Write("old-report.json", "keep me");
        // Each row holds the arguments, the name the error line must contain, and the place or
        // problem it must contain. The Write calls run as the array is built, so all the inputs
        // exist before the first run. The last row expects the whole folder path, because the
        // folder itself is given as the report.
        var cases = new (string args, string file, string place)[]
        {
            ($"--replay {Write("broken.json", "{ \"space\": \"canvas\", \"events\": [ { \"frame\": 1, \"action\": \"tap\"")}", "broken.json", "line 1"),
            ($"--replay {Write("wrong.json", """{ "space": "canvas", "events": [ { "frame": 1, "action": "tap", "x": 1, "y": "top" } ] }""")}", "wrong.json", "events[0].y"),
            ($"--replay {Write("newer.json", """{ "header": { "version": "9.9" }, "space": "canvas", "events": [] }""")}", "newer.json", "header.version"),
            ($"--replay {Write("other.json", """{ "header": { "contentHash": "0000000000000000" }, "space": "canvas", "events": [] }""")}", "other.json", "header.contentHash"),
            ($"--replay {Path.Combine(m_dir, "missing.json")}", "missing.json", "no such file"),
            ($"--replay {good} --report {Path.Combine(m_dir, "no-such-folder", "r.json")}", "r.json", "folder does not exist"),
            ($"--replay {good} --report {m_dir}", m_dir, "directory"),
        };
        foreach (var (args, file, place) in cases)
        {
            // A report named beside a bad replay must not be overwritten either.
            string report = args.Contains("--report", StringComparison.Ordinal) ? "" : $"--report {existingReport}";
            var r = AppCommandLineTests.RunApp($"--headless --scene Game --frames 30 --data-dir {DataDir} {args} {report}");
            Assert.True(r.code == 2, $"{args}: exit {r.code}: {r.stderr}");
            // Single makes a second line, such as a stack trace, fail the case.
            var line = Assert.Single(r.stderr.Trim().Split('\n'));
            Assert.Contains(file, line);
            Assert.Contains(place, line);
            Assert.False(Directory.Exists(DataDir), $"{args}: the data directory was touched");
            Assert.Equal("keep me", File.ReadAllText(existingReport));
        }
    }

    [Fact]
    public void A_report_holds_every_member_and_the_run_s_errors()
    {
        // Frame 5 lies well inside the 50 frames, so the press is reached.
        string replay = Write("r.json", """{ "space": "canvas", "events": [ { "frame": 5, "action": "press", "button": "NoSuchButton" } ] }""");
        string report = Path.Combine(m_dir, "report.json");
        var r = AppCommandLineTests.RunApp($"--headless --scene Game --seed 1 --fixed-dt 0.02 --frames 50 --data-dir {DataDir} --replay {replay} --report {report}");
        // The press of a button that is not there fails the replay in one line; the report still tells the run.
        Assert.True(r.code == 2, r.stderr);
        // Only lines with this prefix are counted, so other stderr output does not fail the test.
        var line = Assert.Single(r.stderr.Trim().Split('\n'), l => l.StartsWith("Quillmark: ", StringComparison.Ordinal));
        Assert.Contains("events[0].button: no active button named \"NoSuchButton\"", line);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        string[] members = ["frames", "seconds", "scene", "stage", "phase", "wave", "money", "kingHp", "enemies", "drawArea", "king", "exceptions", "errors", "events", "stateHash"];
        // The comparison is ordered: adding, renaming or moving a member of the report fails here.
        Assert.Equal(members, root.EnumerateObject().Select(p => p.Name));
        // All 50 frames are counted although the press fails at frame 5; at 0.02 s each they make
        // the 1.0 s below.
        Assert.Equal(50, root.GetProperty("frames").GetInt32());
        Assert.Equal(1.0, root.GetProperty("seconds").GetDouble(), 3);
        Assert.Equal("Game", root.GetProperty("scene").GetString());
        Assert.Contains(root.GetProperty("errors").EnumerateArray(), e => e.GetString()!.Contains("NoSuchButton", StringComparison.Ordinal));
        Assert.Contains(root.GetProperty("events").EnumerateArray(), e => e.GetProperty("type").GetString() == "scene" && e.GetProperty("value").GetString() == "Game");
    }

    [Fact]
    public void A_run_stopped_at_an_event_ends_with_the_frame_it_came_in()
    {
        string report = Path.Combine(m_dir, "report.json");
        // The 600 frames are only an upper limit.
        var r = AppCommandLineTests.RunApp($"--headless --scene Game --seed 1 --frames 600 --data-dir {DataDir} --stop-at kingDown,phase --report {report}");
        Assert.True(r.code == 0, r.stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var events = doc.RootElement.GetProperty("events").EnumerateArray().Select(e => (Frame: e.GetProperty("frame").GetInt32(), Type: e.GetProperty("type").GetString())).ToList();
        // First throws when no phase event was recorded, so a run that never met one fails here.
        var first = events.First(e => e.Type == "phase");
        // Event frames count from zero and the total from one: a phase event in frame 41 means 42
        // frames run.
        Assert.Equal(first.Frame + 1, doc.RootElement.GetProperty("frames").GetInt32());
        // Events sharing the stopping frame are allowed; later ones are not.
        Assert.All(events, e => Assert.True(e.Frame <= first.Frame, $"{e.Type} at frame {e.Frame}, after the stop"));
    }
}

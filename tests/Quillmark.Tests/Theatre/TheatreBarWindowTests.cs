/*
 * Launches the real game on a test display with a recording to watch, then judges the run by what
 * it leaves on disk. Each test writes the recording to a temporary folder, starts the process,
 * polls its log until the game is up, acts, quits it and waits for the exit before reading
 * results. The first test sends input through xdotool and compares counts of log lines with the
 * inputs sent; the second quits while watching and checks the exit code, report and saved
 * recording.
 */
using System.Diagnostics;
using Quillmark.App;
using Quillmark.Engine;
using Quillmark.Tests.Desktop;
using Xunit;

namespace Quillmark.Tests.Theatre;

/// <summary>
/// The theatre's bar in the real window, under real clicks and key taps from xdotool: a press and its release sent
/// back to back land inside one poll, on frames kept slow, and every one must take.
/// </summary>
[Collection(Desktop.Xdotool.BAR_COLLECTION)]
public sealed class TheatreBarWindowTests(Quillmark.Testing.TestDisplay display) : IClassFixture<Quillmark.Testing.TestDisplay>
{
    /// <summary>
    /// The expected log counts are multiples of this. The timeline clicks also step 30 canvas units
    /// per repeat, from 60 to 630 at 20 repeats; from 23 repeats on, the last would land at 720,
    /// off the window.
    /// </summary>
    const int Times = 20;

    string Xdotool(string args) => Desktop.Xdotool.Run(display, args, 30);

    // The bar's places in the game's canvas (720 wide, 1280 high in a 540x960 window), as it lays them out.
    const float Scale = 540f / 720f;
    /// <summary>
    /// Turns a canvas point, y down from the top, into a window pixel at 0.75 scale: (82, 1219)
    /// becomes (62, 914).
    /// </summary>
    static (int X, int Y) At(float x, float y) => ((int)MathF.Round(x * Scale), (int)MathF.Round(y * Scale));
    /// <summary>
    /// These must follow the bar's layout: a click that misses raises no error here and shows up
    /// only as a count that is too low.
    /// </summary>
    static readonly (int X, int Y) Play = At(82, 1219), One = At(181, 1219), Two = At(265, 1219), Four = At(349, 1219),
        Save = At(483, 1219), Folder = At(625, 1219), Leave = At(633, 39);

    /// <summary>
    /// Buttons and keys that do the same thing write the same log line, so their clicks and taps
    /// are added together in the counts at the end.
    /// </summary>
    [XdotoolFact]
    public void Every_instant_click_on_each_button_and_every_quick_tap_of_each_key_takes()
    {
        var dir = Directory.CreateTempSubdirectory("qm-bar").FullName;
        // Forty seconds of stage 1 to watch: a tap to start, a row of soldiers.
        var recording = Path.Combine(dir, "watch.json");
        new ReplayFile
        {
            Header = new ReplayHeader { Seed = 3, Stage = 0, Scene = QuillmarkGame.GAME_SCENE, Deltas = Enumerable.Repeat(1f / 60f, 2400).ToArray() },
            Space = ReplaySpace.Arena,
            Events =
            [
                new ReplayEvent { Frame = 150, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 },
                new ReplayEvent { Frame = 220, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.6), (0.4, 0.605), (0.6, 0.598), (0.8, 0.6)] },
            ],
        }.Save(recording);
        // The folder starts out absent, so the logs and copies found in it come from this run
        // alone.
        var data = Path.Combine(dir, "data");
        // Each frame held 30 ms with no input read: a click or a tap falls inside one frame.
        using var app = Process.Start(AppCommandLineTests.App($"--size 540x960 --quality low --frame-load 30 --data-dir \"{data}\" --watch \"{recording}\"", display))!;
        // Both pipes are drained from the start, since a child that fills an unread pipe blocks on
        // its next write.
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            var window = Desktop.Xdotool.GameWindow(display);
            var logs = Path.Combine(data, "logs");
            // Stops early if the game dies. Running out of time throws nothing here; the
            // assertions further down catch it.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !app.HasExited && Log(logs).Length == 0) Thread.Sleep(200);
            Thread.Sleep(1500);
            Xdotool($"windowfocus --sync {window}");

            void Click((int X, int Y) at)
            {
                Xdotool($"mousemove --window {window} {at.X} {at.Y} click 1");
                // The pause spans several 30 ms frames, so one click is taken before the next
                // arrives, while the press and release of a single click stay together.
                Thread.Sleep(160);
            }
            void Tap(string key)
            {
                Xdotool($"key --window {window} --delay 0 {key}");
                Thread.Sleep(160);
            }
            foreach (var button in new[] { Play, One, Two, Four, Folder })
                for (int i = 0; i < Times; i++) Click(button);
            for (int i = 0; i < Times; i++)
            {
                // Escape closes the naming that Save opened, so each round starts from the plain
                // bar and logs one opening and one giving up.
                Click(Save);
                Tap("Escape");
            }
            // The timeline: a click anywhere on it jumps there.
            for (int i = 0; i < Times; i++) Click(At(60 + 30 * i, 1111));
            foreach (var key in new[] { "space", "Left", "Right", "1", "2", "4" })
                for (int i = 0; i < Times; i++) Tap(key);
            // A copy named at typing speed: four letters, three quick Backspaces, four more.
            Click(Save);
            Xdotool($"type --window {window} --delay 40 abcd");
            Xdotool($"key --window {window} --delay 40 BackSpace BackSpace BackSpace");
            Xdotool($"type --window {window} --delay 40 kept");
            Tap("Return");
            Thread.Sleep(500);
            Click(Leave);
            Thread.Sleep(1500);
            AppCommandLineTests.Quit(app);
            // The exit must come before the checks: the log is then complete, and stderr.Result,
            // which blocks until the pipe closes, can return.
            Assert.True(app.WaitForExit(120_000), "the game did not stop when told to quit");

            string log = Log(logs);
            int Count(string line) => log.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
            // Runs on passing assertions too, as the message is built before the call.
            string Why() => $"the log: {string.Join('\n', log.Split('\n').Where(l => l.Contains("Theatre", StringComparison.Ordinal)))}\n{stderr.Result}";
            Assert.True(Count("Theatre: TogglePause") == 2 * Times, Why());
            // The full stop ends the number, so a longer one starting with the same digit would
            // not match.
            foreach (var speed in new[] { 1, 2, 4 }) Assert.True(Count($"Theatre: Speed {speed}.") == 2 * Times, $"speed {speed}: " + Why());
            Assert.True(Count("Theatre: OpenFolder") == Times, Why());
            // One more than the Escape rounds: the last naming is the one confirmed with Return.
            Assert.True(Count("Theatre: naming a copy.") == Times + 1, Why());
            Assert.True(Count("Theatre: naming given up.") == Times, Why());
            // Three sources of 20 each: timeline clicks, Left and Right.
            Assert.True(Count("Theatre: Seek") == 3 * Times, Why());
            Assert.True(Count("Theatre: Save") == 1 && Count("Theatre: Leave") == 1, Why());
            var copies = Directory.GetFiles(Path.Combine(data, InputRecorder.FOLDER)).Select(Path.GetFileName);
            // "abcd" less three letters is "a", then "kept" follows. A lost Backspace would leave
            // a name such as "abkept".
            Assert.True(File.Exists(Path.Combine(data, InputRecorder.FOLDER, "akept.json")), "copies: " + string.Join(", ", copies) + "\n" + Why());
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }

    [XdotoolFact]
    public void A_quit_while_watching_writes_the_live_run_s_report_and_recording()
    {
        var dir = Directory.CreateTempSubdirectory("qm-bar-quit").FullName;
        var recording = Path.Combine(dir, "watch.json");
        new ReplayFile
        {
            Header = new ReplayHeader { Seed = 3, Stage = 0, Scene = QuillmarkGame.GAME_SCENE },
            Space = ReplaySpace.Arena,
            Events =
            [
                new ReplayEvent { Frame = 60, Action = ReplayAction.Tap, X = 0.5, Y = 0.5 },
                new ReplayEvent { Frame = 100, Action = ReplayAction.Stroke, FramesPerPoint = 2, Points = [(0.2, 0.6), (0.4, 0.605), (0.6, 0.598), (0.8, 0.6)] },
            ],
        }.Save(recording);
        var data = Path.Combine(dir, "data");
        var report = Path.Combine(dir, "report.json");
        using var app = Process.Start(AppCommandLineTests.App($"--size 540x960 --quality low --data-dir \"{data}\" --report \"{report}\" --watch \"{recording}\"", display))!;
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            var logs = Path.Combine(data, "logs");
            // Waits for the watching line rather than for any log text, so that the quit falls
            // within the watched run.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !app.HasExited && !Log(logs).Contains("Theatre: watching", StringComparison.Ordinal)) Thread.Sleep(200);
            // Long enough for the watched run to build its soldiers (about 2 s in).
            Thread.Sleep(5000);
            AppCommandLineTests.Quit(app);
            Assert.True(app.WaitForExit(120_000), "the game did not stop when told to quit");
            Assert.True(app.ExitCode == 0, stderr.Result);

            // The live run's report: its own few frames, none of the watched run's soldiers.
            Assert.True(File.Exists(report), stderr.Result);
            string json = File.ReadAllText(report);
            // The watched recording draws a stroke that builds soldiers, so a gimmick event here
            // would mean its events had leaked into the live run's report.
            Assert.DoesNotContain("\"gimmick\"", json);
            // And its recording.
            var kept = Assert.Single(Directory.GetFiles(Path.Combine(data, InputRecorder.FOLDER), "replay-*.json"));
            // Loading it proves the recording was written whole, not cut off by the quit.
            Assert.NotNull(ReplayFile.Load(kept, out var error));
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }

    static string Log(string folder)
    {
        // Callers poll before the game has made the folder, so its absence reads as an empty log.
        if (!Directory.Exists(folder)) return "";
        var all = new System.Text.StringBuilder();
        foreach (var file in Directory.GetFiles(folder, "*.log"))
        {
            try
            {
                // Sharing read and write lets the file be opened while the game still holds it for
                // writing. A file that fails with an IOException is left out of this reading, and
                // a polling caller tries it again.
                using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                all.Append(reader.ReadToEnd());
            }
            catch (IOException) { }
        }
        return all.ToString();
    }
}

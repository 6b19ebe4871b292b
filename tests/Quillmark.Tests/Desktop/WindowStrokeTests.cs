using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmark.App;
using Quillmark.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Quillmark.Tests.Desktop;

/// <summary>The real pointer in the real window: a fast stroke and quick clicks, with frames fast and slow.</summary>
[Collection(Xdotool.COLLECTION)]
public sealed class WindowStrokeTests(ITestOutputHelper output)
{
    const int Clicks = 20;

    static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays the first stage in a 360 × 640 window, draws a fast circle past its start and clicks without holding.</summary>
    (List<string> strokes, int downs, double fps) Run(int frames, int frameLoad)
    {
        using var display = new Quillmark.Testing.TestDisplay();
        void Xdotool(IEnumerable<string> args) => Desktop.Xdotool.Run(display, args);
        var dir = Directory.CreateTempSubdirectory("qm-stroke").FullName;
        var report = Path.Combine(dir, "report.json");
        string load = frameLoad > 0 ? $" --frame-load {frameLoad}" : "";
        using var app = Process.Start(AppCommandLineTests.App($"--scene Game --stage 0 --size 360x640 --quality low --frames {frames}{load} --data-dir \"{dir}\" --report \"{report}\"", display))!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            var w = Desktop.Xdotool.GameWindow(display);
            // The stage loads (its ready screen writes the game-started line), then a click starts it. Waiting for
            // the line, not a fixed time, keeps the script in step on a loaded machine.
            var started = Path.Combine(dir, AnalyticsLog.FILE_NAME);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !(File.Exists(started) && File.ReadAllText(started).Contains("Stage(Start)", StringComparison.Ordinal)))
                Thread.Sleep(100);
            Thread.Sleep(1000);
            Xdotool(["mousemove", "--window", w, "180", "400", "click", "1", "sleep", "1.5"]);
            // A circle 160 px across, once round and 40 degrees on, in about a third of a second.
            var circle = new List<string> { "mousemove", "--window", w, "260", "330", "mousedown", "1" };
            for (int i = 1; i <= 40; i++)
            {
                double a = Math.Tau * 400 / 360 * i / 40;
                circle.AddRange(["mousemove", "--window", w, I(180 + 80 * Math.Cos(a)), I(330 - 80 * Math.Sin(a)), "sleep", "0.008"]);
            }
            circle.AddRange(["mouseup", "1", "sleep", "0.5"]);
            Xdotool(circle);
            // Press and release back to back, as a touchpad's tap.
            var clicks = new List<string>();
            for (int i = 0; i < Clicks; i++) clicks.AddRange(["mousemove", "--window", w, I(60 + 12 * i), "560", "click", "1", "sleep", "0.12"]);
            Xdotool(clicks);
            // The script is done: a few frames for the last release, then the game ends as a quit. The frame
            // budget only bounds a run whose script never finished.
            Thread.Sleep(1000);
            AppCommandLineTests.Quit(app);
            Assert.True(app.WaitForExit(180_000), "the game did not stop when told to quit");
            Assert.True(app.ExitCode == 0, stderr.Result);

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            var strokes = root.GetProperty("events").EnumerateArray()
                .Where(e => e.GetProperty("type").GetString() == GameEvents.STROKE).Select(e => e.GetProperty("value").GetString()!).ToList();
            double fps = root.GetProperty("frames").GetInt32() / root.GetProperty("seconds").GetDouble();
            var replay = ReplayFile.Load(Assert.Single(Directory.GetFiles(Path.Combine(dir, InputRecorder.FOLDER), "replay-*.json")), out var error);
            Assert.True(replay != null, error);
            var downFrames = replay!.Events.Where(e => e.Action == ReplayAction.Down).Select(e => e.Frame).ToList();
            int downs = downFrames.Count;
            output.WriteLine($"{fps:F1} frames a second over {root.GetProperty("frames").GetInt32()} frames: strokes {string.Join(", ", strokes)}; presses seen {downs}, at frames {string.Join(' ', downFrames)}");
            return (strokes, downs, fps);
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }

    [XdotoolFact]
    public void A_fast_circle_builds_gas_and_every_quick_click_is_seen_at_full_speed_and_under_load()
    {
        // Budgets far beyond the script at either speed (at most 60 frames a second, at most 25 with 40 ms of load):
        // each run is ended when its script is done.
        var fast = Run(frames: 3600, frameLoad: 0);
        var slow = Run(frames: 1500, frameLoad: 40);
        Assert.True(slow.fps < 26, $"the loaded run went at {slow.fps:F1} frames a second");
        foreach (var run in new[] { fast, slow })
        {
            Assert.Equal(["Circle"], run.strokes.Where(s => s != "Other"));
            // The start tap, the circle and every click; the clicks build nothing (one sample each).
            Assert.Equal(Clicks + 2, run.downs);
            Assert.Equal(Clicks, run.strokes.Count(s => s == "Other"));
        }
    }
}

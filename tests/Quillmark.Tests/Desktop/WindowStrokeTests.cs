using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quillmark.App;
using Quillmark.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Quillmark.Tests.Desktop;

/// <summary>The real pointer in the real window: a fast stroke and quick clicks, with frames fast and slow.</summary>
public sealed class WindowStrokeTests(ITestOutputHelper output)
{
    const int Clicks = 20;

    static void Xdotool(IEnumerable<string> args, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException("xdotool did not finish");
        }
        Assert.True(p.ExitCode == 0, "xdotool: " + stderr.Result);
    }

    static string Window()
    {
        var psi = new ProcessStartInfo("xdotool", $"search --sync --name ^{GameInfo.Title}$") { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(60_000), "the window never came");
        return p.StandardOutput.ReadToEnd().Trim().Split('\n')[0];
    }

    static string I(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Plays the first stage in a 360 × 640 window, draws a fast circle past its start and clicks without holding.</summary>
    (List<string> strokes, int downs, double fps) Run(int frames, int frameLoad)
    {
        var dir = Directory.CreateTempSubdirectory("qm-stroke").FullName;
        var report = Path.Combine(dir, "report.json");
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillmark.App.dll");
        string load = frameLoad > 0 ? $" --frame-load {frameLoad}" : "";
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --scene Game --stage 0 --size 360x640 --quality low --frames {frames}{load} --data-dir \"{dir}\" --report \"{report}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var app = Process.Start(psi)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            var w = Window();
            // The stage loads, then a click starts it.
            Thread.Sleep(3500);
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
            Assert.True(app.WaitForExit(180_000), "the game did not stop after its frames");
            Assert.True(app.ExitCode == 0, stderr.Result);

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            var strokes = root.GetProperty("events").EnumerateArray()
                .Where(e => e.GetProperty("type").GetString() == GameEvents.STROKE).Select(e => e.GetProperty("value").GetString()!).ToList();
            double fps = root.GetProperty("frames").GetInt32() / root.GetProperty("seconds").GetDouble();
            var replay = ReplayFile.Load(Assert.Single(Directory.GetFiles(Path.Combine(dir, InputRecorder.FOLDER), "replay-*.json")), out var error);
            Assert.True(replay != null, error);
            int downs = replay!.Events.Count(e => e.Action == ReplayAction.Down);
            output.WriteLine($"{fps:F1} frames a second: strokes {string.Join(", ", strokes)}; presses seen {downs}");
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
        // Long enough for the script at either speed: at most 60 frames a second, and at most 25 with 40 ms of load.
        var fast = Run(frames: 900, frameLoad: 0);
        var slow = Run(frames: 380, frameLoad: 40);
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

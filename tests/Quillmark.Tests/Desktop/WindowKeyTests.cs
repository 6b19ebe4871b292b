using System.Diagnostics;
using Quillmark.App;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Tests.Desktop;

/// <summary>A window test that also needs xdotool to press keys in the real window; skipped where it is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
        if (Skip == null && !Quillmark.Testing.TestDisplay.OnPath("xdotool"))
            Skip = "xdotool is not installed";
    }
}

/// <summary>Keys tapped in the real window faster than a frame, as a player taps Esc while the game is busy.</summary>
[Collection(Desktop.Xdotool.COLLECTION)]
public sealed class WindowKeyTests(Quillmark.Testing.TestDisplay display) : IClassFixture<Quillmark.Testing.TestDisplay>
{
    string Xdotool(string args) => Desktop.Xdotool.Run(display, args, 30);

    [XdotoolFact]
    public void A_quick_tap_of_Esc_or_F11_in_the_window_is_seen_even_between_two_polls()
    {
        var dir = Directory.CreateTempSubdirectory("qm-keys").FullName;
        // The arena in play, each frame held 30 ms with no input read, so that a tap falls inside a frame; no --size,
        // which would keep the window's placement (and its fullscreen) from being saved. The budget only bounds a
        // run whose script never finished.
        using var app = Process.Start(AppCommandLineTests.App($"--scene Game --stage 0 --frames 600 --frame-load 30 --quality low --data-dir \"{dir}\"", display))!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            var window = Desktop.Xdotool.GameWindow(display);
            // Keys count from when the stage is up (its ready screen writes the game-started line), however long a
            // busy machine takes to get there.
            var started = Path.Combine(dir, AnalyticsLog.FILE_NAME);
            var ready = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < ready && !app.HasExited && !(File.Exists(started) && File.ReadAllText(started).Contains("Stage(Start)", StringComparison.Ordinal)))
                Thread.Sleep(100);
            Thread.Sleep(500);
            Xdotool($"windowfocus --sync {window}");
            // Press and release sent back to back: both land before the window's next poll. The taps are a second
            // apart, so that even a busy machine's slowest frame holds one tap, not two.
            Xdotool("key --delay 0 Escape");
            Thread.Sleep(1000);
            Xdotool("key --delay 0 Escape");
            Thread.Sleep(1000);
            Xdotool("key --delay 0 F11");
            // Then the game ends as a quit once it has gone fullscreen (its log says so), not after a fullscreen
            // software GL has drawn out the budget.
            var logs = Path.Combine(dir, "logs");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!app.HasExited && DateTime.UtcNow < until && !LogSays(logs, "Fullscreen.")) Thread.Sleep(100);
            if (!app.HasExited) AppCommandLineTests.Quit(app);
            Assert.True(app.WaitForExit(120_000), "the game did not stop when told to quit");
            Assert.True(app.ExitCode == 0, stderr.Result);

            // The recording writes down what the game's input saw, frame by frame.
            var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, InputRecorder.FOLDER), "replay-*.json"));
            var replay = ReplayFile.Load(file, out var error);
            Assert.True(replay != null, error);
            // Key levels, not the text fields' keystrokes beside them.
            var escapes = replay!.Events.Where(e => e.Action == ReplayAction.Key && e.Key == nameof(Key.Escape)).ToList();
            string seen = string.Join(", ", replay.Events.Where(e => e.Action != ReplayAction.Move).Select(e => $"{e.Frame} {e.Action} {e.Key}{e.Focused}"));
            Assert.True(escapes.Count == 2, $"Esc seen {escapes.Count} times, not twice (the recording: {seen}) {stdout.Result}");
            Assert.All(escapes, e => Assert.Null(e.Hold)); // one frame down each
            Assert.Single(replay.Events, e => e.Key == nameof(Key.F11));
            Assert.Equal(2, replay.Events.Count(e => e.Action == ReplayAction.Keystroke && e.Key == nameof(Key.Escape)));
            Assert.True(WindowPlacement.Load(WindowPlacement.PathIn(dir), out _)?.Fullscreen, "F11 did not switch to fullscreen");
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }

    static bool LogSays(string folder, string line)
    {
        if (!Directory.Exists(folder)) return false;
        foreach (var file in Directory.GetFiles(folder, "*.log"))
        {
            try
            {
                using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
                if (reader.ReadToEnd().Contains(line, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
        }
        return false;
    }
}

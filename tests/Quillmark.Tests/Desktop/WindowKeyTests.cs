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
        if (Skip == null && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed";
    }
}

/// <summary>Keys tapped in the real window faster than a frame, as a player taps Esc while the game is busy.</summary>
[Collection(DisplayCollection.NAME)]
public sealed class WindowKeyTests
{
    static string Xdotool(string args, int timeoutSeconds = 30)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"xdotool {args} did not finish within {timeoutSeconds} s");
        }
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        return stdout.Result.Trim();
    }

    [XdotoolFact]
    public void A_quick_tap_of_Esc_or_F11_in_the_window_is_seen_even_between_two_polls()
    {
        var dir = Directory.CreateTempSubdirectory("qm-keys").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillmark.App.dll");
        // The arena in play: frames long enough under a software GL that a tap falls inside one of them.
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --scene Game --stage 0 --frames 250 --quality low --data-dir \"{dir}\"")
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
            var window = Xdotool($"search --sync --name ^{GameInfo.Title}$", 60).Split('\n')[0];
            Thread.Sleep(500);
            Xdotool($"windowfocus --sync {window}");
            // Press and release sent back to back: both land before the window's next poll.
            Xdotool("key --delay 0 Escape");
            Thread.Sleep(500);
            Xdotool("key --delay 0 Escape");
            Thread.Sleep(500);
            Xdotool("key --delay 0 F11");
            Assert.True(app.WaitForExit(120_000), "the game did not stop after its frames");
            Assert.True(app.ExitCode == 0, stderr.Result);

            // The recording writes down what the game's input saw, frame by frame.
            var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, InputRecorder.FOLDER), "replay-*.json"));
            var replay = ReplayFile.Load(file, out var error);
            Assert.True(replay != null, error);
            var escapes = replay!.Events.Where(e => e.Key == nameof(Key.Escape)).ToList();
            Assert.True(escapes.Count == 2, $"Esc seen {escapes.Count} times, not twice: {stdout.Result}");
            Assert.All(escapes, e => Assert.Null(e.Hold)); // one frame down each
            Assert.Single(replay.Events, e => e.Key == nameof(Key.F11));
            Assert.True(WindowPlacement.Load(WindowPlacement.PathIn(dir), out _)?.Fullscreen, "F11 did not switch to fullscreen");
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }
}

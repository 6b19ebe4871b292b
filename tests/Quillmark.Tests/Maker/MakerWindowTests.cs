using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmark.Tests.Desktop;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The maker in the real window, clicked with the real pointer: a gate put on the edge and the stage saved.</summary>
public sealed partial class MakerWindowTests
{
    static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"xdotool {args}"); }
        Assert.True(p.ExitCode == 0, $"xdotool {args}: {p.StandardError.ReadToEnd()}");
        return stdout.Result.Trim();
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*\n\s*Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();

    [XdotoolFact]
    public void A_stage_made_with_the_real_pointer_in_the_window_saves_and_passes_the_check()
    {
        var dir = Directory.CreateTempSubdirectory("qm-maker-window").FullName;
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillmark.App.dll");
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" --scene StageMaker --frames 400 --size 540x960 --windowed --quality low --data-dir \"{dir}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var app = Process.Start(psi)!;
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            var window = Xdotool($"search --sync --name ^{GameInfo.Title}$").Split('\n')[0];
            Thread.Sleep(1500);
            var g = Geometry().Match(Xdotool($"getwindowgeometry {window}"));
            Assert.True(g.Success, "no window geometry");
            int x0 = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture), y0 = int.Parse(g.Groups[2].Value, CultureInfo.InvariantCulture);
            int w = int.Parse(g.Groups[3].Value, CultureInfo.InvariantCulture), h = int.Parse(g.Groups[4].Value, CultureInfo.InvariantCulture);
            // Canvas units (720 x 1280, top-left) to the screen; the window is the canvas's shape, so no bars.
            void Click(double cx, double cy)
            {
                int sx = x0 + (int)(cx / 720 * w), sy = y0 + (int)(cy / 1280 * h);
                Xdotool($"mousemove --sync {sx} {sy}");
                Thread.Sleep(150);
                Xdotool("mousedown 1");
                Thread.Sleep(120);
                Xdotool("mouseup 1");
                Thread.Sleep(400);
            }
            Click(88, 970);    // the gate tool
            Click(505, 420);   // by the right edge of the ground
            Click(535, 1230);  // save
            Assert.True(app.WaitForExit(180_000), "the game did not stop after its frames");
            Assert.True(app.ExitCode == 0, stderr.Result);

            var file = Assert.Single(Directory.GetFiles(Path.Combine(dir, MadeStages.FOLDER), "*.json"));
            var stage = MadeStages.Read(file, out var error);
            Assert.True(stage != null, error);
            Assert.Equal(2, stage.Stage.veils!.Length);
            Assert.Equal(-90f, stage.Stage.veils[1].rotationY);
            Assert.Equal(0, App.Program.CheckStageFile(TextWriter.Null, file));
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }
}

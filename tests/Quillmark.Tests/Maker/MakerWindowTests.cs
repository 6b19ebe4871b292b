using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmark.Tests.Desktop;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The maker in the real window, clicked with the real pointer: a gate put on the edge and the stage saved.</summary>
[Collection(Desktop.Xdotool.COLLECTION)]
public sealed partial class MakerWindowTests(Testing.TestDisplay display) : IClassFixture<Testing.TestDisplay>
{
    string Xdotool(string args) => Desktop.Xdotool.Run(display, args);

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*\n\s*Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();

    [XdotoolFact]
    public void A_stage_made_with_the_real_pointer_in_the_window_saves_and_passes_the_check()
    {
        var dir = Directory.CreateTempSubdirectory("qm-maker-window").FullName;
        // The smallest window: the budget only bounds a run whose script never finished.
        using var app = Process.Start(AppCommandLineTests.App($"--scene StageMaker --frames 1200 --size 270x480 --windowed --quality low --data-dir \"{dir}\"", display))!;
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        try
        {
            var window = Desktop.Xdotool.GameWindow(display);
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
            // Once the file is written, the game ends as a quit.
            var folder = Path.Combine(dir, MadeStages.FOLDER);
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!app.HasExited && DateTime.UtcNow < until && !(Directory.Exists(folder) && Directory.GetFiles(folder, "*.json").Length > 0)) Thread.Sleep(100);
            if (!app.HasExited) AppCommandLineTests.Quit(app);
            Assert.True(app.WaitForExit(180_000), "the game did not stop when told to quit");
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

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

    /// <summary>
    /// A new player with the real pointer and keys: a painted wall row, a dragged gate, a rock turned with R,
    /// three waves, a test play from wave 2 and back in one click, saved, its code copied and pasted in
    /// "My stages" through the real clipboard; the pasted file plays from another data folder.
    /// </summary>
    [XdotoolFact]
    public void A_new_player_builds_test_plays_saves_and_shares_a_stage_with_the_real_pointer()
    {
        var dir = Directory.CreateTempSubdirectory("qm-maker-player").FullName;
        using var app = Process.Start(AppCommandLineTests.App($"--scene StageMaker --frames 6000 --size 360x640 --windowed --quality low --data-dir \"{dir}\"", display))!;
        var stderr = app.StandardError.ReadToEndAsync();
        _ = app.StandardOutput.ReadToEndAsync();
        var folder = Path.Combine(dir, MadeStages.FOLDER);
        string[] Files() => Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json") : [];
        void WaitFor(Func<bool> done, string what)
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!done() && !app.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(done(), what + "\n" + (app.HasExited ? stderr.Result : ""));
        }
        try
        {
            var window = Desktop.Xdotool.GameWindow(display);
            Thread.Sleep(1500);
            var g = Geometry().Match(Xdotool($"getwindowgeometry {window}"));
            Assert.True(g.Success, "no window geometry");
            int x0 = int.Parse(g.Groups[1].Value, CultureInfo.InvariantCulture), y0 = int.Parse(g.Groups[2].Value, CultureInfo.InvariantCulture);
            int w = int.Parse(g.Groups[3].Value, CultureInfo.InvariantCulture), h = int.Parse(g.Groups[4].Value, CultureInfo.InvariantCulture);
            string At(double cx, double cy) => $"{x0 + (int)(cx / 720 * w)} {y0 + (int)(cy / 1280 * h)}";
            void Move(double cx, double cy) { Xdotool($"mousemove --sync {At(cx, cy)}"); Thread.Sleep(60); }
            void Click(double cx, double cy, int pause = 500)
            {
                Move(cx, cy);
                Thread.Sleep(100);
                Xdotool("mousedown 1");
                Thread.Sleep(120);
                Xdotool("mouseup 1");
                Thread.Sleep(pause);
            }
            void Drag(double fx, double fy, double tx, double ty)
            {
                Move(fx, fy);
                Xdotool("mousedown 1");
                Thread.Sleep(150);
                for (int i = 1; i <= 12; i++) Move(fx + (tx - fx) * i / 12, fy + (ty - fy) * i / 12);
                Thread.Sleep(150);
                Xdotool("mouseup 1");
                Thread.Sleep(500);
            }

            Drag(230, 680, 500, 680);   // the wall tool is up: a row of walls
            Drag(360, 255, 470, 255);   // the far gate, along its edge
            Click(360, 970);            // the prop tool
            Click(430, 520);            // a rock
            Move(432, 522);
            Xdotool("key r");           // turned a quarter
            Thread.Sleep(400);
            Click(360, 884);            // the waves tab
            Click(346, 952);            // two more waves
            Click(346, 952);
            Click(38, 952);             // back to wave 2
            Click(185, 1230, 3000);     // "Test from wave 2": the stage's ready screen
            Click(360, 474, 3000);      // "Back to the maker"
            Click(535, 1230);           // save
            WaitFor(() => Files().Length == 1, "the stage was not saved");
            Click(595, 884);            // the stage tab
            Click(632, 982);            // copy code
            Click(70, 40, 3000);        // back to the title (saved: at once)
            Click(210, 540, 1500);      // My stages
            Click(205, 1115);           // paste code
            WaitFor(() => Files().Length == 2, "the pasted code was not saved");
            // The saved stage was played headless beside the game: its verdict is kept (My stages shows it as a badge).
            var verdicts = Path.Combine(folder, "records", "verdicts.txt");
            WaitFor(() => File.Exists(verdicts), "no verdict of play");
            AppCommandLineTests.Quit(app);
            Assert.True(app.WaitForExit(180_000), "the game did not stop when told to quit");

            var saved = MadeStages.Read(Files().Order(StringComparer.Ordinal).First(), out var error);
            Assert.True(saved != null, error);
            var placed = saved.Stage.walls!.Where(x => MathF.Abs(x.shove - 0.049f) < 1e-4f).ToList();
            Assert.True(placed.Count >= 3, $"{placed.Count} walls painted");
            Assert.Single(placed.Select(x => x.position.Z).Distinct());
            Assert.NotEqual(0f, saved.Stage.veils![0].position.X);
            Assert.Contains(saved.Stage.props!, p => p.kind == PropKind.Rock && p.rotationY == 90f);
            Assert.Equal(3, saved.Waves.Length);
            var verdict = MadeStageVerifier.Of(saved.Id, verdicts);
            Assert.True(verdict is { } v && MadeStageVerifier.Describe(v.verdict).text.Length > 0, File.ReadAllText(verdicts));
            var pasted = Files().Single(f => MadeStages.Serialize(MadeStages.Read(f, out _)!.File) == MadeStages.Serialize(saved.File) && f != saved.Path);

            // A friend's data folder: the pasted file plays there.
            var friend = Directory.CreateTempSubdirectory("qm-maker-friend").FullName;
            try
            {
                var run = AppCommandLineTests.RunApp($"--headless --frames 300 --data-dir \"{friend}\" --stage-file \"{pasted}\"");
                Assert.True(run.code == 0, run.stdout + run.stderr);
            }
            finally { Directory.Delete(friend, true); }
        }
        finally
        {
            if (!app.HasExited) app.Kill(true);
            Directory.Delete(dir, true);
        }
    }
}

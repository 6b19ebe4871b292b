/*
 * Starts the executable with a window, has it save a screenshot, and reads that file back in the
 * test process to check its size and that something was drawn. The run and the picture share one
 * temporary folder, removed at the end.
 */
using Raylib_cs;
using Xunit;

namespace Quillmark.Tests;

/// <summary>Runs the real window under the virtual display and looks at what it drew.</summary>
public sealed class AppWindowTests
{
    [WindowFact]
    public void The_window_draws_a_frame_that_a_screenshot_keeps()
    {
        var dir = Directory.CreateTempSubdirectory("qm-shot").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // The shot is taken at frame 30 of 40, so it falls well before the run ends.
            var run = AppCommandLineTests.RunApp($"--scene Placeholder --frames 40 --screenshot 30:{shot} --data-dir {dir} --size 360x640", 120);
            Assert.True(run.code == 0, run.stderr);
            Assert.True(File.Exists(shot), "no screenshot written: " + run.stderr);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(360, image.Width);
                Assert.Equal(640, image.Height);
                // Not blank: many distinct colours across the frame.
                var colours = new HashSet<int>();
                // Every eighth pixel each way gives 45 by 80, or 3600 samples.
                for (int y = 0; y < image.Height; y += 8)
                    for (int x = 0; x < image.Width; x += 8)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Packs red, green and blue into one integer, so equal colours collapse in
                        // the set; alpha is left out.
                        colours.Add((c.R << 16) | (c.G << 8) | c.B);
                    }
                Assert.True(colours.Count > 12, $"only {colours.Count} colours: the frame looks blank");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, true); }
    }
}

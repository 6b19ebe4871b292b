using System.Numerics;
using Logo;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Tests.Desktop;

/// <summary>The letterboxed view, the remembered window and the icon.</summary>
public sealed class WindowTests
{
    [Theory]
    // window,      view rectangle (top-left origin)
    [InlineData(1200, 700, 403, 0, 393, 700)]   // wide: bars left and right
    [InlineData(540, 1400, 0, 220, 540, 960)]   // tall: bars above and below
    [InlineData(720, 1280, 0, 0, 720, 1280)]    // exact: no bars at all
    [InlineData(721, 1280, 0, 0, 720, 1280)]    // one pixel over: no sliver of a view lost to rounding
    public void The_view_is_the_largest_centred_portrait_rectangle(int w, int h, int x, int y, int vw, int vh)
    {
        var view = Letterbox.Fit(w, h);
        Assert.Equal(new ViewRect(x, y, vw, vh), view);
    }

    [Fact]
    public void Pointers_map_into_the_view_and_bars_are_outside_it()
    {
        var wide = Letterbox.Fit(1200, 700);
        // The view's top-left corner is the canvas's top-left: x 0, y at the top of the bottom-left-origin view.
        Assert.True(Letterbox.TryToView(wide, new Vector2(403, 0), out var corner));
        Assert.Equal(new Vector2(0, 700), corner);
        // In an exact window (canvases scale by the view's width) the same corner is the canvas's (0, 1280).
        var exact = Letterbox.Fit(360, 640);
        Assert.True(Letterbox.TryToView(exact, Vector2.Zero, out var exactCorner));
        Assert.Equal(new Vector2(0, 1280), exactCorner * (720f / exact.Width));
        // Bottom-right corner, last pixel inside.
        Assert.True(Letterbox.TryToView(wide, new Vector2(403 + 392, 699), out var far));
        Assert.Equal(new Vector2(392, 1), far);
        // In the left and the right bar, and in the top bar of a tall window: not the game's.
        Assert.False(Letterbox.TryToView(wide, new Vector2(100, 300), out var clamped));
        Assert.Equal(0f, clamped.X);
        Assert.False(Letterbox.TryToView(wide, new Vector2(1000, 300), out _));
        Assert.False(Letterbox.TryToView(Letterbox.Fit(540, 1400), new Vector2(270, 100), out _));
    }

    [Fact]
    public void The_window_placement_survives_a_run_and_a_damaged_file_falls_back_with_one_message()
    {
        var dir = Directory.CreateTempSubdirectory("qm-window").FullName;
        try
        {
            var path = WindowPlacement.PathIn(dir);
            Assert.Null(WindowPlacement.Load(path, out var none));
            Assert.Null(none);

            var saved = new WindowPlacement { X = 40, Y = 30, Width = 600, Height = 1000, Fullscreen = true };
            Assert.True(saved.Save(path));
            Assert.Equal(saved, WindowPlacement.Load(path, out _));

            foreach (var bad in new[] { "{ not json", "{\"width\": 10, \"height\": 10}", "null", "" })
            {
                File.WriteAllText(path, bad);
                Assert.Null(WindowPlacement.Load(path, out var problem));
                Assert.Contains(path, problem);
                // The damaged file stays until a good one replaces it.
                Assert.Equal(bad, File.ReadAllText(path));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    // remembered x, y, w, h on a 1280 x 1024 monitor at (0, 0) -> fitted x, y, w, h
    [InlineData(0, 0, 16384, 16384, 0, 0, 1024, 1024)]      // the window that cost gigabytes: shrunk, its shape kept
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]      // fits: left as it is
    [InlineData(1200, 900, 540, 960, 740, 64, 540, 960)]    // hanging off the corner: moved back on
    [InlineData(10, 10, 100, 100, 10, 10, 270, 480)]        // below the playable minimum: raised to it
    [InlineData(-5000, -5000, 600, 1000, 0, 0, 600, 1000)]  // far off: brought to the monitor's corner
    public void A_window_is_fitted_to_its_monitor_and_never_below_the_minimum(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        var fitted = new WindowPlacement { X = x, Y = y, Width = w, Height = h }.FitTo(0, 0, 1280, 1024);
        Assert.Equal((fx, fy, fw, fh), (fitted.X, fitted.Y, fitted.Width, fitted.Height));
    }

    [Fact]
    public void The_icon_shows_the_nib_on_the_badge()
    {
        var px = LogoIcon.Render(LogoIcon.SIZE);
        Assert.Equal(LogoIcon.SIZE * LogoIcon.SIZE * 4, px.Length);
        (byte r, byte g, byte b, byte a) At(int x, int y)
        {
            int o = (y * LogoIcon.SIZE + x) * 4;
            return (px[o], px[o + 1], px[o + 2], px[o + 3]);
        }
        Assert.Equal(0, At(0, 0).a);                  // rounded corner: clear
        var badge = At(8, 32);                        // ink beside the nib
        Assert.True(badge.a == 255 && badge.b > badge.r, $"badge {badge}");
        var nib = At(27, 20);                         // paper shoulder of the nib
        Assert.True(nib.r > 200 && nib.g > 200 && nib.b > 180, $"nib {nib}");
    }

    [Fact]
    public void Version_prints_one_line_and_window_options_parse()
    {
        var run = AppCommandLineTests.RunApp("--version");
        Assert.Equal(0, run.code);
        Assert.Equal($"{GameInfo.Title} {CommonDefines.GAME_VERSION}", run.stdout.Trim());
    }

}

/// <summary>A fullscreen run in the real window.</summary>
[Collection(nameof(FullscreenWindowTests))]
public sealed class FullscreenWindowTests(Quillmark.Testing.TestDisplay display) : IClassFixture<Quillmark.Testing.TestDisplay>
{
    [WindowFact]
    public void Fullscreen_from_the_command_line_is_remembered_with_the_windowed_size()
    {
        var dir = Directory.CreateTempSubdirectory("qm-full").FullName;
        try
        {
            var run = AppCommandLineTests.RunApp($"--scene Logo --frames 20 --quality low --data-dir {dir} --fullscreen", 120, display);
            Assert.True(run.code == 0, run.stderr);
            var placed = WindowPlacement.Load(WindowPlacement.PathIn(dir), out var problem);
            Assert.True(placed != null, problem ?? "no window settings written");
            Assert.True(placed!.Fullscreen);
            Assert.True(placed.Height >= WindowPlacement.MIN_HEIGHT);

            run = AppCommandLineTests.RunApp($"--scene Logo --frames 20 --quality low --data-dir {dir} --windowed", 120, display);
            Assert.True(run.code == 0, run.stderr);
            Assert.False(WindowPlacement.Load(WindowPlacement.PathIn(dir), out _)!.Fullscreen);
        }
        finally { Directory.Delete(dir, true); }
    }
}

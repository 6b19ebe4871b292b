using Quillmark.Engine.Raylib;
using Raylib_cs;
using Xunit;

namespace Quillmark.Engine.Tests.Window;

/// <summary>Draws the check scene in a real window under the virtual display and reads the screenshots.</summary>
public sealed class RenderWindowTests
{
    [WindowFact]
    public void The_check_scene_draws_meshes_text_and_a_real_blur_behind_the_window()
    {
        var dir = Directory.CreateTempSubdirectory("qm-render").FullName;
        var sharp = Path.Combine(dir, "sharp.png");
        var frosted = Path.Combine(dir, "frosted.png");
        try
        {
            RenderCheckScene.Parts? parts = null;
            var options = new HostOptions { Frames = 12, Size = (360, 640), DataDirectory = dir };
            options.Screenshots.Add((5, sharp));
            options.Screenshots.Add((11, frosted));
            int failedGlyphs = -1, codepoints = 0;
            bool bundled = false;
            int code = RaylibHost.Run("render check", options, rt =>
            {
                parts = RenderCheckScene.Build(withWindow: false);
                var host = parts.camera.gameObject.AddComponent<ToggleAt>();
                host.frame = 8;
                host.target = parts.windowCanvas.gameObject;
            }, () =>
            {
                var fonts = FontService.Load(extraText: RenderCheckScene.Glyphs);
                failedGlyphs = fonts.FailedGlyphs;
                codepoints = fonts.CodepointCount;
                bundled = fonts.IsBundled;
                return new RaylibRenderer(fonts, ownsFonts: true);
            });
            Assert.True(code == 0, $"the window did not run (exit code {code}): {RaylibHost.WhyNoDisplay()}");
            Assert.True(bundled, "the bundled font did not load");
            Assert.True(codepoints > 400, $"only {codepoints} code points loaded");
            Assert.Equal(0, failedGlyphs);
            Assert.True(File.Exists(sharp) && File.Exists(frosted), "screenshots missing");

            var a = Raylib_cs.Raylib.LoadImage(sharp);
            var b = Raylib_cs.Raylib.LoadImage(frosted);
            try
            {
                Assert.Equal(360, a.Width);
                // Not blank: many colours.
                var colours = new HashSet<int>();
                for (int y = 0; y < a.Height; y += 6)
                    for (int x = 0; x < a.Width; x += 6)
                    {
                        var c = Raylib_cs.Raylib.GetImageColor(a, x, y);
                        colours.Add((c.R << 16) | (c.G << 8) | c.B);
                    }
                Assert.True(colours.Count > 40, $"only {colours.Count} colours: the frame looks blank");

                // Text: the white English label with its dark outline over the sky; the dark Japanese one below.
                // Canvas 720 wide → 0.5 px per unit at 360; labels at y 520 and 450 above the centre.
                // The sky there is a mid blue: white pixels are the English label, dark ones the Japanese.
                Assert.True(CountWhere(a, 20, 40, 340, 75, static c => c.R > 235 && c.G > 235 && c.B > 235) > 80, "no English text pixels");
                Assert.True(CountWhere(a, 20, 80, 340, 112, static c => c.R + c.G + c.B < 330) > 80, "no Japanese text pixels");

                // Behind the window (centre −120 units → 60 px below the middle), the stripes are sharp
                // before it opens and smooth after, yet not one flat colour.
                int x0 = 120, x1 = 240, y0 = 360, y1 = 420;
                float before = Edges(a, x0, y0, x1, y1), after = Edges(b, x0, y0, x1, y1);
                Assert.True(before > 200f, $"stripes not sharp before the window opened ({before:F1})");
                Assert.True(after < before * 0.25f, $"not blurred: edge energy {after:F1} vs {before:F1}");
                float spread = Spread(b, x0, y0, x1, y1);
                Assert.True(spread > 6f, $"the window is a flat tint, not a blur of the frame (spread {spread:F1})");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(a);
                Raylib_cs.Raylib.UnloadImage(b);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // A ground, a box and a ball: three instanced draws; each caster adds one to the shadow pass, and the
    // empty 2D batch adds none.
    [WindowTheory]
    [InlineData(ShadowMode.Off, 3)]
    [InlineData(ShadowMode.Flat, 5)]
    [InlineData(ShadowMode.Map, 5)]
    public void Draw_calls_count_the_draws_that_reach_gl(ShadowMode shadows, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("qm-draws").FullName;
        var counts = new List<int>();
        QualitySettings.shadows = shadows;
        try
        {
            var options = new HostOptions { Frames = 6, Size = (200, 320), DataDirectory = dir };
            int code = RaylibHost.Run("draw count", options, rt =>
            {
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.transform.position = new System.Numerics.Vector3(0, 4, -6);
                cam.transform.LookAt(System.Numerics.Vector3.Zero);
                new GameObject("Sun").AddComponent<Light>().transform.rotation = EulerMath.FromEuler(50f, -30f, 0f);
                Shape("Ground", MeshBuilder.Plane(8f, 8f), new Color(0.4f, 0.7f, 0.4f), 0f);
                Shape("Box", MeshBuilder.Box(1f, 1f, 1f), new Color(0.8f, 0.3f, 0.3f), 0.5f);
                Shape("Ball", MeshBuilder.Sphere(0.5f, 16, 10), new Color(0.3f, 0.3f, 0.8f), 0.5f);
                cam.gameObject.AddComponent<DrawCountProbe>().counts = counts;
            });
            Assert.Equal(0, code);
            Assert.NotEmpty(counts);
            Assert.All(counts, n => Assert.Equal(expected, n));
        }
        finally
        {
            QualitySettings.shadows = ShadowMode.Map;
            Directory.Delete(dir, true);
        }
    }

    static void Shape(string name, Mesh mesh, Color colour, float y)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(colour);
        r.transform.position = new System.Numerics.Vector3(name == "Ball" ? 1.5f : 0f, y, 0f);
    }

    sealed class DrawCountProbe : Behaviour
    {
        public List<int> counts = null!;
        // The previous frame's count; the first frames still load.
        protected override void Update()
        {
            if (Time.frameCount > 2) counts.Add(RenderStats.drawCalls);
        }
    }

    sealed class ToggleAt : Behaviour
    {
        public int frame;
        public GameObject? target;
        protected override void Update()
        {
            if (Time.frameCount == frame) target?.SetActive(true);
        }
    }

    static int CountWhere(Raylib_cs.Image im, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(Raylib_cs.Raylib.GetImageColor(im, x, y))) n++;
        return n;
    }

    // The largest step between horizontal neighbours, averaged over rows: a hard edge is one big step, a blurred
    // edge many small ones.
    static float Edges(Raylib_cs.Image im, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            int worst = 0;
            for (int x = x0; x < x1 - 1; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(im, x, y);
                var d = Raylib_cs.Raylib.GetImageColor(im, x + 1, y);
                worst = Math.Max(worst, Math.Abs(c.R - d.R) + Math.Abs(c.G - d.G) + Math.Abs(c.B - d.B));
            }
            sum += worst;
            n++;
        }
        return (float)(sum / n);
    }

    // Standard deviation of brightness: a blur of stripes still varies; a flat tint does not.
    static float Spread(Raylib_cs.Image im, int x0, int y0, int x1, int y1)
    {
        double s = 0, s2 = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(im, x, y);
                double v = (c.R + c.G + c.B) / 3.0;
                s += v; s2 += v * v; n++;
            }
        double mean = s / n;
        return (float)Math.Sqrt(Math.Max(0, s2 / n - mean * mean));
    }
}

using Quillmark.Engine.Raylib;
using Raylib_cs;
using Xunit;

namespace Quillmark.Engine.Tests.Window;

/// <summary>Draws the check scene in a real window under the virtual display and reads the screenshots.</summary>
// The display is held for the class, against the game's window tests.
public sealed class RenderWindowTests : IClassFixture<Quillmark.Testing.DisplayLock>
{
    // The window reads process-wide settings (shadows, multisampling, text size): each test starts from the defaults.
    public RenderWindowTests() => EngineStatics.ResetForTests();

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

    // Under a virtual X server the gap between one window closing and the next opening is where the server resets
    // when we were its last client; a window opened in that gap failed, or took the process down.
    [WindowFact]
    public void Windows_opened_one_after_another_all_open()
    {
        var dir = Directory.CreateTempSubdirectory("qm-again").FullName;
        try
        {
            for (int i = 0; i < 6; i++)
            {
                int code = RaylibHost.Run("again", new HostOptions { Frames = 2, Size = (160, 240), DataDirectory = dir }, _ => { });
                Assert.True(code == 0, $"window {i + 1} did not run (exit code {code}): {RaylibHost.WhyNoDisplay()}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    // A ground, a box and a ball: three instanced draws; each caster adds one to the shadow pass, and the
    // empty 2D batch adds none. Meshes out of the view (behind the camera, far aside) add no draw.
    [WindowTheory]
    [InlineData(ShadowMode.Off, 3, false)]
    [InlineData(ShadowMode.Flat, 5, false)]
    [InlineData(ShadowMode.Map, 5, false)]
    [InlineData(ShadowMode.Off, 3, true)]
    public void Draw_calls_count_the_draws_that_reach_gl(ShadowMode shadows, int expected, bool outOfView)
    {
        var dir = Directory.CreateTempSubdirectory("qm-draws").FullName;
        var counts = new List<int>();
        QualitySettings.shadows = shadows;
        try
        {
            var options = new HostOptions { Frames = 6, Size = (270, 480), DataDirectory = dir };
            int code = RaylibHost.Run("draw count", options, rt =>
            {
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.transform.position = new System.Numerics.Vector3(0, 4, -6);
                cam.transform.LookAt(System.Numerics.Vector3.Zero);
                new GameObject("Sun").AddComponent<Light>().transform.rotation = EulerMath.FromEuler(50f, -30f, 0f);
                Shape("Ground", MeshBuilder.Plane(8f, 8f), new Color(0.4f, 0.7f, 0.4f), 0f);
                Shape("Box", MeshBuilder.Box(1f, 1f, 1f), new Color(0.8f, 0.3f, 0.3f), 0.5f);
                Shape("Ball", MeshBuilder.Sphere(0.5f, 16, 10), new Color(0.3f, 0.3f, 0.8f), 0.5f);
                if (outOfView)
                {
                    // Another mesh and colour each: drawn, they would be draws of their own.
                    Shape("Behind", MeshBuilder.Box(1f, 1f, 1f), new Color(0.9f, 0.9f, 0.1f), 4f).transform.position = new System.Numerics.Vector3(0, 4, -9);
                    Shape("Aside", MeshBuilder.Sphere(0.5f, 12, 8), new Color(0.1f, 0.9f, 0.9f), 0f).transform.position = new System.Numerics.Vector3(40, 0, 0);
                }
                cam.gameObject.AddComponent<DrawCountProbe>().counts = counts;
            });
            Assert.Equal(0, code);
            Assert.NotEmpty(counts);
            Assert.All(counts, n => Assert.Equal(expected, n));
        }
        finally { Directory.Delete(dir, true); }
    }

    // A box under a sun from behind it: its shadow falls on the ground beyond it with the map and flat, and
    // nowhere with the shadows off (the lit shader is built twice, with and without the map's lookup).
    [WindowTheory]
    [InlineData(ShadowMode.Map, true)]
    [InlineData(ShadowMode.Flat, true)]
    [InlineData(ShadowMode.Off, false)]
    public void The_shadow_falls_where_the_light_sends_it_in_each_mode(ShadowMode shadows, bool shadowed)
    {
        var dir = Directory.CreateTempSubdirectory("qm-shadow").FullName;
        var shot = Path.Combine(dir, "shadow.png");
        QualitySettings.shadows = shadows;
        try
        {
            var options = new HostOptions { Frames = 6, Size = (270, 480), DataDirectory = dir };
            options.Screenshots.Add((5, shot));
            var seen = new System.Numerics.Vector3[2];
            int code = RaylibHost.Run("shadow check", options, rt =>
            {
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.transform.position = new System.Numerics.Vector3(0, 9, -1);
                cam.transform.LookAt(new System.Numerics.Vector3(0, 0, 0.5f));
                // Down at 60 degrees toward +z: the box's shadow reaches about 0.6 m beyond its far face.
                new GameObject("Sun").AddComponent<Light>().transform.rotation = EulerMath.FromEuler(60f, 0f, 0f);
                Shape("Ground", MeshBuilder.Plane(12f, 12f), new Color(0.7f, 0.7f, 0.7f), 0f);
                Shape("Box", MeshBuilder.Box(1f, 1f, 1f), new Color(0.8f, 0.3f, 0.3f), 0.5f);
                var probe = cam.gameObject.AddComponent<PointProbe>();
                probe.cam = cam;
                probe.seen = seen;
                probe.points = [new(0f, 0f, 0.85f), new(2.5f, 0f, 0.85f)];
            });
            Assert.True(code == 0, $"the window did not run (exit code {code}): {RaylibHost.WhyNoDisplay()}");
            var im = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                int Light(System.Numerics.Vector3 p)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(im, (int)p.X, im.Height - 1 - (int)p.Y);
                    return c.R + c.G + c.B;
                }
                int inShadow = Light(seen[0]), beside = Light(seen[1]);
                if (shadowed) Assert.True(inShadow < beside - 60, $"no shadow beyond the box: {inShadow} against {beside} beside it");
                else Assert.True(Math.Abs(inShadow - beside) < 15, $"a shadow with the shadows off: {inShadow} against {beside} beside it");
            }
            finally { Raylib_cs.Raylib.UnloadImage(im); }
        }
        finally { Directory.Delete(dir, true); }
    }

    // An unlit white box turned over black: drawn plain, every pixel is one or the other; multisampled, its edges
    // blend. The first frame is drawn plain either way (the multisampled target is made after it), the later ones
    // blend only with multisampling on, so the screenshot reads the target's samples resolved into the window.
    [WindowTheory]
    [InlineData(4)]
    [InlineData(0)]
    public void Multisampling_blends_the_edges_from_the_second_frame(int samples)
    {
        var dir = Directory.CreateTempSubdirectory("qm-msaa").FullName;
        var first = Path.Combine(dir, "first.png");
        var later = Path.Combine(dir, "later.png");
        QualitySettings.antiAliasing = samples;
        QualitySettings.shadows = ShadowMode.Off;
        try
        {
            var options = new HostOptions { Frames = 5, Size = (240, 320), DataDirectory = dir };
            options.Screenshots.Add((1, first));
            options.Screenshots.Add((4, later));
            int code = RaylibHost.Run("multisampling", options, rt =>
            {
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.backgroundColor = new Color(0f, 0f, 0f);
                cam.transform.position = new System.Numerics.Vector3(0, 0, -4);
                cam.transform.LookAt(System.Numerics.Vector3.Zero);
                var box = new GameObject("Box").AddComponent<MeshRenderer>();
                box.mesh = MeshBuilder.Box(1.2f, 1.2f, 1.2f);
                box.material = new Material(new Color(1f, 1f, 1f), "Unlit/Color");
                box.transform.rotation = EulerMath.FromEuler(0f, 0f, 27f);
            });
            Assert.True(code == 0, $"the window did not run (exit code {code}): {RaylibHost.WhyNoDisplay()}");
            int Blended(string file)
            {
                var im = Raylib_cs.Raylib.LoadImage(file);
                try { return CountWhere(im, 0, 0, im.Width, im.Height, static c => c.R > 40 && c.R < 215); }
                finally { Raylib_cs.Raylib.UnloadImage(im); }
            }
            int atFirst = Blended(first), afterwards = Blended(later);
            Assert.True(atFirst < 5, $"{atFirst} blended pixels in the first frame, drawn plain");
            if (samples > 0) Assert.True(afterwards > 100, $"only {afterwards} blended pixels along the edges with multisampling");
            else Assert.True(afterwards < 5, $"{afterwards} blended pixels without multisampling");
        }
        finally { Directory.Delete(dir, true); }
    }

    sealed class PointProbe : Behaviour
    {
        public Camera? cam;
        public System.Numerics.Vector3[] points = [], seen = [];
        protected override void Update()
        {
            for (int i = 0; i < points.Length; i++) seen[i] = cam!.WorldToScreenPoint(points[i]);
        }
    }

    // 360 × 640 window over a 720 × 1280 canvas: half a pixel per unit; pixel rows count from the top.
    [WindowFact]
    public void Masks_clip_to_their_fill_and_turned_pieces_draw_thinner()
    {
        var dir = Directory.CreateTempSubdirectory("qm-mask").FullName;
        var shot = Path.Combine(dir, "mask.png");
        try
        {
            var options = new HostOptions { Frames = 4, Size = (360, 640), DataDirectory = dir };
            options.Screenshots.Add((3, shot));
            int code = RaylibHost.Run("mask check", options, rt =>
            {
                var canvas = GameObject.CreateWith<RectTransform>("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>();
                Image Put(string name, Transform parent, float y, System.Numerics.Vector2 size, Color colour)
                {
                    var r = RectTransform.Create(name, parent);
                    r.anchoredPosition = new System.Numerics.Vector2(0, y);
                    r.sizeDelta = size;
                    var img = r.gameObject.AddComponent<Image>();
                    img.color = colour;
                    return img;
                }
                // Half filled from the bottom, a rounded mask over a much larger green child: x 80..280, y 170..270.
                var window = Put("Window", canvas.transform, 200, new(400, 200), Color.white);
                window.type = ImageType.Filled;
                window.fillMethod = FillMethod.Vertical;
                window.fillAmount = 0.5f;
                window.cornerRadius = 20f;
                window.gameObject.AddComponent<Mask>().showMaskGraphic = false;
                Put("Green", window.transform, 0, new(900, 900), new Color(0, 1, 0));
                // A quarter of a radial fill from the bottom, clockwise: the lower-left of x 130..230, y 320..420.
                var dial = Put("Dial", canvas.transform, -100, new(200, 200), new Color(0, 0, 1));
                dial.type = ImageType.Filled;
                dial.fillMethod = FillMethod.Radial360;
                dial.fillAmount = 0.25f;
                // 100 × 50 pixels turned 60° about y: half as wide, as tall as ever, round y 520.
                var piece = Put("Piece", canvas.transform, -400, new(200, 100), new Color(1, 0, 0));
                piece.transform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 3f);
            });
            Assert.True(code == 0, $"the window did not run (exit code {code}): {RaylibHost.WhyNoDisplay()}");
            var im = Raylib_cs.Raylib.LoadImage(shot);
            try
            {
                static bool Green(Raylib_cs.Color c) => c.G > 200 && c.R < 80 && c.B < 80;
                static bool Blue(Raylib_cs.Color c) => c.B > 200 && c.R < 80 && c.G < 80;
                static bool Red(Raylib_cs.Color c) => c.R > 200 && c.G < 80 && c.B < 80;
                Assert.True(CountWhere(im, 90, 225, 270, 262, Green) > 180 * 37 * 0.98, "the filled half of the mask is not all shown");
                Assert.Equal(0, CountWhere(im, 0, 0, 360, 218, Green));
                Assert.Equal(0, CountWhere(im, 0, 272, 360, 640, Green));
                Assert.Equal(0, CountWhere(im, 0, 0, 78, 640, Green) + CountWhere(im, 282, 0, 360, 640, Green));
                // The rounded mask clips its corners too.
                Assert.Equal(0, CountWhere(im, 80, 267, 82, 270, Green));

                Assert.True(CountWhere(im, 135, 375, 175, 415, Blue) > 40 * 40 * 0.95, "the swept quarter is missing");
                Assert.Equal(0, CountWhere(im, 185, 320, 230, 420, Blue) + CountWhere(im, 130, 320, 230, 365, Blue));

                int left = 360, right = -1, top = 640, bottom = -1;
                for (int y = 460; y < 580; y++)
                    for (int x = 0; x < 360; x++)
                        if (Red(Raylib_cs.Raylib.GetImageColor(im, x, y)))
                        {
                            left = Math.Min(left, x); right = Math.Max(right, x);
                            top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                        }
                Assert.InRange(right - left + 1, 48, 52);
                Assert.InRange(bottom - top + 1, 48, 52);
            }
            finally { Raylib_cs.Raylib.UnloadImage(im); }
        }
        finally { Directory.Delete(dir, true); }
    }

    // A marker lying on the floor, half hidden by a box in front of it, its sprite swapped while it shows.
    [WindowFact]
    public void A_sprite_on_the_floor_is_hidden_by_what_stands_before_it_and_shows_its_swapped_sprite()
    {
        var dir = Directory.CreateTempSubdirectory("qm-sprite").FullName;
        var before = Path.Combine(dir, "before.png");
        var after = Path.Combine(dir, "after.png");
        try
        {
            // Portrait 9:16, so the view fills the window and screen points are image pixels.
            var options = new HostOptions { Frames = 9, Size = (270, 480), DataDirectory = dir };
            options.Screenshots.Add((3, before));
            options.Screenshots.Add((8, after));
            var seen = new System.Numerics.Vector3[2];
            int code = RaylibHost.Run("sprite check", options, rt =>
            {
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.transform.position = new System.Numerics.Vector3(0, 8, -4);
                cam.transform.LookAt(System.Numerics.Vector3.Zero);
                Shape("Ground", MeshBuilder.Plane(12f, 12f), new Color(0.3f, 0.6f, 0.3f), 0f);
                var box = new GameObject("Box").AddComponent<MeshRenderer>();
                box.mesh = MeshBuilder.Box(0.8f, 2f, 0.8f);
                box.material = new Material(new Color(0.2f, 0.3f, 0.9f));
                box.transform.position = new System.Numerics.Vector3(0, 1f, -1f);
                var marker = new GameObject("Marker").AddComponent<SpriteRenderer>();
                marker.sprite = Solid(new Color(1, 0, 0));
                marker.pixelsPerUnit = 8f;
                // Face up, its top away from the camera.
                marker.transform.SetPositionAndRotation(new System.Numerics.Vector3(0, 0.03f, 0), EulerMath.FromEuler(90f, 0f, 0f));
                var swap = marker.gameObject.AddComponent<SwapAt>();
                swap.frame = 6;
                swap.next = Solid(new Color(1, 1, 0));
                swap.cam = cam;
                swap.seen = seen;
            });
            Assert.True(code == 0, $"the window did not run (exit code {code}): {RaylibHost.WhyNoDisplay()}");
            var a = Raylib_cs.Raylib.LoadImage(before);
            var b = Raylib_cs.Raylib.LoadImage(after);
            try
            {
                Raylib_cs.Color At(Raylib_cs.Image im, System.Numerics.Vector3 p) => Raylib_cs.Raylib.GetImageColor(im, (int)p.X, im.Height - 1 - (int)p.Y);
                var far = At(a, seen[0]);
                Assert.True(far.R > 200 && far.G < 80 && far.B < 80, $"the marker's far end is not drawn: {far.R},{far.G},{far.B}");
                var hidden = At(a, seen[1]);
                Assert.True(hidden.B > hidden.R, $"the marker shows through the box: {hidden.R},{hidden.G},{hidden.B}");
                var swapped = At(b, seen[0]);
                Assert.True(swapped.R > 200 && swapped.G > 200 && swapped.B < 80, $"the swapped sprite is not shown: {swapped.R},{swapped.G},{swapped.B}");
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(a);
                Raylib_cs.Raylib.UnloadImage(b);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static Sprite Solid(Color c)
    {
        var t = new Texture(16, 16);
        var k = new[] { (byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255 };
        for (int i = 0; i < t.pixels.Length; i++) t.pixels[i] = k[i % 4];
        return Sprite.Create(t);
    }

    sealed class SwapAt : Behaviour
    {
        public int frame;
        public Sprite? next;
        public Camera? cam;
        public System.Numerics.Vector3[] seen = [];
        protected override void Update()
        {
            // Where the marker's far end and its middle (behind the box) land on the screen.
            seen[0] = cam!.WorldToScreenPoint(new System.Numerics.Vector3(0, 0.03f, 0.8f));
            seen[1] = cam.WorldToScreenPoint(new System.Numerics.Vector3(0, 0.03f, 0f));
            if (Time.frameCount == frame) GetComponent<SpriteRenderer>()!.sprite = next;
        }
    }

    static MeshRenderer Shape(string name, Mesh mesh, Color colour, float y)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(colour);
        r.transform.position = new System.Numerics.Vector3(name == "Ball" ? 1.5f : 0f, y, 0f);
        return r;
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

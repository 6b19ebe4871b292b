/*
 * Builds a fixed scene entirely in code, so that what the renderer has to draw is the same on each
 * call. Build creates the objects one after another, from the camera and light through meshes,
 * line, sprite and particles to two canvases, and hands back only the camera and the window
 * canvas. Solid, MakeCanvas, Label and Checker are helpers that keep no state between calls. The
 * last three are public and work without Build.
 */
using System.Numerics;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// A small scene that exercises the renderer: lit meshes casting shadows, a line, a sprite, English and Japanese
/// labels, and a frosted window. Window tests and the render benchmark build on it.
/// </summary>
public static class RenderCheckScene
{
    public const string English = "Quillmark: defend the king!";
    public const string Japanese = "王様をまもれ！ゾンビがくるぞ";
    /// <summary>Characters of the fixed texts above, for the font.</summary>
    public const string Glyphs = English + Japanese;

    /// <summary>What a test reaches for: the camera to hang a behaviour on, the window canvas to open.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// Both fields are null until Build fills them; a Parts made elsewhere starts out empty.
        /// </summary>
        public Camera camera = null!;
        public Canvas windowCanvas = null!;
    }

    /// <summary>
    /// The window canvas is built whatever withWindow says; the flag only sets whether it starts
    /// active, so a caller can open it later through Parts. Each call makes a new set of objects
    /// and removes none from an earlier call.
    /// </summary>
    public static Parts Build(bool withWindow = true)
    {
        var p = new Parts();
        var camObj = new GameObject("Main Camera");
        p.camera = camObj.AddComponent<Camera>();
        p.camera.backgroundColor = new Color(0.55f, 0.74f, 0.92f);
        camObj.transform.position = new Vector3(0, 7.5f, -9f);
        // Comes after the position, because the direction is worked out from it: 7 down over 10
        // forward, about 35 degrees below the horizon.
        camObj.transform.LookAt(new Vector3(0, 0.5f, 1f));

        var lightObj = new GameObject("Sun");
        var light = lightObj.AddComponent<Light>();
        light.color = new Color(1f, 0.96f, 0.88f);
        lightObj.transform.rotation = EulerMath.FromEuler(50f, -30f, 0f);

        Solid("Ground", MeshBuilder.Plane(14f, 20f), new Color(0.45f, 0.72f, 0.38f), Vector3.Zero);
        // For this and the next three solids, y is half the height, or the radius for the ball, so
        // they rest on the ground at y = 0. Change a size and its y together.
        Solid("Crate", MeshBuilder.Box(1.6f, 1.6f, 1.6f), new Color(0.93f, 0.55f, 0.25f), new Vector3(-2f, 0.8f, 1f));
        Solid("Ball", MeshBuilder.Sphere(0.9f), new Color(0.9f, 0.3f, 0.35f), new Vector3(1.5f, 0.9f, 0f));
        Solid("Tower", MeshBuilder.Capsule(0.5f, 2.6f), new Color(0.35f, 0.45f, 0.9f), new Vector3(2.5f, 1.3f, 3f));
        Solid("Cone", MeshBuilder.Cone(0.6f, 1.4f), new Color(0.98f, 0.85f, 0.3f), new Vector3(-0.2f, 0.7f, 3.5f));

        var lineObj = new GameObject("Line");
        var line = lineObj.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.12f;
        line.startColor = new Color(1f, 1f, 1f);
        line.endColor = new Color(0.2f, 0.2f, 0.9f);
        // Set before the loop so that indexes 0 to 23 exist; keep it equal to the loop bound. The
        // points run from x = -4 to 4.05.
        line.positionCount = 24;
        for (int i = 0; i < 24; i++)
            line.SetPosition(i, new Vector3(-4f + i * 0.35f, 0.15f, -2.5f + MathF.Sin(i * 0.5f) * 0.6f));

        var spriteObj = new GameObject("Flag");
        var sr = spriteObj.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(Checker(32, 32, new Color(1, 1, 1), new Color(0.9f, 0.2f, 0.3f)), "Flag");
        sr.pixelsPerUnit = 24f;
        spriteObj.transform.position = new Vector3(-3.5f, 2.2f, 4f);

        var fountain = new GameObject("Fountain");
        fountain.transform.position = new Vector3(2.2f, 0.1f, -4.5f);
        // A turn of -90 about X carries local +Z to world up.
        fountain.transform.rotation = EulerMath.FromEuler(-90f, 0f, 0f);
        var spray = fountain.AddComponent<ParticleSystem>();
        spray.startColor = new Color(0.55f, 0.8f, 1f, 0.9f);
        spray.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        spray.startSpeed = 5f;
        spray.startSize = 0.25f;
        spray.rateOverTime = 120f;
        spray.gravityModifier = 1f;
        spray.angle = 12f;
        // With 120 particles a second, a life of 0.9 gives about 108 alive at once.
        spray.startLifetime = 0.9f;
        spray.simulationSpace = ParticleSystemSimulationSpace.World;

        // The game canvas: stripes behind the window and the two labels.
        var gameCanvas = MakeCanvas("GameCanvas", 0);
        var stripes = RectTransform.Create("Stripes", gameCanvas.transform);
        stripes.anchorMin = stripes.anchorMax = new Vector2(0.5f, 0.5f);
        stripes.sizeDelta = new Vector2(560, 260);
        stripes.anchoredPosition = new Vector2(0, -120);
        for (int i = 0; i < 6; i++)
        {
            var bar = RectTransform.Create("Bar" + i, stripes);
            bar.anchorMin = new Vector2(i / 6f, 0);
            // Each bar fills the first half of its sixth: bar 2 spans 0.333 to 0.417 of the width,
            // about 47 of 560 units. With a zero sizeDelta the anchors alone set its size.
            bar.anchorMax = new Vector2((i + 0.5f) / 6f, 1);
            bar.sizeDelta = Vector2.Zero;
            var im = bar.gameObject.AddComponent<Image>();
            im.color = i % 2 == 0 ? new Color(0.1f, 0.1f, 0.12f) : new Color(0.98f, 0.95f, 0.3f);
        }
        var english = Label(gameCanvas.transform, English, new Vector2(0, 520), 46, true, new Color(1, 1, 1));
        english.outlineColor = new Color(0.1f, 0.12f, 0.25f);
        english.outlineWidth = 3f;
        Label(gameCanvas.transform, Japanese, new Vector2(0, 450), 44, false, new Color(0.12f, 0.14f, 0.3f));

        // The window canvas: a frosted panel over the stripes, with a rich-text title.
        p.windowCanvas = MakeCanvas("WindowCanvas", 10);
        var panel = RectTransform.Create("Frost", p.windowCanvas.transform);
        panel.sizeDelta = new Vector2(420, 340);
        // Same offset as the stripes, so move both together. The panel is narrower than they are,
        // 420 against 560, which leaves unblurred stripe ends to compare with.
        panel.anchoredPosition = new Vector2(0, -120);
        var frost = panel.gameObject.AddComponent<Image>();
        frost.material = new Material(UIShaders.FrostedGlass);
        frost.material.SetFloat("_Blur", 20f);
        frost.color = new Color(0.95f, 0.97f, 1f, 1f);
        frost.cornerRadius = 24f;
        var title = Label(panel, "<b>STAGE <color=#E0402A>CLEAR</color></b>", new Vector2(0, 110), 40, false, new Color(0.1f, 0.12f, 0.2f));
        // Label's own 680 width would overrun the 420 panel.
        title.rectTransform.sizeDelta = new Vector2(400, 60);
        p.windowCanvas.gameObject.SetActive(withWindow);
        return p;
    }

    /// <summary>
    /// Each solid gets its own material, so changing one colour leaves the others alone.
    /// </summary>
    static void Solid(string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = new GameObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = new Material(color);
        go.transform.position = position;
    }

    public static Canvas MakeCanvas(string name, int order)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// The returned Text lets the caller change what is fixed here, such as the 680 by 70 box or
    /// the outline.
    /// </summary>
    public static Text Label(Transform parent, string s, Vector2 pos, float size, bool bold, Color color)
    {
        var rt = RectTransform.Create("Label", parent);
        rt.sizeDelta = new Vector2(680, 70);
        rt.anchoredPosition = pos;
        var t = rt.gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.bold = bold;
        t.color = color;
        return t;
    }

    /// <summary>
    /// Colour channels must lie in 0 to 1. The alpha of both colours is ignored and each pixel is
    /// written opaque.
    /// </summary>
    public static Texture Checker(int w, int h, Color a, Color b)
    {
        var tex = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Integer division groups pixels into squares of 8: (8, 0) sums to 1 and takes b,
                // (8, 8) sums to 2 and takes a.
                var c = ((x / 8) + (y / 8)) % 2 == 0 ? a : b;
                // Four bytes a pixel, row by row: at width 32, pixel (1, 1) starts at byte 132.
                int i = (y * w + x) * 4;
                // The cast truncates, so 0.9 becomes 229.
                tex.pixels[i] = (byte)(c.r * 255); tex.pixels[i + 1] = (byte)(c.g * 255); tex.pixels[i + 2] = (byte)(c.b * 255); tex.pixels[i + 3] = 255;
            }
        return tex;
    }
}

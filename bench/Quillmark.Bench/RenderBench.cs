/*
 * Measures the engine's frame cost on a fixed crowd scene, first in the window and then without
 * one. Run parses the options into static fields and quality settings, and the window host calls
 * back into Build once it is up. Build creates the characters and confetti and returns a Recorder,
 * which collects figures from inside the loop for Run to print after the host returns. Headless
 * then builds the same scene again under a headless host and times bare steps. The static fields
 * must be set before either pass, because Build and Recorder read them and take no arguments.
 */
using System.Diagnostics;
using System.Numerics;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.Bench;

/// <summary>
/// The window benchmark: 300 walking characters of ten parts each and 400 falling confetti pieces, drawn in the
/// real window (run it under xvfb-run). Prints frame time and draw calls. Not a BenchmarkDotNet job: it needs the
/// window's loop.
/// </summary>
internal static class RenderBench
{
    const int Confetti = 400;
    /// <summary>
    /// Set once by Run and then read by Build, Recorder and Headless, so both passes use the same
    /// counts.
    /// </summary>
    static int s_warmup = 60, s_measured = 300, s_characters = 300;
    static bool s_lowDetail;

    /// <summary>
    /// Lives in the measured scene and samples once per Update. Frames up to and including s_warmup
    /// are left out of the figures.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Sized ahead so that adding a sample does not grow a list in the middle of the span whose
        /// allocations are counted. Past 1024 measured frames the lists do grow, and that growth
        /// shows up in the allocation figure.
        /// </summary>
        public readonly List<float> frameMs = new(1024), renderMs = new(1024), updateMs = new(1024), presentMs = new(1024);
        public readonly List<int> drawCalls = new(1024);
        public long allocatedAtStart, allocatedAtEnd;

        protected override void Update()
        {
            int f = Time.frameCount;
            // The starting point is read once, on the last warm-up frame, so the difference leaves
            // out scene building and warm-up.
            if (f == s_warmup) allocatedAtStart = GC.GetTotalAllocatedBytes(true);
            if (f <= s_warmup) return;
            // Overwritten on each measured frame, so whichever frame turns out to be the last
            // leaves the end value.
            allocatedAtEnd = GC.GetTotalAllocatedBytes(true);
            // The previous frame's figures: this Update runs inside the next frame.
            frameMs.Add(Time.unscaledDeltaTime * 1000f);
            renderMs.Add(RenderStats.frameMilliseconds);
            updateMs.Add(RenderStats.updateMilliseconds);
            presentMs.Add(RenderStats.presentMilliseconds);
            drawCalls.Add(RenderStats.drawCalls);
        }
    }

    /// <summary>
    /// Moves one confetti piece by rewriting its position and rotation each frame. It has to sit on
    /// an object made with a RectTransform, because the cast in Update throws on a plain transform.
    /// </summary>
    sealed class Falling : Behaviour
    {
        public float speed, sway, phase;
        protected override void Update()
        {
            var rt = (RectTransform)transform;
            var p = rt.anchoredPosition;
            p.Y -= speed * Time.deltaTime;
            // Adds the whole height of the band instead of resetting to the top, so the overshoot
            // is kept and pieces do not bunch up: -685 becomes 675.
            if (p.Y < -680f) p.Y += 1360f;
            // The sine is a sideways velocity, not an offset. With sway 60 the piece moves at up
            // to 60 units a second, which integrates to about 30 units either side of its middle
            // line.
            p.X += MathF.Sin(Time.time * 2f + phase) * sway * Time.deltaTime;
            rt.anchoredPosition = p;
            // The angle comes from absolute time, so it carries no rounding from frame to frame. A
            // phase of 0 to 6 gives a starting angle of 0 to 360 degrees.
            rt.localRotation = EulerMath.FromEuler(0, 0, Time.time * speed + phase * 60f);
        }
    }

    /// <summary>
    /// Walks a character in a straight line and turns it back at the edges of a rectangle. Those
    /// edges equal the spawn ranges in Build, so no walker starts beyond them; change both
    /// together.
    /// </summary>
    sealed class Walker : Behaviour
    {
        public Vector3 velocity;
        protected override void Update()
        {
            var p = transform.position + velocity * Time.deltaTime;
            // Only the crossed axis is reversed, and the position is not clamped, so a walker can
            // be drawn slightly outside the edge.
            if (p.X < -9f || p.X > 9f) velocity.X = -velocity.X;
            if (p.Z < -6f || p.Z > 14f) velocity.Z = -velocity.Z;
            transform.position = p;
        }
    }

    /// <summary>
    /// Options: --size 540x960, --shadows map|flat|off, --quality high|low (4x multisampling or none),
    /// --frames 300 (measured, after --warmup 60), --characters 300, --detail high|low (the characters' meshes at
    /// their usual tessellation, or at about a third of the vertices).
    /// </summary>
    public static int Run(string[] args)
    {
        RunSettings.Print("render");
        var (w, h) = (540, 960);
        string size = Option(args, "--size", "540x960");
        var parts = size.Split('x');
        // The length test comes first, so parts[1] is not touched when the split gave a single
        // piece. 540x960x2 gives three pieces and is refused, as is any side under 64.
        if (parts.Length != 2 || !int.TryParse(parts[0], out w) || !int.TryParse(parts[1], out h) || w < 64 || h < 64)
            return Usage($"bad --size '{size}' (want e.g. 540x960)");
        string shadows = Option(args, "--shadows", "map"), quality = Option(args, "--quality", "high");
        // An unknown word becomes -1, which the next line turns into a usage error before any
        // window opens.
        QualitySettings.shadows = shadows switch { "map" => ShadowMode.Map, "flat" => ShadowMode.Flat, "off" => ShadowMode.Off, _ => (ShadowMode)(-1) };
        if ((int)QualitySettings.shadows < 0) return Usage($"bad --shadows '{shadows}' (map, flat or off)");
        if (quality is not ("high" or "low")) return Usage($"bad --quality '{quality}' (high or low)");
        // Set before the host starts, since multisampling is normally fixed when a window is
        // created.
        QualitySettings.antiAliasing = quality == "high" ? 4 : 0;
        s_measured = PhysicsSplit.Arg(args, "--frames", 300);
        s_warmup = PhysicsSplit.Arg(args, "--warmup", 60);
        s_characters = PhysicsSplit.Arg(args, "--characters", 300);
        string detail = Option(args, "--detail", "high");
        if (detail is not ("high" or "low")) return Usage($"bad --detail '{detail}' (high or low)");
        s_lowDetail = detail == "low";

        Recorder? rec = null;
        // The extra frame is there because a frame's figures are only read by the Update after it.
        // The defaults give 60 + 300 + 1 = 361 frames.
        var options = new HostOptions { Frames = s_warmup + s_measured + 1, Size = (w, h), DataDirectory = Path.GetTempPath() };
        var shot = Path.Combine(Path.GetTempPath(), $"quillmark-render-bench-{shadows}-{quality}.png");
        // With the defaults this is frame 90, which lies inside the measured span; a run has to
        // last that long for the picture to be reached.
        options.Screenshots.Add((s_warmup + 30, shot));
        int code = RaylibHost.Run("render bench", options, rt =>
        {
            // A cap far above the expected rate keeps frame pacing out of the result. At a cap of
            // 60, a light scene would read about 16.7 ms whatever it cost.
            Application.targetFrameRate = 1000;
            rec = Build();
        });
        // A failed window run passes its code on and skips the headless pass. The null test covers
        // a host that returned without calling the scene set-up.
        if (code != 0 || rec == null) return code;
        Console.WriteLine($"characters {s_characters} x 10 parts, confetti {Confetti}, {rec.frameMs.Count} frames at {w}x{h}, shadows {shadows}, quality {quality}, detail {detail}");
        Console.WriteLine($"frame time: mean {rec.frameMs.Average():F2} ms, p95 {P95(rec.frameMs):F2} ms");
        Console.WriteLine($"  engine frame {rec.updateMs.Average():F2} ms, renderer {rec.renderMs.Average():F2} ms, end of frame (flush, finish, present) {rec.presentMs.Average():F2} ms");
        Console.WriteLine($"draw calls reaching GL: mean {rec.drawCalls.Average():F1}, min {rec.drawCalls.Min()}, max {rec.drawCalls.Max()}");
        // Max keeps the divisor at 1 or more when a single frame was recorded.
        Console.WriteLine($"allocated in the window loop: {(rec.allocatedAtEnd - rec.allocatedAtStart) / Math.Max(1, rec.frameMs.Count - 1)} B per frame, every thread");
        Console.WriteLine($"screenshot: {shot}");
        return Headless();
    }

    /// <summary>
    /// Takes a value from the sorted list without interpolating: of 300 values it returns index
    /// 285, which leaves 14 above it. The list must not be empty.
    /// </summary>
    static float P95(List<float> values)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)(sorted.Count * 0.95)];
    }

    /// <summary>
    /// Takes the word after the first match as it stands, even if it is another option. A name that
    /// comes last, with nothing after it, gives the fallback.
    /// </summary>
    static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Returns the exit code, so that Run can report a bad option and leave in one statement.
    /// </summary>
    static int Usage(string why)
    {
        Console.Error.WriteLine($"render: {why}");
        return 2;
    }

    // The same scene without a window: the engine's own share of the frame (animators, behaviours, transforms).
    static int Headless()
    {
        using var host = new HeadlessHost();
        Build();
        // Runs the warm-up before the clock and the allocation count start, so that first-use
        // costs such as JIT compilation stay mostly outside them. Build's Recorder runs here too,
        // and its own small cost is part of the figure.
        host.Step(s_warmup);
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = Stopwatch.StartNew();
        host.Step(s_measured);
        sw.Stop();
        long allocated = GC.GetTotalAllocatedBytes(true) - before;
        // Both figures are divided by the number of measured steps, so --frames has to be at least
        // 1.
        Console.WriteLine($"engine frame without drawing: {sw.Elapsed.TotalMilliseconds / s_measured:F2} ms, {allocated / s_measured} B allocated per frame, every thread");
        return 0;
    }

    /// <summary>
    /// Needs a running host, as it creates live objects. Run calls it inside the window host's
    /// callback and Headless after making its own host.
    /// </summary>
    static Recorder Build()
    {
        var camObj = new GameObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.74f, 0.92f);
        camObj.transform.position = new Vector3(0, 16f, -14f);
        camObj.transform.LookAt(new Vector3(0, 0, 4f));
        new GameObject("Sun").AddComponent<Light>().transform.rotation = EulerMath.FromEuler(50f, -30f, 0f);
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = MeshBuilder.Plane(20f, 22f);
        ground.material = new Material(new Color(0.45f, 0.72f, 0.38f));
        ground.transform.position = new Vector3(0, 0, 4);

        bool low = s_lowDetail;
        // Meshes and materials are made once and shared by all characters. Low detail thins only
        // the round shapes; the limbs and the pack are boxes and stay the same.
        var body = low ? MeshBuilder.Capsule(0.25f, 0.8f, 10, 3) : MeshBuilder.Capsule(0.25f, 0.8f);
        var head = MeshBuilder.Sphere(0.2f, low ? 10 : 16, low ? 6 : 10);
        var limb = MeshBuilder.Box(0.12f, 0.45f, 0.12f);
        var hat = MeshBuilder.Cone(0.2f, 0.25f, low ? 8 : 16);
        var eye = MeshBuilder.Sphere(0.04f, low ? 6 : 8, low ? 4 : 6);
        var pack = MeshBuilder.Box(0.3f, 0.3f, 0.15f);
        Color[] skins = [new(0.55f, 0.75f, 0.45f), new(0.6f, 0.65f, 0.5f), new(0.5f, 0.7f, 0.6f)];
        var shirt = new Material(new Color(0.4f, 0.35f, 0.6f));
        var dark = new Material(new Color(0.15f, 0.15f, 0.2f));
        var hatMat = new Material(new Color(0.85f, 0.3f, 0.25f));
        var skinMats = skins.Select(c => new Material(c)).ToArray();
        // Must mirror the Part calls below: body, head, hat and pack once, two eyes and four limbs
        // make ten parts. The count of ten is also written into Run's output.
        int perCharacter = body.vertices.Length + head.vertices.Length + hat.vertices.Length + 2 * eye.vertices.Length
                           + pack.vertices.Length + 4 * limb.vertices.Length;
        Console.WriteLine($"{perCharacter} vertices per character");
        var controller = WalkController();
        // A fixed seed gives the window and headless passes the same scene. Adding, removing or
        // reordering a Range call shifts all later values, confetti included, and so changes what
        // is compared.
        GameRandom.InitState(7);
        for (int i = 0; i < s_characters; i++)
        {
            var root = new GameObject("Zombie" + i);
            root.transform.position = new Vector3(GameRandom.Range(-9f, 9f), 0, GameRandom.Range(-6f, 14f));
            root.transform.rotation = EulerMath.FromEuler(0, GameRandom.Range(0f, 360f), 0);
            root.AddComponent<Walker>().velocity = new Vector3(GameRandom.Range(-1f, 1f), 0, GameRandom.Range(-1f, 1f));
            var skin = skinMats[i % 3];
            // The names Body, ArmL, ArmR, LegL and LegR are the ones WalkController's tracks refer
            // to, so rename them in both places.
            Part(root, "Body", body, shirt, new Vector3(0, 0.75f, 0));
            Part(root, "Head", head, skin, new Vector3(0, 1.32f, 0));
            Part(root, "Hat", hat, hatMat, new Vector3(0, 1.55f, 0));
            Part(root, "EyeL", eye, dark, new Vector3(-0.07f, 1.36f, 0.17f));
            Part(root, "EyeR", eye, dark, new Vector3(0.07f, 1.36f, 0.17f));
            Part(root, "Pack", pack, dark, new Vector3(0, 0.85f, -0.22f));
            Part(root, "ArmL", limb, skin, new Vector3(-0.33f, 0.85f, 0));
            Part(root, "ArmR", limb, skin, new Vector3(0.33f, 0.85f, 0));
            Part(root, "LegL", limb, dark, new Vector3(-0.12f, 0.22f, 0));
            Part(root, "LegR", limb, dark, new Vector3(0.12f, 0.22f, 0));
            var anim = root.AddComponent<Animator>();
            anim.runtimeAnimatorController = controller;
            // Varied speeds pull the walk cycles apart: the 0.8 s clip lasts 1 s at speed 0.8 and
            // about 0.67 s at 1.2.
            anim.speed = GameRandom.Range(0.8f, 1.2f);
        }

        var canvas = RenderCheckScene.MakeCanvas("Confetti", 5);
        Color[] palette = [new(0.95f, 0.3f, 0.35f), new(0.98f, 0.8f, 0.2f), new(0.3f, 0.7f, 0.95f), new(0.5f, 0.85f, 0.4f), new(0.85f, 0.45f, 0.9f)];
        for (int i = 0; i < Confetti; i++)
        {
            var rt = RectTransform.Create("Piece" + i, canvas.transform);
            rt.sizeDelta = new Vector2(GameRandom.Range(10f, 18f), GameRandom.Range(6f, 12f));
            // Starts within 640 of the middle, inside the 680 limit where Falling wraps a piece
            // round.
            rt.anchoredPosition = new Vector2(GameRandom.Range(-360f, 360f), GameRandom.Range(-640f, 640f));
            rt.gameObject.AddComponent<Image>().color = palette[i % palette.Length];
            var f = rt.gameObject.AddComponent<Falling>();
            f.speed = GameRandom.Range(80f, 200f);
            f.sway = GameRandom.Range(20f, 60f);
            f.phase = GameRandom.Range(0f, 6f);
        }
        var label = RenderCheckScene.Label(canvas.transform, "WAVE 3", new Vector2(0, 520), 64, true, Color.white);
        label.outlineColor = new Color(0.1f, 0.1f, 0.2f);
        label.outlineWidth = 3f;
        return camObj.AddComponent<Recorder>();
    }

    /// <summary>
    /// The offset is local to the root, so the part follows when Walker moves the root.
    /// </summary>
    static void Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
    }

    /// <summary>
    /// Builds one looping-friendly walk clip from functions of time; all characters share the
    /// controller.
    /// </summary>
    static AnimatorController WalkController()
    {
        var c = new AnimatorController("Walker");
        var layer = c.AddLayer("Base Layer");
        var clip = new AnimationClip("Walk", 0.8f);
        // One full sine over the clip: 0 degrees at 0 s, 35 at 0.2 s, -35 at 0.6 s and 0 again at
        // 0.8 s, so end and start meet without a jump. Each arm swings with the opposite leg.
        float Swing(float t) => MathF.Sin(t / 0.8f * MathF.Tau) * 35f;
        clip.AddTrack("ArmL", AnimatedProperty.LocalEulerAngles, t => new Vector3(Swing(t), 0, 0));
        clip.AddTrack("ArmR", AnimatedProperty.LocalEulerAngles, t => new Vector3(-Swing(t), 0, 0));
        clip.AddTrack("LegL", AnimatedProperty.LocalEulerAngles, t => new Vector3(-Swing(t), 0, 0));
        clip.AddTrack("LegR", AnimatedProperty.LocalEulerAngles, t => new Vector3(Swing(t), 0, 0));
        // The track sets the whole local position, so 0.75 has to match the body's height in
        // Build. The absolute value gives two rises per cycle, to 0.80 at 0.2 s and at 0.6 s.
        clip.AddTrack("Body", AnimatedProperty.LocalPosition, t => new Vector3(0, 0.75f + MathF.Abs(MathF.Sin(t / 0.8f * MathF.Tau)) * 0.05f, 0));
        layer.AddState("Walk", clip);
        return c;
    }
}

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
    const int Confetti = 400, Warmup = 60, Measured = 300;
    static readonly int Characters = int.TryParse(Environment.GetEnvironmentVariable("QM_BENCH_CHARACTERS"), out int n) ? n : 300;

    sealed class Recorder : Behaviour
    {
        public readonly List<float> frameMs = new(Measured + 16), renderMs = new(Measured + 16);
        public readonly List<int> drawCalls = new(Measured + 16);
        public long allocatedAtStart, allocatedAtEnd;

        protected override void Update()
        {
            int f = Time.frameCount;
            if (f == Warmup) allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            if (f <= Warmup) return;
            allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            frameMs.Add(Time.unscaledDeltaTime * 1000f);
            renderMs.Add(RenderStats.frameMilliseconds);
            drawCalls.Add(RenderStats.drawCalls);
        }
    }

    sealed class Falling : Behaviour
    {
        public float speed, sway, phase;
        protected override void Update()
        {
            var rt = (RectTransform)transform;
            var p = rt.anchoredPosition;
            p.Y -= speed * Time.deltaTime;
            if (p.Y < -680f) p.Y += 1360f;
            p.X += MathF.Sin(Time.time * 2f + phase) * sway * Time.deltaTime;
            rt.anchoredPosition = p;
            rt.localRotation = EulerMath.FromEuler(0, 0, Time.time * speed + phase * 60f);
        }
    }

    sealed class Walker : Behaviour
    {
        public Vector3 velocity;
        protected override void Update()
        {
            var p = transform.position + velocity * Time.deltaTime;
            if (p.X < -9f || p.X > 9f) velocity.X = -velocity.X;
            if (p.Z < -6f || p.Z > 14f) velocity.Z = -velocity.Z;
            transform.position = p;
        }
    }

    public static int Run(string[] args)
    {
        Recorder? rec = null;
        var options = new HostOptions { Frames = Warmup + Measured, Size = (540, 960), DataDirectory = Path.GetTempPath() };
        var shot = Path.Combine(Path.GetTempPath(), "quillmark-render-bench.png");
        options.Screenshots.Add((Warmup + 30, shot));
        var total = Stopwatch.StartNew();
        int code = RaylibHost.Run("render bench", options, rt =>
        {
            Application.targetFrameRate = 1000;
            rec = Build();
        });
        total.Stop();
        if (code != 0 || rec == null) return code;
        rec.frameMs.Sort();
        float mean = rec.frameMs.Average(), p95 = rec.frameMs[(int)(rec.frameMs.Count * 0.95)];
        Console.WriteLine($"characters {Characters} x 10 parts, confetti {Confetti}, {Measured} frames at 540x960");
        Console.WriteLine($"frame time: mean {mean:F2} ms, p95 {p95:F2} ms; renderer {rec.renderMs.Average():F2} ms");
        Console.WriteLine($"draw calls: mean {rec.drawCalls.Average():F0}, max {rec.drawCalls.Max()}");
        Console.WriteLine($"allocated in the window loop: {(rec.allocatedAtEnd - rec.allocatedAtStart) / (rec.frameMs.Count - 1)} B per frame");
        Console.WriteLine($"screenshot: {shot}");
        return Headless();
    }

    // The same scene without a window: the engine's own share of the frame (animators, behaviours, transforms).
    static int Headless()
    {
        using var host = new HeadlessHost();
        Build();
        host.Step(Warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(Measured);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"engine frame without drawing: {sw.Elapsed.TotalMilliseconds / Measured:F2} ms, {allocated / Measured} B allocated per frame");
        return 0;
    }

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

        var body = MeshBuilder.Capsule(0.25f, 0.8f);
        var head = MeshBuilder.Sphere(0.2f, 16, 10);
        var limb = MeshBuilder.Box(0.12f, 0.45f, 0.12f);
        var hat = MeshBuilder.Cone(0.2f, 0.25f, 16);
        var eye = MeshBuilder.Sphere(0.04f, 8, 6);
        var pack = MeshBuilder.Box(0.3f, 0.3f, 0.15f);
        Color[] skins = [new(0.55f, 0.75f, 0.45f), new(0.6f, 0.65f, 0.5f), new(0.5f, 0.7f, 0.6f)];
        var shirt = new Material(new Color(0.4f, 0.35f, 0.6f));
        var dark = new Material(new Color(0.15f, 0.15f, 0.2f));
        var hatMat = new Material(new Color(0.85f, 0.3f, 0.25f));
        var skinMats = skins.Select(c => new Material(c)).ToArray();
        var controller = WalkController();
        GameRandom.InitState(7);
        for (int i = 0; i < Characters; i++)
        {
            var root = new GameObject("Zombie" + i);
            root.transform.position = new Vector3(GameRandom.Range(-9f, 9f), 0, GameRandom.Range(-6f, 14f));
            root.transform.rotation = EulerMath.FromEuler(0, GameRandom.Range(0f, 360f), 0);
            root.AddComponent<Walker>().velocity = new Vector3(GameRandom.Range(-1f, 1f), 0, GameRandom.Range(-1f, 1f));
            var skin = skinMats[i % 3];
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
            anim.speed = GameRandom.Range(0.8f, 1.2f);
        }

        var canvas = RenderCheckScene.MakeCanvas("Confetti", 5);
        Color[] palette = [new(0.95f, 0.3f, 0.35f), new(0.98f, 0.8f, 0.2f), new(0.3f, 0.7f, 0.95f), new(0.5f, 0.85f, 0.4f), new(0.85f, 0.45f, 0.9f)];
        for (int i = 0; i < Confetti; i++)
        {
            var rt = RectTransform.Create("Piece" + i, canvas.transform);
            rt.sizeDelta = new Vector2(GameRandom.Range(10f, 18f), GameRandom.Range(6f, 12f));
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

    static void Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject(name, root.transform);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = mat;
    }

    static AnimatorController WalkController()
    {
        var c = new AnimatorController("Walker");
        var layer = c.AddLayer("Base Layer");
        var clip = new AnimationClip("Walk", 0.8f);
        float Swing(float t) => MathF.Sin(t / 0.8f * MathF.Tau) * 35f;
        clip.AddTrack("ArmL", AnimatedProperty.LocalEulerAngles, t => new Vector3(Swing(t), 0, 0));
        clip.AddTrack("ArmR", AnimatedProperty.LocalEulerAngles, t => new Vector3(-Swing(t), 0, 0));
        clip.AddTrack("LegL", AnimatedProperty.LocalEulerAngles, t => new Vector3(-Swing(t), 0, 0));
        clip.AddTrack("LegR", AnimatedProperty.LocalEulerAngles, t => new Vector3(Swing(t), 0, 0));
        clip.AddTrack("Body", AnimatedProperty.LocalPosition, t => new Vector3(0, 0.75f + MathF.Abs(MathF.Sin(t / 0.8f * MathF.Tau)) * 0.05f, 0));
        layer.AddState("Walk", clip);
        return c;
    }
}

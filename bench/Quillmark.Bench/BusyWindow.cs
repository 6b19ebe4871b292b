using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.Bench;

/// <summary>
/// The busiest authored wave drawn in the real window: frame time, the renderer's share, presenting, and the
/// draws that reach GL. Run once per shadow mode; the difference to "off" is the shadow pass.
/// Options: --size 540x960, --shadows map|flat|off, --quality high|low, --frames 300 (measured once the scene is
/// at its peak), --screenshot FRAME:FILE, --fixed-dt S (the same moment in every run, to compare pictures).
/// </summary>
internal static class BusyWindow
{
    sealed class Recorder : Behaviour
    {
        public BusyScene.Director? director;
        public int wanted;
        public readonly List<float> frameMs = new(1024), renderMs = new(1024), updateMs = new(1024), presentMs = new(1024);
        public readonly List<int> drawCalls = new(1024), onArena = new(128);
        public int zombies;
        long m_last;

        protected override void Update()
        {
            if (director is not { Busy: true }) return;
            // The previous frame's figures: this Update runs inside the next frame. Wall time, not the frame's
            // delta: under --fixed-dt that is the fixed step.
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (m_last != 0) frameMs.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(m_last, now).TotalMilliseconds);
            m_last = now;
            if (frameMs.Count == 0) return;
            renderMs.Add(RenderStats.frameMilliseconds);
            updateMs.Add(RenderStats.updateMilliseconds);
            presentMs.Add(RenderStats.presentMilliseconds);
            drawCalls.Add(RenderStats.drawCalls);
            if (frameMs.Count % 10 == 1) { onArena.Add(director.OnArena()); zombies = Math.Max(zombies, director.Zombies); }
            if (frameMs.Count >= wanted) Application.Quit();
        }
    }

    public static int Run(string[] args)
    {
        string size = Option(args, "--size", "540x960");
        var parts = size.Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h))
        {
            Console.Error.WriteLine($"busy-window: bad --size '{size}' (want e.g. 540x960)");
            return 2;
        }
        string shadows = Option(args, "--shadows", "map"), quality = Option(args, "--quality", "high");
        QualitySettings.shadows = shadows switch { "map" => ShadowMode.Map, "flat" => ShadowMode.Flat, "off" => ShadowMode.Off, _ => (ShadowMode)(-1) };
        if ((int)QualitySettings.shadows < 0 || quality is not ("high" or "low"))
        {
            Console.Error.WriteLine("busy-window: --shadows map|flat|off, --quality high|low");
            return 2;
        }
        QualitySettings.antiAliasing = quality == "high" ? 4 : 0;
        int frames = PhysicsSplit.Arg(args, "--frames", 300);
        RunSettings.Print("busy-window");
        Recorder? rec = null;
        var options = new HostOptions { Frames = 100_000, Size = (w, h), DataDirectory = Directory.CreateTempSubdirectory("qm-busy").FullName };
        // --screenshot FRAME:FILE, to see what was measured (a frame counted from the window's first).
        int shotAt = Array.IndexOf(args, "--screenshot");
        if (shotAt >= 0 && shotAt + 1 < args.Length && args[shotAt + 1].Split(':', 2) is [var f, var file] && int.TryParse(f, out int shotFrame))
            options.Screenshots.Add((shotFrame, file));
        // --fixed-dt S: every frame steps S seconds whatever it took, so two builds' screenshots show the same moment.
        float fixedDt = 0f;
        int dtAt = Array.IndexOf(args, "--fixed-dt");
        if (dtAt >= 0 && (dtAt + 1 >= args.Length || !float.TryParse(args[dtAt + 1], System.Globalization.CultureInfo.InvariantCulture, out fixedDt) || fixedDt <= 0f))
        {
            Console.Error.WriteLine("busy-window: --fixed-dt wants seconds, e.g. 0.0166667");
            return 2;
        }
        if (fixedDt > 0f) RaylibHost.FrameSource = new FixedDelta(fixedDt);
        int code = RaylibHost.Run("busy window bench", options, rt =>
        {
            Application.targetFrameRate = 1000;
            var director = BusyScene.Boot(BusyScene.Kind.Busiest);
            rec = director.gameObject.AddComponent<Recorder>();
            rec.director = director;
            rec.wanted = frames;
        });
        if (code != 0 || rec == null || rec.frameMs.Count == 0) return code != 0 ? code : 1;
        var sorted = rec.frameMs.Order().ToList();
        Console.WriteLine($"busiest wave in the window: {rec.frameMs.Count} frames at {w}x{h}, shadows {shadows}, quality {quality}");
        Console.WriteLine($"frame time: mean {rec.frameMs.Average():F2} ms ({1000f / rec.frameMs.Average():F1} fps), p95 {sorted[(int)(sorted.Count * 0.95)]:F2} ms");
        Console.WriteLine($"  engine frame {rec.updateMs.Average():F2} ms, renderer {rec.renderMs.Average():F2} ms, end of frame {rec.presentMs.Average():F2} ms");
        Console.WriteLine($"census: zombies on the arena mean {rec.onArena.Average():F1} [{rec.onArena.Min()}, {rec.onArena.Max()}] (most in the wave's container {rec.zombies}); resident {Environment.WorkingSet / 1048576.0:F0} MB at the end");
        Console.WriteLine($"draw calls reaching GL: mean {rec.drawCalls.Average():F1}, min {rec.drawCalls.Min()}, max {rec.drawCalls.Max()}");
        return 0;
    }

    sealed class FixedDelta(float delta) : RaylibHost.IFrameSource
    {
        public void BeforeFrame(int frame, ref float d, ref bool focused, ref bool fullscreenKey) => d = delta;
    }

    static string Option(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

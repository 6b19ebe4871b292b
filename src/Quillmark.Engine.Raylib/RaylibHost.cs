using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable portrait window titled after the game, paced at the target frame rate,
/// that closes cleanly (quit callbacks run on window close).
/// </summary>
public static class RaylibHost
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const string NativeLibraries = "libGL, libX11, libXrandr, libXi, libXcursor, libXinerama, libasound (glibc 2.35 or newer)";

    /// <summary>Why a window cannot open here, or null when it can.</summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run -a, or use --headless)";
        // A display that is named but cannot be opened (gone, or not ours) would take the process down inside GLFW.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (X11Probe.CanOpen() is false)
                return $"the display '{display}' cannot be opened (is the X server running, and may we use it?)";
        }
        return null;
    }

    /// <summary>
    /// Opens the window, calls <paramref name="setup"/> with the running engine, then runs frames until the window
    /// closes, Quit is called or the frame budget is spent. Returns the process exit code.
    /// </summary>
    public static int Run(string title, HostOptions options, Action<EngineRuntime> setup, Func<IRenderer>? makeRenderer = null)
    {
        var why = WhyNoDisplay();
        if (why != null)
        {
            Console.Error.WriteLine($"Cannot open a window: {why}.");
            return 2;
        }

        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            if (QualitySettings.antiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            var (w, h) = options.Size ?? (DefaultWidth, DefaultHeight);
            RL.InitWindow(w, h, title);
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine($"Cannot open a window: a native library is missing ({e.Message}). raylib needs {NativeLibraries}.");
            return 2;
        }
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("Cannot open a window: raylib could not create it.");
            return 2;
        }
        RL.SetExitKey(KeyboardKey.Null);
        if (options.Size == null) FitToMonitor();

        var platform = new RaylibPlatform(options.DataDirectory, options.Language);
        var input = new RaylibInput();
        EngineRuntime? runtime = null;
        IRenderer? renderer = null;
        FontService? fonts = null;
        try
        {
            runtime = new EngineRuntime(platform);
            runtime.AddSystem(new InputSystem(input));
            runtime.AddSystem(new AudioSystem(new RaylibAudioBackend()));
            if (makeRenderer != null) renderer = makeRenderer();
            else
            {
                fonts = FontService.Load();
                renderer = new RaylibRenderer(fonts);
            }
            setup(runtime);
            Loop(runtime, platform, renderer, options, input);
            return 0;
        }
        finally
        {
            // Closing the window is a quit: the save store and others hear it before objects go.
            runtime?.Quit();
            runtime?.Dispose();
            renderer?.Dispose();
            fonts?.Dispose();
            RL.CloseWindow();
        }
    }

    static void FitToMonitor()
    {
        int monitor = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(monitor), mw = RL.GetMonitorWidth(monitor);
        if (mh <= 0 || mw <= 0) return;
        // Leave room for panels and the title bar; keep the 9:16 shape.
        float k = MathF.Min(1f, MathF.Min((mh - 96) / (float)DefaultHeight, (mw - 32) / (float)DefaultWidth));
        if (k >= 1f || k <= 0.1f) return;
        RL.SetWindowSize((int)(DefaultWidth * k), (int)(DefaultHeight * k));
    }

    static void Loop(EngineRuntime runtime, RaylibPlatform platform, IRenderer renderer, HostOptions options, RaylibInput input)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!RL.WindowShouldClose() && !platform.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;

            runtime.SetFocus(RL.IsWindowFocused());
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(dt);
            RenderStats.updateMilliseconds = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int frame = runtime.clock.frameCount;

            RL.BeginDrawing();
            renderer.Render(runtime);
            foreach (var (f, file) in options.Screenshots)
                if (f == frame) SaveScreenshot(file);
            long t1 = Stopwatch.GetTimestamp();
            RL.EndDrawing(); // polls input
            RenderStats.presentMilliseconds = (float)Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            input.Observe();

            if (options.Frames > 0 && frame >= options.Frames) break;
            Pace(clock, now, platform.TargetFrameRate, input);
        }
    }

    // Vsync does the pacing where it works; elsewhere (a virtual display) sleep out the rest of the frame
    // rather than busy-wait, polling input in slices so that a quick click inside the wait is seen whole.
    static void Pace(Stopwatch clock, double frameStart, int fps, RaylibInput input)
    {
        if (fps <= 0) fps = 60;
        double target = frameStart + 1.0 / fps;
        const double Slice = 0.004;
        for (double remaining = target - clock.Elapsed.TotalSeconds; remaining > 0.002; remaining = target - clock.Elapsed.TotalSeconds)
        {
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(Slice, remaining - 0.001)));
            RL.PollInputEvents();
            input.Observe();
        }
    }

    static void SaveScreenshot(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Shapes and text wait in raylib's batch until the frame ends; flush them so the shot holds them.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, file);
            RL.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {file}");
            else Log.Error($"Screenshot could not be written: {file}");
        }
        catch (IOException e)
        {
            Log.Error($"Screenshot could not be written: {file}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Screenshot could not be written: {file}: {e.Message}");
        }
    }
}

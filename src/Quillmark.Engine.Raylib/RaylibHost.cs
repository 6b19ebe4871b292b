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
    /// <summary>The window's icon: square RGBA pixels, row by row from the top; none when null.</summary>
    public static (int Size, byte[] Rgba)? Icon { get; set; }

    /// <summary>
    /// What the host reads for itself before each frame (the frame time, the window's focus, the fullscreen key)
    /// passes through this when set: a replay plays its own, a recording writes them down.
    /// </summary>
    public interface IFrameSource
    {
        /// <param name="frame">The frame about to run, counted from 0.</param>
        void BeforeFrame(int frame, ref float delta, ref bool focused, ref bool fullscreenKey);
    }

    public static IFrameSource? FrameSource { get; set; }

    /// <summary>
    /// How many frames the window runs between two presents, when set: a recording watched at a speed runs
    /// 0, 1, 2 or 4; a jump runs many without drawing or sound. It draws its own controls over the game.
    /// </summary>
    public interface IPlayback
    {
        /// <summary>Frames to run before the next present; <paramref name="jump"/>: silently, within a short time budget.</summary>
        int FramesBeforePresent(out bool jump);
        /// <summary>How many of them ran (a jump may stop early to keep the window alive).</summary>
        void Ran(int frames);
        /// <summary>Draws over the game, in view pixels (top-left origin), after the game's own drawing.</summary>
        void DrawOverlay(FontService fonts);
    }

    public static IPlayback? Playback { get; set; }

    sealed record RestartRequest(Action<EngineRuntime> Setup, string DataDirectory);
    static RestartRequest? s_restart;

    /// <summary>
    /// Starts the engine afresh in the open window before the next frame: the running objects go without a
    /// quit (nothing is saved), a new runtime reads and writes <paramref name="dataDirectory"/> (the run's own
    /// when null), and <paramref name="setup"/> builds its first scene.
    /// </summary>
    public static void Restart(Action<EngineRuntime> setup, string? dataDirectory = null) =>
        s_restart = new RestartRequest(setup, dataDirectory ?? "");

    static Session? s_session;

    /// <summary>A restart asked for and not yet made (tests play the window's part).</summary>
    internal static (Action<EngineRuntime> Setup, string DataDirectory)? TakeRestart()
    {
        var r = s_restart;
        s_restart = null;
        return r is null ? null : (r.Setup, r.DataDirectory);
    }

    /// <summary>
    /// The open window's input, for a reader of its own (the theatre's bar) while the running engine reads a
    /// recording instead; null while no window is open. Sampling it takes what waits: one reader at a time.
    /// </summary>
    public static IPlatformInput? WindowInput => s_session?.Input;

    /// <summary>Where the running engine's saves go from now on (the theatre hands the game back its own folder).</summary>
    public static string DataDirectory
    {
        set { if (s_session != null) s_session.Platform.PersistentDataPath = value; }
    }

    /// <summary>Frames a jump may run before the window presents again, so that it stays responsive.</summary>
    const double JUMP_BUDGET_SECONDS = 0.05;

    static volatile bool s_stopRequested;

    /// <summary>Ends the frame loop at the next frame, as closing the window does; safe from any thread (a signal).</summary>
    public static void RequestStop() => s_stopRequested = true;

    sealed record Preloaded(string DataDirectory, (int, int)? Size, Task<(WindowPlacement? Placement, string? Problem)> Placement, FontService.Prepared Fonts);
    static Preloaded? s_preloaded;

    /// <summary>
    /// Starts on a worker what opening the window with these options needs first or can do without a GL context
    /// (reading the window's placement, rasterising the font), so that it runs while the caller goes on setting
    /// up. <see cref="Run"/> takes it up when its options match.
    /// </summary>
    public static void Preload(HostOptions options)
    {
        if (s_preloaded != null) return;
        MallocTuning.KeepLargeBlocksMapped();
        string dir = options.DataDirectory;
        var size = options.Size;
        var placement = Task.Run(() => (WindowPlacement.Load(WindowPlacement.PathIn(dir), out var problem), problem));
        var fonts = FontService.Prepare(() => ExpectedViewHeight(size, placement.GetAwaiter().GetResult().Item1));
        s_preloaded = new Preloaded(dir, size, placement, fonts);
    }

    /// <summary>The view height a window opened with these will most likely have (one fitted to a small monitor differs).</summary>
    static int ExpectedViewHeight((int Width, int Height)? size, WindowPlacement? placement)
    {
        var (w, h) = size ?? (placement is { } p ? (p.Width, p.Height) : (DefaultWidth, DefaultHeight));
        return Letterbox.Fit(w, h).Height;
    }

    public const string NativeLibraries = "libGL, libX11, libXrandr, libXi, libXcursor, libXinerama, libasound (glibc 2.35 or newer)";

    /// <summary>
    /// Whether an X display is named (on Linux, DISPLAY; elsewhere always): the one test of it, for the host and
    /// for the tests that skip without one. raylib here is built for X11 alone: a Wayland session without
    /// XWayland has no display for it.
    /// </summary>
    public static bool DisplayNamed =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Why a window cannot open here, or null when it can. Each of these would otherwise end the process
    /// inside raylib, which goes on after GLFW failed and dies on its first texture.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY and WAYLAND_DISPLAY are unset (run under xvfb-run -a, or use --headless)"
                : "the game needs X11 or XWayland, and DISPLAY is unset (this Wayland session has no XWayland; start it, or use --headless)";
        }
        switch (X11Probe.CanOpen())
        {
            case null: return $"{X11Probe.LIBRARY} cannot be loaded (Debian and Ubuntu: install libx11-6)";
            case false: return $"the display {LogText.Quote(display)} cannot be opened (is the X server running, and may we use it?)";
        }
        // GLFW asks for GL only when it makes the window's context, by then past the point of a clean stop.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "libGL.so.1 cannot be loaded (Debian and Ubuntu: install libgl1 libgl1-mesa-dri)";
        System.Runtime.InteropServices.NativeLibrary.Free(gl);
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
            // One line, on stderr and in the run's log.
            Log.Error($"Cannot open a window: {why}.");
            return 2;
        }

        WindowPlacement? placement = null;
        FontService.Prepared? preparedFonts = null;
        ScreenshotsWritten.Clear();
        try
        {
            MallocTuning.KeepLargeBlocksMapped();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
            // Multisampling draws into a target of its own where GL allows (made after the first frame); else the window has it.
            WindowTarget.Samples = QualitySettings.antiAliasing > 0 && WindowTarget.CanMultisample ? 4 : 0;
            if (QualitySettings.antiAliasing > 0 && WindowTarget.Samples == 0) flags |= ConfigFlags.Msaa4xHint;
            RL.SetConfigFlags(flags);
            // Opening the window and its GL context is the longest wait of the start: the font is rasterised
            // meanwhile, here or since Preload.
            var preloaded = s_preloaded;
            s_preloaded = null;
            if (preloaded != null && (preloaded.DataDirectory != options.DataDirectory || preloaded.Size != options.Size))
            {
                preloaded.Fonts.Dispose();
                preloaded = null;
            }
            if (preloaded != null)
            {
                (placement, var problem) = preloaded.Placement.GetAwaiter().GetResult();
                if (problem != null) Log.Warning(problem);
            }
            else placement = LoadPlacement(options.DataDirectory);
            var (w, h) = options.Size ?? (placement is { } p ? (p.Width, p.Height) : (DefaultWidth, DefaultHeight));
            // Opened at the size asked, a huge window costs gigabytes before it could be shrunk: fit it to the
            // screen now, and to its monitor once that is known.
            var screen = X11Probe.ScreenSize();
            var first = new WindowPlacement { Width = w, Height = h }.FitTo(0, 0, screen?.Width ?? 4096, screen?.Height ?? 4096);
            if ((first.Width, first.Height) != (w, h)) Log.Info($"Window size {w}x{h} fitted to {first.Width}x{first.Height}.");
            (w, h) = (first.Width, first.Height);
            if (makeRenderer == null)
            {
                var known = placement;
                preparedFonts = preloaded?.Fonts ?? FontService.Prepare(() => ExpectedViewHeight(options.Size, known));
            }
            else preloaded?.Fonts.Dispose();
            StartupTrace.Mark("placement read, window asked for");
            RL.InitWindow(w, h, title);
        }
        catch (DllNotFoundException e)
        {
            preparedFonts?.Dispose();
            Log.Error($"Cannot open a window: a native library is missing ({e.Message}). raylib needs {NativeLibraries}.");
            return 2;
        }
        if (!RL.IsWindowReady())
        {
            preparedFonts?.Dispose();
            Log.Error("Cannot open a window: raylib could not create it.");
            return 2;
        }
        StartupTrace.Mark("window open, GL ready");
        string gl = GlInfo.Describe();
        Log.Info($"GL renderer: {gl}");
        QualitySettings.softwareGl = GlInfo.IsSoftware(gl);
        if (QualitySettings.lowOnSoftwareGl) FitQualityToGl(QualitySettings.softwareGl);
        RL.SetExitKey(KeyboardKey.Null);
        var windowed = PlaceWindow(options, placement);
        StartupTrace.Mark("window placed");

        var platform = new RaylibPlatform(options.DataDirectory, options.Language);
        var input = new RaylibInput();
        input.StartPointer();
        var session = new Session { Platform = platform, Input = input, Options = options, MakeRenderer = makeRenderer };
        s_session = session;
        try
        {
            session.Audio = new SharedAudioBackend(new RaylibAudioBackend());
            session.Runtime = session.NewRuntime();
            StartupTrace.Mark("engine and audio device");
            if (makeRenderer != null) session.Renderer = makeRenderer();
            else
            {
                session.Fonts = FontService.Load(prepared: preparedFonts);
                StartupTrace.Mark("font atlas");
                session.Renderer = new RaylibRenderer(session.Fonts);
            }
            StartupTrace.Mark("renderer, shaders");
            setup(session.Runtime);
            StartupTrace.Mark("first scene built");
            Loop(session, ref windowed);
            return 0;
        }
        finally
        {
            // A size asked for on the command line is for this run only.
            if (options.Size == null) windowed.Save(WindowPlacement.PathIn(options.DataDirectory));
            // Closing the window is a quit: the save store and others hear it before objects go.
            session.Runtime?.Quit();
            session.Runtime?.Dispose();
            session.Renderer?.Dispose();
            session.Fonts?.Dispose();
            session.Audio?.Close();
            preparedFonts?.Dispose();
            s_restart = null;
            s_session = null;
            Playback = null;
            // Its reader asks about the window: it stops first.
            input.Dispose();
            WindowTarget.Close();
            RL.CloseWindow();
        }
    }

    /// <summary>Whether a GL renderer description (as the log gives it) names one that rasterises on the CPU.</summary>
    public static bool IsSoftwareRenderer(string description) => GlInfo.IsSoftware(description);

    /// <summary>
    /// A software renderer draws the low quality unless told otherwise: no shadow map and no multisampling. The
    /// multisampling is fixed when the window opens, and the window is never opened twice (a window that vanishes
    /// and comes back is worse than a slow first run): it follows the guess made from the last run's log, so a first
    /// run under software GL, or a wrong guess, keeps it until the next start.
    /// </summary>
    static void FitQualityToGl(bool software)
    {
        if (software)
        {
            QualitySettings.shadows = ShadowMode.Off;
            Log.Info(QualitySettings.antiAliasing > 0
                ? "The GL renderer draws on the CPU: no shadow map; multisampling goes off from the next start. --quality high keeps both."
                : "The GL renderer draws on the CPU: low quality (no shadow map, no multisampling). --quality high draws the full one.");
        }
        else if (QualitySettings.softwareGlGuessed)
        {
            // The last run drew on the CPU, this one does not: the shadows come back now, multisampling next start.
            QualitySettings.shadows = ShadowMode.Map;
            Log.Info("The GL renderer no longer draws on the CPU: shadows on; multisampling from the next start.");
        }
    }

    /// <summary>What one open window holds: the engine running in it (replaced on a restart) and its devices.</summary>
    sealed class Session
    {
        public required RaylibPlatform Platform;
        public required RaylibInput Input;
        public required HostOptions Options;
        public Func<IRenderer>? MakeRenderer;
        public SharedAudioBackend? Audio;
        public EngineRuntime? Runtime;
        public IRenderer? Renderer;
        public FontService? Fonts;

        public EngineRuntime NewRuntime()
        {
            var runtime = new EngineRuntime(Platform);
            runtime.AddSystem(new InputSystem(Input));
            runtime.AddSystem(new AudioSystem(Audio!));
            return runtime;
        }

        /// <summary>The old engine goes without a quit; a new one, with a fresh renderer (its GPU copies go with the old objects), takes its place.</summary>
        public void Restart(RestartRequest request)
        {
            Runtime?.Dispose();
            Renderer?.Dispose();
            Platform.PersistentDataPath = request.DataDirectory.Length > 0 ? request.DataDirectory : Options.DataDirectory;
            Runtime = NewRuntime();
            Renderer = MakeRenderer != null ? MakeRenderer() : new RaylibRenderer(Fonts!);
            request.Setup(Runtime);
        }
    }

    static WindowPlacement? LoadPlacement(string dataDirectory)
    {
        var placement = WindowPlacement.Load(WindowPlacement.PathIn(dataDirectory), out var problem);
        if (problem != null) Log.Warning(problem);
        return placement;
    }

    /// <summary>Size, position, fullscreen, icon and limits of the new window; returns its windowed placement.</summary>
    static WindowPlacement PlaceWindow(HostOptions options, WindowPlacement? placement)
    {
        RL.SetWindowMinSize(WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT);
        SetIcon();
        if (options.Size == null && placement == null) FitToMonitor();
        // A remembered position is used only while it is still on a monitor (one may have been unplugged).
        if (placement != null && options.Size == null && OnSomeMonitor(placement))
        {
            int m = MonitorOf(placement);
            var pos = RL.GetMonitorPosition(m);
            var fitted = (placement with { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() }).FitTo((int)pos.X, (int)pos.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
            if (fitted.Width != RL.GetScreenWidth() || fitted.Height != RL.GetScreenHeight()) RL.SetWindowSize(fitted.Width, fitted.Height);
            RL.SetWindowPosition(fitted.X, fitted.Y);
        }
        else
        {
            FitSizeToMonitor();
            CentreOnMonitor();
        }
        var windowed = CurrentWindowed();
        if (options.Fullscreen ?? placement?.Fullscreen ?? false) ToggleFullscreen();
        WindowView.Update();
        return windowed;
    }

    static void SetIcon()
    {
        if (Icon is not var (size, rgba) || size <= 0 || rgba.Length < size * size * 4) return;
        unsafe
        {
            fixed (byte* data = rgba)
            {
                var image = new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                RL.SetWindowIcon(image); // copied by the window system
            }
        }
    }

    static bool OnSomeMonitor(WindowPlacement p) => MonitorOf(p) >= 0;

    /// <summary>The monitor that holds the placement's title bar (near its top-left corner), or -1.</summary>
    static int MonitorOf(WindowPlacement p)
    {
        for (int m = 0; m < RL.GetMonitorCount(); m++)
        {
            var pos = RL.GetMonitorPosition(m);
            int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
            // The title bar must be reachable to move the window back.
            if (p.X + 40 >= pos.X && p.X + 40 < pos.X + mw && p.Y + 10 >= pos.Y && p.Y + 10 < pos.Y + mh) return m;
        }
        return -1;
    }

    /// <summary>A window asked for by size, or remembered off every monitor, is fitted to the current one.</summary>
    static void FitSizeToMonitor()
    {
        int m = RL.GetCurrentMonitor();
        var pos = RL.GetMonitorPosition(m);
        var fitted = new WindowPlacement { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() }.FitTo((int)pos.X, (int)pos.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        if (fitted.Width != RL.GetScreenWidth() || fitted.Height != RL.GetScreenHeight()) RL.SetWindowSize(fitted.Width, fitted.Height);
    }

    static void CentreOnMonitor()
    {
        int m = RL.GetCurrentMonitor();
        var pos = RL.GetMonitorPosition(m);
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        RL.SetWindowPosition((int)pos.X + Math.Max(0, (mw - RL.GetScreenWidth()) / 2), (int)pos.Y + Math.Max(0, (mh - RL.GetScreenHeight()) / 2));
    }

    public static bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Borderless fullscreen on the window's monitor, or back to the window it was.</summary>
    public static void ToggleFullscreen()
    {
        RL.ToggleBorderlessWindowed();
        Log.Info(IsFullscreen ? "Fullscreen." : "Windowed.");
    }

    static WindowPlacement CurrentWindowed()
    {
        var pos = RL.GetWindowPosition();
        return new WindowPlacement { X = (int)pos.X, Y = (int)pos.Y, Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() };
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

    static void Loop(Session session, ref WindowPlacement windowed)
    {
        var platform = session.Platform;
        var input = session.Input;
        var options = session.Options;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!RL.WindowShouldClose() && !platform.QuitRequested && !s_stopRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;

            if (s_restart is { } restart)
            {
                s_restart = null;
                session.Restart(restart);
            }
            var runtime = session.Runtime!;
            bool fullscreenKey = input.TakeFullscreenKey();
            bool jump = false;
            int frames = Playback?.FramesBeforePresent(out jump) ?? 1;
            int ran = 0;
            if (jump) session.Audio!.Muted = true;
            long t0 = Stopwatch.GetTimestamp();
            for (; ran < frames && s_restart == null && !platform.QuitRequested; ran++)
            {
                if (jump && ran > 0 && Stopwatch.GetElapsedTime(t0).TotalSeconds > JUMP_BUDGET_SECONDS) break;
                bool focused = RL.IsWindowFocused();
                float delta = dt;
                FrameSource?.BeforeFrame(runtime.clock.frameCount, ref delta, ref focused, ref fullscreenKey);
                if (fullscreenKey) ToggleFullscreen();
                fullscreenKey = false;
                bool fullscreen = IsFullscreen;
                if (!fullscreen) windowed = CurrentWindowed();
                windowed = windowed with { Fullscreen = fullscreen };
                WindowView.Update();

                runtime.SetFocus(focused);
                runtime.Frame(delta);
                if (runtime.clock.frameCount <= 2) StartupTrace.Mark($"frame {runtime.clock.frameCount} updated");
            }
            session.Audio!.Muted = false;
            Playback?.Ran(ran);
            if (ran == 0)
            {
                // Nothing ran (a paused recording): the window still follows its size and fullscreen key.
                if (fullscreenKey) ToggleFullscreen();
                WindowView.Update();
            }
            RenderStats.updateMilliseconds = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // A busy machine: the frame takes longer and nothing reads input meanwhile.
            if (options.FrameLoadMilliseconds > 0) Thread.Sleep(options.FrameLoadMilliseconds);
            int frame = runtime.clock.frameCount;

            RL.BeginDrawing();
            WindowTarget.Begin(frame);
            WindowView.Apply();
            session.Renderer!.Render(runtime);
            if (frame <= 2) StartupTrace.Mark($"frame {frame} drawn");
            if (Playback is { } playback && session.Fonts != null)
            {
                WindowView.Apply();
                playback.DrawOverlay(session.Fonts);
            }
            WindowView.DrawBars();
            // The frame's end: resolving the multisampled target waits for the frame's drawing as presenting does.
            long t1 = Stopwatch.GetTimestamp();
            WindowTarget.Resolve();
            var resolve = Stopwatch.GetElapsedTime(t1);
            foreach (var (f, file) in options.Screenshots)
                if (f == frame) SaveScreenshot(file, options.DataDirectory);
            long t2 = Stopwatch.GetTimestamp();
            RL.EndDrawing(); // polls input
            RenderStats.presentMilliseconds = (float)(resolve + Stopwatch.GetElapsedTime(t2)).TotalMilliseconds;
            input.Observe();
            if (frame <= 2) StartupTrace.Mark($"frame {frame} presented");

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

    /// <summary>The screenshots this run wrote, by their file as given (the caller says which were not).</summary>
    public static List<string> ScreenshotsWritten { get; } = new();

    static void SaveScreenshot(string file, string dataDirectory)
    {
        // Checked before the run too; a folder swapped in since must still not lead into the game's own files.
        if (new DataDirectory(dataDirectory).Owns(file))
        {
            Log.Error($"Screenshot could not be written: {file}: is one of the game's own files in its data directory");
            return;
        }
        // Shapes and text wait in raylib's batch until the frame ends; flush them so the shot holds them.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        byte[]? bytes = null;
        unsafe
        {
            // Encoded here and written by the game's own writer: raylib's export would follow a planted link.
            var type = ".png\0"u8;
            int size = 0;
            byte* data;
            fixed (byte* t = type) data = RL.ExportImageToMemory(image, (sbyte*)t, &size);
            if (data != null)
            {
                bytes = new ReadOnlySpan<byte>(data, size).ToArray();
                RL.MemFree(data);
            }
        }
        RL.UnloadImage(image);
        if (bytes == null || bytes.Length == 0) Log.Error($"Screenshot could not be made: {file}");
        else if (!SafeFile.TryWrite(file, bytes, out var error)) Log.Error($"Screenshot could not be written: {file}: {error}");
        else
        {
            ScreenshotsWritten.Add(file);
            Log.Info($"Screenshot saved: {file}");
        }
    }
}

using BaseSystem;
using Logo;
using Quillmark;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

internal static class Program
{
    static int Main(string[] args)
    {
        StartupTrace.Mark("Main entered");
        WindowsConsole.AttachToParent();
        var cl = CommandLine.Parse(args, out var error);
        if (cl == null)
        {
            Console.Error.WriteLine($"Quillmark: {error} (see --help)");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.Version)
        {
            Console.WriteLine($"{GameInfo.Title} {CommonDefines.GAME_VERSION}");
            return 0;
        }
        if (cl.Language != null) LocalizeTextManager.LanguageOverride = cl.Host.Language;
        if (cl.CheckContent) return cl.StageFile != null ? CheckStageFile(Console.Out, cl.StageFile) : CheckContent(Console.Out);
        MadeStage? made = null;
        if (cl.StageFile != null && (made = MadeStages.Read(cl.StageFile, out error)) == null)
        {
            Console.Error.WriteLine($"Quillmark: {error}");
            return 2;
        }
        // The window's slow first steps start now on workers, while the rest is set up here.
        Task<byte[]>? icon = null;
        if (!cl.Headless)
        {
            RaylibHost.Preload(cl.Host);
            icon = Task.Run(() => LogoIcon.Render(LogoIcon.SIZE));
        }
        // Outside input is checked before anything starts: a bad file costs one line and touches nothing.
        var run = RunSetup.Prepare(cl, out error);
        if (run == null)
        {
            Console.Error.WriteLine($"Quillmark: {error}");
            return 2;
        }
        if (made != null) MadeStagePlay.Play(made, fromMaker: false);
        GameBoot.RegisterScenes();
        StartupTrace.Mark("scenes registered");
        // A recording begun in another scene plays from that scene.
        string first = cl.Scene ?? (run.Replay?.Header?.Scene is { Length: > 0 } recorded ? recorded : QuillmarkGame.FirstScene);
        run.FirstScene = cl.Scene;
        if (!SceneManager.IsRegistered(first))
        {
            Console.Error.WriteLine($"Quillmark: unknown scene: {first} (see --help)");
            return 2;
        }
        using var log = RunLog.Start(cl.Host.DataDirectory, args, DateTime.Now);
        using var signals = QuitSignals.Listen();
        return Guarded(log, () => cl.Headless ? RunHeadless(cl, run, first) : RunWindow(cl, run, first, icon, log), () => run.RecordingPath);
    }

    /// <summary>
    /// Runs the game; an exception that nothing else caught ends the run with a crash report beside the logs
    /// and one line for the player. By then the window host has quit the engine, so the save and the input
    /// recording are written.
    /// </summary>
    internal static int Guarded(RunLog log, Func<int> body, Func<string?> replay)
    {
        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            // Another thread failed (the process ends now): still leave the report.
            if (e.ExceptionObject is Exception ex) Console.Error.WriteLine(CrashReport.Message(CrashReport.Write(log.Directory, ex, log.FilePath, replay(), DateTime.Now)));
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try { return body(); }
        catch (Exception e)
        {
            Log.Error($"Unhandled {e.GetType().Name}: {e.Message}");
            var path = CrashReport.Write(log.Directory, e, log.FilePath, replay(), DateTime.Now);
            Console.Error.WriteLine(CrashReport.Message(path));
            return 3;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= OnUnhandled; }
    }

    /// <summary>Checks the shipped stage and wave files: one line per problem, then a summary.</summary>
    internal static int CheckContent(TextWriter output, string? root = null)
    {
        var report = ContentCheck.CheckAll(root ?? Resources.Root);
        foreach (var p in report.Problems) output.WriteLine(p);
        output.WriteLine(report.Summary);
        return report.Sound ? 0 : 2;
    }

    /// <summary>Checks one made stage's file by the same rules as the game: its problems, then a summary.</summary>
    internal static int CheckStageFile(TextWriter output, string path)
    {
        string shown = Path.GetFileName(path);
        var problems = new List<ContentProblem>();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) problems.Add(new(shown, "(file)", "missing"));
            else if (info.Length > MadeStages.MAX_FILE_BYTES) problems.Add(new(shown, "(file)", $"{info.Length} bytes is more than a stage file may hold ({MadeStages.MAX_FILE_BYTES})"));
            else MadeStages.Parse(shown, File.ReadAllText(path), problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add(new(shown, "(file)", "cannot be read: " + e.Message));
        }
        foreach (var p in problems) output.WriteLine(p);
        output.WriteLine(problems.Count == 0 ? $"{shown} is sound: it plays." : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {shown}.");
        return problems.Count == 0 ? 0 : 2;
    }

    /// <summary>Seeds the random source and loads the first scene, on either host.</summary>
    static void Boot(RunSetup run, string firstScene) => GameBoot.Boot(run.Seed, run.Stage, firstScene, run.Replay?.Header?.Assists);

    static int RunHeadless(CommandLine cl, RunSetup run, string firstScene)
    {
        var platform = new HeadlessPlatform
        {
            PersistentDataPath = cl.Host.DataDirectory,
            SystemLanguage = cl.Host.Language,
        };
        if (cl.Host.Size is var (w, h)) { platform.ScreenWidth = w; platform.ScreenHeight = h; }
        using var report = run.ReportFile != null ? new RunReport() : null;
        using var host = new HeadlessHost(cl.Host.FixedDelta, platform);
        run.Attach(host.Runtime, host.Input, live: null);
        Boot(run, firstScene);
        if (cl.Host.Screenshots.Count > 0) Log.Warning("--screenshot needs the window; ignored with --headless.");
        int frames = cl.Host.Frames > 0 ? cl.Host.Frames : run.DefaultFrames ?? int.MaxValue;
        using var dump = StateDump.FromEnvironment();
        for (int i = 0; i < frames && !host.QuitRequested && !QuitSignals.Received; i++)
        {
            dump?.BeforeFrame(i);
            run.BeforeFrame(i);
            // A recording carries the window's own frame times and focus: replaying them gives the recorded run.
            host.FixedDelta = run.DeltaFor(i, cl.Host.FixedDelta);
            host.Runtime.SetFocus(run.FocusFor(i, true));
            host.Step();
        }
        bool reportFailed = report != null && !run.WriteReport(report);
        return ReplayFailed(run) || reportFailed ? 2 : 0;
    }

    static bool ReplayFailed(RunSetup run)
    {
        if (run.ReplayProblem is not { } problem) return false;
        Console.Error.WriteLine($"Quillmark: {problem}");
        return true;
    }

    static int RunWindow(CommandLine cl, RunSetup run, string firstScene, Task<byte[]>? icon, RunLog log)
    {
        if (cl.LowQuality)
        {
            QualitySettings.shadows = ShadowMode.Off;
            QualitySettings.antiAliasing = 0;
        }
        // A quality asked for by name is kept, whatever the GL renderer. Otherwise the last window run's renderer
        // says whether to open without multisampling, which cannot change once the window is open.
        QualitySettings.lowOnSoftwareGl = !cl.QualityGiven;
        if (!cl.QualityGiven && RunLog.LastGlRenderer(cl.Host.DataDirectory, log.FilePath) is { } last && RaylibHost.IsSoftwareRenderer(last))
            QualitySettings.GuessSoftwareGl();
        RunReport? report = null;
        bool reportFailed = false;
        int runFrames = 0;
        void OnQuit()
        {
            if (report != null && !run.WriteReport(report)) reportFailed = true;
            run.SaveRecording(cl.Host.DataDirectory);
        }
        try
        {
            RaylibHost.Icon = (LogoIcon.SIZE, icon?.Result ?? LogoIcon.Render(LogoIcon.SIZE));
            StartupTrace.Mark("window host called");
            int code = RaylibHost.Run(GameInfo.Title, cl.Host, runtime =>
            {
                if (run.ReportFile != null) report = new RunReport();
                Application.quitting += () => runFrames = runtime.clock.frameCount;
                var input = runtime.GetSystem<InputSystem>();
                var live = input?.Source;
                if (input != null) run.Attach(runtime, new ScriptedInput(), live, input);
                Application.quitting += OnQuit;
                RaylibHost.FrameSource = run;
                // Recordings can be watched from the game when this run is one the player plays.
                if (run.Recording && live != null) TheatreSeam.Theatre = new Theatre(cl, run, live, OnQuit);
                Boot(run, firstScene);
            });
            // A shot asked for and not taken (a frame the run never reached, a failed write) is a failure to say.
            var missing = cl.Host.Screenshots.Where(s => !RaylibHost.ScreenshotsWritten.Contains(s.File)).ToList();
            foreach (var (frame, file) in missing)
                Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Quillmark: --screenshot {frame}:{file} was not taken (the run ended at frame {runFrames})"));
            return code == 0 && (ReplayFailed(run) | reportFailed || missing.Count > 0) ? 2 : code;
        }
        finally
        {
            Application.quitting -= OnQuit;
            (TheatreSeam.Theatre as IDisposable)?.Dispose();
            TheatreSeam.Reset();
            RaylibHost.FrameSource = null;
            report?.Dispose();
        }
    }
}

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
            Terminal.Error($"Quillmark: {error} (see --help)");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.HelpText(CommandLine.ExecutableName(Environment.ProcessPath)));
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
            Terminal.Error($"Quillmark: {error}");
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
            Terminal.Error($"Quillmark: {error}");
            return 2;
        }
        if (cl.WatchFile is { } watch && WhyNotWatch(watch) is { } whyNot)
        {
            Terminal.Error($"Quillmark: {whyNot}");
            return 2;
        }
        if (made != null)
        {
            MadeStagePlay.Play(made, fromMaker: false);
            // Its recording carries the stage: it plays again without the file or the option.
            run.Carried = new ReplayHeader { MadeStage = RecordedStage.Text(made) };
        }
        GameBoot.RegisterScenes();
        StartupTrace.Mark("scenes registered");
        // A recording begun in another scene plays from that scene.
        string first = cl.Scene ?? (run.Replay?.Header?.Scene is { Length: > 0 } recorded ? recorded : QuillmarkGame.FirstScene);
        run.FirstScene = cl.Scene;
        if (!SceneManager.IsRegistered(first))
        {
            Terminal.Error($"Quillmark: unknown scene: {LogText.Quote(first)} (see --help)");
            return 2;
        }
        using var log = RunLog.Start(cl.Host.DataDirectory, args, DateTime.Now);
        // One copy at a time keeps progress in a data directory: a second one would write its whole save from
        // its own start and undo the first one's clears. It says so and stops, losing nothing.
        using var hold = new DataDirectory(cl.Host.DataDirectory).TryLock(out bool heldElsewhere, out var lockProblem);
        if (heldElsewhere)
        {
            Log.Error(AlreadyRunning(cl.Host.DataDirectory));
            // Started from a menu, nobody reads stderr: a window run says it on screen too.
            if (!cl.Headless)
                NoticeWindow.Show(GameInfo.Title, $"{GameInfo.Title} is already running",
                    $"Another copy of the game is using this data folder ({cl.Host.DataDirectory}). This one does not start, so nothing of that one's progress is overwritten. Switch to it, or close it and start again.",
                    cl.Host.Frames);
            return ALREADY_RUNNING;
        }
        if (lockProblem != null) Log.Warning($"The data folder could not be locked ({lockProblem}); another copy of the game could write over this one's progress.");
        using var signals = QuitSignals.Listen();
        return Guarded(log, () => cl.Headless ? RunHeadless(cl, run, first, log) : RunWindow(cl, run, first, icon, log), () => run.RecordingPath);
    }

    /// <summary>The exit code of a copy that found the game already running with its data folder.</summary>
    internal const int ALREADY_RUNNING = 4;

    /// <summary>The one line a second copy gives, in its log and on stderr.</summary>
    internal static string AlreadyRunning(string dataDirectory) =>
        $"{GameInfo.Title} is already running with this data folder ({LogText.Quote(dataDirectory)}): this copy does not start, so nothing of that one's progress is overwritten. Close it first, or start this one with another --data-dir.";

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
            if (e.ExceptionObject is Exception ex) Terminal.Error(CrashReport.Message(CrashReport.Write(log.Directory, ex, log.FilePath, replay(), DateTime.Now)));
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try { return body(); }
        catch (Exception e)
        {
            Log.Error($"Unhandled {e.GetType().Name}: {e.Message}");
            var path = CrashReport.Write(log.Directory, e, log.FilePath, replay(), DateTime.Now);
            Terminal.Error(CrashReport.Message(path));
            return 3;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= OnUnhandled; }
    }

    /// <summary>Why a recording cannot be watched, in one line naming the file, or null.</summary>
    static string? WhyNotWatch(string path)
    {
        var file = ReplayFile.Load(path, out var error);
        if (file == null) return error;
        return App.Theatre.Unplayable(file) is { } why ? $"{path}: {why}" : null;
    }

    /// <summary>Checks the shipped stage and wave files: one line per problem, then a summary.</summary>
    internal static int CheckContent(TextWriter output, string? root = null)
    {
        var report = ContentCheck.CheckAll(root ?? Resources.Root);
        foreach (var p in report.Problems) Terminal.Line(output, p.ToString());
        Terminal.Line(output, report.Summary);
        return report.Sound ? 0 : 2;
    }

    /// <summary>Checks one made stage's file by the same rules as the game: its problems, then a summary.</summary>
    internal static int CheckStageFile(TextWriter output, string path)
    {
        string shown = Path.GetFileName(path);
        var problems = new List<ContentProblem>();
        if (MadeStages.ReadText(path, out var why) is { } text) MadeStages.Parse(shown, text, problems);
        else problems.Add(new(shown, "(file)", why!));
        foreach (var p in problems) Terminal.Line(output, p.ToString());
        Terminal.Line(output, problems.Count == 0 ? $"{shown} is sound: it plays." : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {shown}.");
        return problems.Count == 0 ? 0 : 2;
    }

    /// <summary>Seeds the random source and loads the first scene, on either host.</summary>
    static void Boot(RunSetup run, string firstScene)
    {
        // A run recorded with the theatre had its Watch and Replays buttons: the replay lays its windows out the same.
        if (run.Replay?.Header?.Theatre == true) TheatreSeam.Theatre ??= new ReplayedTheatre();
        BootOnly(run, firstScene);
    }

    static void BootOnly(RunSetup run, string firstScene) => GameBoot.Boot(run.Seed, run.Stage, firstScene, run.Replay?.Header?.Assists, run.Replay?.Header);

    static int RunHeadless(CommandLine cl, RunSetup run, string firstScene, RunLog log)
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
        QuitSignals.WhenStuck(() =>
        {
            host.Runtime.Quit();
            if (report != null) run.WriteReport(report);
            log.Dispose();
        });
        int freezeAt = FreezeAt();
        for (int i = 0; i < frames && !host.QuitRequested && !QuitSignals.Received; i++)
        {
            if (i == freezeAt)
            {
                Log.Info($"Frame {i} frozen (QUILLMARK_FREEZE_AT_FRAME).");
                Thread.Sleep(Timeout.Infinite);
            }
            dump?.BeforeFrame(i);
            run.BeforeFrame(i);
            // A recording carries the window's own frame times and focus: replaying them gives the recorded run.
            host.FixedDelta = run.DeltaFor(i, cl.Host.FixedDelta);
            host.Runtime.SetFocus(run.FocusFor(i, true));
            host.Step();
        }
        QuitSignals.LoopEnded();
        bool reportFailed = report != null && !run.WriteReport(report);
        return ReplayFailed(run) || reportFailed ? 2 : 0;
    }

    /// <summary>
    /// QUILLMARK_FREEZE_AT_FRAME=N stops a headless run inside frame N for ever, as a frame stuck on a file or a
    /// fault would: how the tests see that a quit signal still ends the run.
    /// </summary>
    static int FreezeAt() =>
        int.TryParse(Environment.GetEnvironmentVariable("QUILLMARK_FREEZE_AT_FRAME"), out int n) && n >= 0 ? n : -1;

    static bool ReplayFailed(RunSetup run)
    {
        if (run.ReplayProblem is not { } problem) return false;
        Terminal.Error($"Quillmark: {problem}");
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
        // The live run's report as it stood when a recording began to play: a quit while watching writes it.
        string? frozen = null;
        bool quitDone = false;
        void OnQuit()
        {
            if (quitDone) return;
            quitDone = true;
            if (report != null && !(frozen != null ? run.WriteReport(frozen) : run.WriteReport(report))) reportFailed = true;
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
                if (run.Recording && live != null)
                {
                    var theatre = new Theatre(cl, run, live, OnQuit)
                    {
                        BeforeWatching = () => frozen = report != null ? run.ReportJson(report) : null,
                        BackLive = () => frozen = null,
                    };
                    TheatreSeam.Theatre = theatre;
                    if (report != null) report.Ignore = () => theatre.IsPlaying;
                    RaceBest.Keeper = new BestRuns(new DataDirectory(cl.Host.DataDirectory), run.RecordedSoFar);
                    // A stage saved in the maker is played headless beside the game to find its verdict.
                    MadeStageVerifier.Runner = VerifyRun.Run;
                }
                // A stuck frame after a quit signal: the quitting listeners write the save, the report and the
                // recording from the signal's side.
                QuitSignals.WhenStuck(() =>
                {
                    runtime.Quit();
                    // The engine may be another by now (a recording watched): the live run's files all the same.
                    OnQuit();
                    log.Dispose();
                });
                Boot(run, firstScene);
                // The recording asked for plays as the window opens, as one picked from the Replays list.
                if (cl.WatchFile != null && TheatreSeam.Theatre is Theatre t && t.Watch(cl.WatchFile) is { } notWatched) Log.Error($"Theatre: {notWatched}");
            });
            QuitSignals.LoopEnded();
            // A shot asked for and not taken (a frame the run never reached, a failed write) is a failure to say.
            var missing = cl.Host.Screenshots.Where(s => !RaylibHost.ScreenshotsWritten.Contains(s.File)).ToList();
            foreach (var (frame, file) in missing)
                Terminal.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Quillmark: --screenshot {frame}:{file} was not taken (the run ended at frame {runFrames})"));
            return code == 0 && (ReplayFailed(run) | reportFailed || missing.Count > 0) ? 2 : code;
        }
        finally
        {
            Application.quitting -= OnQuit;
            (TheatreSeam.Theatre as IDisposable)?.Dispose();
            TheatreSeam.Reset();
            RaceBest.Keeper = null;
            RaylibHost.FrameSource = null;
            report?.Dispose();
        }
    }
}

using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

/// <summary>What the command line asks of one run beyond the host: its replay, report, seed, stage and recording.</summary>
internal sealed class RunSetup : RaylibHost.IFrameSource
{
    public ReplayFile? Replay { get; private init; }
    public string? ReportFile { get; private init; }
    public string DataDirectory { get; private init; } = "";
    public int? Seed { get; private set; }
    public int? Stage { get; private init; }
    public bool Record { get; private init; }
    /// <summary>How long a headless replay runs when --frames is not given.</summary>
    public int? DefaultFrames { get; private init; }
    /// <summary>The frame time of frames a recording does not cover (or of every frame, with --fixed-dt).</summary>
    public float FixedDelta { get; private init; } = 1f / 60f;
    public bool FixedDeltaGiven { get; private init; }
    /// <summary>The first scene when not the game's own (a recording notes it), or the scene a replay began in.</summary>
    public string? FirstScene { get; set; }
    public IReadOnlySet<string>? StopAt { get; private init; }
    public string? Plan { get; private init; }

    /// <summary>How long a plan plays when neither --frames nor --stop-at ends it sooner: ten minutes of play.</summary>
    const int PLAN_FRAMES = 60 * 600;

    ReplayPlayer? m_player;
    PlanPlayer? m_plan;
    InputRecorder? m_recorder;
    EngineRuntime? m_runtime;

    /// <summary>A frame past the last scripted change, so that what it caused is seen in the report.</summary>
    const int TAIL_FRAMES = 120;

    /// <summary>Reads and checks the replay and the report path; null and one line on a fault.</summary>
    public static RunSetup? Prepare(CommandLine cl, out string? error)
    {
        error = null;
        ReplayFile? replay = null;
        if (cl.ReplayFile is { } path)
        {
            replay = ReplayFile.Load(path, out error);
            if (replay == null) return null;
            if (replay.Header is { } h)
            {
                if (h.Version.Length > 0 && h.Version != CommonDefines.GAME_VERSION)
                {
                    error = $"{path}: header.version: recorded with version {LogText.Quote(h.Version)}; this is version {CommonDefines.GAME_VERSION}";
                    return null;
                }
                if (h.ContentHash.Length > 0 && h.ContentHash != ContentHash.Current)
                {
                    error = $"{path}: header.contentHash: recorded with other content ({LogText.Quote(h.ContentHash)}; this build's is {ContentHash.Current})";
                    return null;
                }
                if (CarriedProblem(h) is { } bad)
                {
                    error = $"{path}: {bad}";
                    return null;
                }
            }
        }
        if (cl.ReportFile is { } report && OutputFile.Check(report, cl.Host.DataDirectory) is { } why)
        {
            error = $"{report}: {why}";
            return null;
        }
        if (!cl.Headless)
            foreach (var (_, shot) in cl.Host.Screenshots)
                if (CheckScreenshot(shot, cl.Host.DataDirectory) is { } bad)
                {
                    error = $"{shot}: {bad}";
                    return null;
                }
        int? seed = cl.Seed ?? replay?.Header?.Seed;
        bool record = replay == null && cl.Plan == null && !cl.Headless;
        // A recording must know its seed to play again; the window picks one when none is given.
        if (record && seed == null) seed = Environment.TickCount & 0x7fffffff;
        int? frames = cl.Plan != null ? PLAN_FRAMES : null;
        if (replay != null)
            frames = replay.Header is { Deltas.Count: > 0 } hd ? hd.Deltas.Count : new ReplayPlayer(replay).EndFrame + TAIL_FRAMES;
        return new RunSetup
        {
            Replay = replay,
            ReplayPath = cl.ReplayFile,
            ReportFile = cl.ReportFile,
            DataDirectory = cl.Host.DataDirectory,
            Seed = seed,
            Stage = cl.Stage ?? replay?.Header?.Stage,
            Record = record,
            DefaultFrames = frames,
            FixedDelta = cl.Host.FixedDelta,
            FixedDeltaGiven = cl.FixedDeltaGiven,
            StopAt = cl.StopAt,
            Plan = cl.Plan,
        };
    }

    /// <summary>Why a stage the recording carries cannot be played ("header.madeStage: …"), or null.</summary>
    public static string? CarriedProblem(ReplayHeader h)
    {
        RecordedStage.Read(h.MadeStage, "madeStage", out var made);
        RecordedStage.Read(h.Maker, "maker", out var maker);
        return made ?? maker;
    }

    /// <summary>
    /// Why a screenshot cannot be written there, checked before the run; a missing folder is made only when
    /// the folder it would sit in exists (a mistyped path makes nothing anywhere).
    /// </summary>
    static string? CheckScreenshot(string file, string dataDirectory)
    {
        try
        {
            // Nothing is made inside the game's own folders, not even the shot's folder.
            if (new DataDirectory(dataDirectory).Owns(file)) return OutputFile.Check(file, dataDirectory);
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir) && Path.GetDirectoryName(dir) is { } parent && Directory.Exists(parent))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"its folder cannot be made: {e.Message}";
        }
        return OutputFile.Check(file, dataDirectory);
    }

    /// <summary>Puts the replay (or the recorder) between the devices and the engine's input.</summary>
    public void Attach(EngineRuntime runtime, ScriptedInput script, IPlatformInput? live, InputSystem? system = null)
    {
        m_runtime = runtime;
        if (Replay != null) m_player = new ReplayPlayer(Replay);
        if (Plan != null)
        {
            m_player = new ReplayPlayer(BalancePlans.StartFile());
            m_plan = new PlanPlayer(Plan, m_player);
        }
        m_plan?.Listen();
        if (StopAt != null) StopAtEvents();
        if (Record && live != null)
            m_recorder = new InputRecorder
            {
                Seed = Seed, Stage = Stage, Scene = FirstScene ?? "",
                MadeStage = Carried.MadeStage, FromMaker = Carried.FromMaker, Maker = Carried.Maker,
                MakerTab = Carried.MakerTab, MakerWave = Carried.MakerWave,
            };
        if (m_player == null && m_recorder == null) return;
        system ??= runtime.GetSystem<InputSystem>();
        if (system != null) system.Source = new ReplayInput(script, live, m_player, m_recorder);
    }

    void StopAtEvents()
    {
        var previous = GameEvents.Listener;
        GameEvents.Listener = (type, value) =>
        {
            // The report hears the event first: a run stopped by it still lists it.
            previous?.Invoke(type, value);
            // The frame ends as usual; the host stops before the next one.
            if (StopAt!.Contains(type)) Application.Quit();
        };
    }

    /// <summary>What the run does before each frame on either host, beyond its delta and focus: the plan's due strokes.</summary>
    public void BeforeFrame(int frame) => m_plan?.BeforeFrame(frame);

    /// <summary>
    /// A replay's frame time, on either host: the recorded run's own where it has them (unless --fixed-dt is
    /// given), else the fixed delta. The window's clock is not used, so a window replay runs as the headless one.
    /// </summary>
    public float DeltaFor(int frame, float own)
    {
        if (Replay == null) return own;
        return FixedDeltaGiven ? FixedDelta : Replay.DeltaAt(frame, FixedDelta);
    }

    /// <summary>The focus for this frame: the replay's while it plays, else the window's.</summary>
    public bool FocusFor(int frame, bool own) => m_player?.FocusAt(frame, own) ?? own;

    void RaylibHost.IFrameSource.BeforeFrame(int frame, ref float delta, ref bool focused, ref bool fullscreenKey)
    {
        BeforeFrame(frame);
        delta = DeltaFor(frame, delta);
        focused = FocusFor(frame, focused);
        if (m_player != null && frame < m_player.EndFrame) fullscreenKey = m_player.HostKeyAt(frame);
        m_recorder?.BeforeFrame(frame, focused, fullscreenKey);
    }

    /// <summary>Writes the report; on failure says so in one line and returns false.</summary>
    public bool WriteReport(RunReport report) => ReportFile == null || WriteReport(ReportJson(report));

    /// <summary>The report as the running game stands now (the theatre keeps the live run's while another plays).</summary>
    public string ReportJson(RunReport report) => report.ToJson(m_runtime?.clock.frameCount ?? 0, Time.unscaledTime);

    public bool WriteReport(string json)
    {
        if (ReportFile == null) return true;
        if (RunReport.TryWrite(ReportFile, json, DataDirectory, out var why)) return true;
        Terminal.Error($"Quillmark: {ReportFile}: {why}");
        return false;
    }

    /// <summary>
    /// The stages the run's recording carries from its start: the made stage it plays (--stage-file, or one
    /// begun in the window) and the maker's stage then. A replay's own are in its header.
    /// </summary>
    public ReplayHeader Carried { get; set; } = new();

    /// <summary>
    /// A made stage begins in a recorded window run: the recording so far is kept as it is, and the next
    /// <see cref="Attach"/> begins a new one from the stage's start, with a seed of its own and the stages it needs,
    /// so that it plays alone anywhere.
    /// </summary>
    public void BeginSegment(ReplayHeader carried, string dataDirectory)
    {
        SaveRecording(dataDirectory);
        m_recorder = null;
        Seed = Environment.TickCount & 0x7fffffff;
        FirstScene = QuillmarkGame.GAME_SCENE;
        Carried = carried;
    }

    /// <summary>Whether this run records the player's input (a window run with no replay).</summary>
    public bool Recording => m_recorder != null;

    /// <summary>The player's input so far, as a replay (the theatre watches it).</summary>
    public ReplayFile? RecordedSoFar() => m_recorder?.ToReplay();

    /// <summary>
    /// Puts this run back into a fresh engine after the theatre: the run so far is replayed into it (the player's
    /// input waits until it has played) and recording goes on where it stopped.
    /// </summary>
    public void Reattach(EngineRuntime runtime, ReplayFile soFar, IPlatformInput live)
    {
        m_runtime = runtime;
        var system = runtime.GetSystem<InputSystem>();
        int frames = soFar.Header?.Deltas.Count ?? 0;
        if (system != null) system.Source = new ReplayInput(new ScriptedInput(), live, new ReplayPlayer(soFar), m_recorder) { LiveFrom = frames };
    }

    /// <summary>
    /// One line for the console when the replay could not be played as written (exit code 2), else null.
    /// </summary>
    public string? ReplayProblem => m_player?.Problem is { } p ? $"{ReplayPath}: {p}" : null;

    public string? ReplayPath { get; private init; }

    InputRecorder? m_saved;

    /// <summary>The recording this run wrote, once it has (a crash report links to it).</summary>
    public string? RecordingPath { get; private set; }

    public void SaveRecording(string dataDirectory)
    {
        // Saved once: a run left by every way out at once (a quit while the way back runs) keeps one file.
        if (m_recorder == null || m_saved == m_recorder) return;
        m_saved = m_recorder;
        var path = m_recorder.Save(dataDirectory, DateTime.Now);
        RecordingPath = path ?? RecordingPath;
        if (path != null) Log.Info($"Input recorded: {path}");
    }
}

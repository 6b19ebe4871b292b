using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>What the command line asks of one run beyond the host: its replay, report, seed, stage and recording.</summary>
internal sealed class RunSetup
{
    public ReplayFile? Replay { get; private init; }
    public string? ReportFile { get; private init; }
    public int? Seed { get; private init; }
    public int? Stage { get; private init; }
    public bool Record { get; private init; }
    /// <summary>How long a headless replay runs when --frames is not given.</summary>
    public int? DefaultFrames { get; private init; }

    ReplayPlayer? m_player;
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
                    error = $"{path}: header.version: recorded with version {h.Version}; this is version {CommonDefines.GAME_VERSION}";
                    return null;
                }
                if (h.ContentHash.Length > 0 && h.ContentHash != ContentHash.Current)
                {
                    error = $"{path}: header.contentHash: recorded with other content ({h.ContentHash}; this build's is {ContentHash.Current})";
                    return null;
                }
            }
        }
        if (cl.ReportFile is { } report && RunReport.CheckWritable(report) is { } why)
        {
            error = $"{report}: {why}";
            return null;
        }
        int? seed = cl.Seed ?? replay?.Header?.Seed;
        bool record = replay == null && !cl.Headless;
        // A recording must know its seed to play again; the window picks one when none is given.
        if (record && seed == null) seed = Environment.TickCount & 0x7fffffff;
        int? frames = null;
        if (replay != null)
            frames = replay.Header is { Deltas.Count: > 0 } hd ? hd.Deltas.Count : new ReplayPlayer(replay).EndFrame + TAIL_FRAMES;
        return new RunSetup
        {
            Replay = replay,
            ReportFile = cl.ReportFile,
            Seed = seed,
            Stage = cl.Stage ?? replay?.Header?.Stage,
            Record = record,
            DefaultFrames = frames,
        };
    }

    /// <summary>Puts the replay (or the recorder) between the devices and the engine's input.</summary>
    public void Attach(EngineRuntime runtime, ScriptedInput script, IPlatformInput? live, InputSystem? system = null)
    {
        m_runtime = runtime;
        if (Replay != null) m_player = new ReplayPlayer(Replay);
        if (Record && live != null) m_recorder = new InputRecorder { Seed = Seed, Stage = Stage };
        if (m_player == null && m_recorder == null) return;
        system ??= runtime.GetSystem<InputSystem>();
        if (system != null) system.Source = new ReplayInput(script, live, m_player, m_recorder);
    }

    /// <summary>Writes the report; on failure says so in one line and returns false.</summary>
    public bool WriteReport(RunReport report)
    {
        if (ReportFile == null) return true;
        try
        {
            int frames = m_runtime?.clock.frameCount ?? 0;
            RunReport.Write(ReportFile, report.ToJson(frames, Time.unscaledTime));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quillmark: {ReportFile}: cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The recording this run wrote, once it has (a crash report links to it).</summary>
    public string? RecordingPath { get; private set; }

    public void SaveRecording(string dataDirectory)
    {
        if (m_recorder == null) return;
        var path = m_recorder.Save(dataDirectory, DateTime.Now);
        RecordingPath = path ?? RecordingPath;
        if (path != null) Log.Info($"Input recorded: {path}");
    }
}

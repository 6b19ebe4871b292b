using System.Diagnostics;
using System.Globalization;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

/// <summary>
/// Plays recordings in the open window: the run just played, from the start of its stage, or any file in the
/// replay folder. Every jump starts the engine afresh and runs it silently to the frame asked for, so it lands
/// on the state watching would reach. While a recording plays the game reads and writes a scratch copy of the
/// save, so nothing the player keeps changes. Leaving goes back where the player was: after the run just played,
/// that run is replayed to its last frame and the player takes over again; from the title, a new game starts.
/// </summary>
internal sealed class Theatre : TheatreSeam.ITheatre, RaylibHost.IPlayback, RaylibHost.IFrameSource, IDisposable
{
    enum Mode { Live, Watching, Returning }

    public static readonly int[] Speeds = [1, 2, 4];

    readonly CommandLine m_cl;
    readonly RunSetup m_live;
    readonly IPlatformInput m_liveInput;
    readonly Action m_onQuit;
    readonly string m_dataDir;
    readonly string m_scratch;
    // The save as this recording began: the way back replays the run from it.
    byte[]? m_saveAtStart;

    Mode m_mode = Mode.Live;
    bool m_fromLiveRun;
    ReplayFile? m_watched;
    string m_watchedName = "";
    ReplayPlayer? m_focus;
    ReplayFile? m_liveSoFar;
    int m_frame, m_target, m_first, m_total;
    readonly PlaybackBar m_bar = new() { CleanName = CleanName };

    public Theatre(CommandLine cl, RunSetup live, IPlatformInput liveInput, Action onQuit)
    {
        m_cl = cl;
        m_live = live;
        m_liveInput = liveInput;
        m_onQuit = onQuit;
        m_dataDir = cl.Host.DataDirectory;
        m_scratch = new DataDirectory(m_dataDir).TheatreScratchFolder;
        m_saveAtStart = ReadSave(m_dataDir);
    }

    /// <summary>Told as a recording begins to play over the live run, and once the live run is back.</summary>
    public Action? BeforeWatching { get; init; }
    public Action? BackLive { get; init; }

    public int Speed { get; private set; } = 1;
    public bool Paused { get; private set; }
    public bool IsPlaying => m_mode != Mode.Live;
    /// <summary>The frame the watched engine stands at, the first frame of the timeline and its end.</summary>
    public (int Frame, int First, int Total) Position => (m_frame, m_first, m_total);
    public bool Jumping => m_frame < m_target;

    static string SavePath(string dir) => new DataDirectory(dir).SavePath;

    static byte[]? ReadSave(string dir)
    {
        var path = SavePath(dir);
        return SafeFile.Kind(path, followLinks: true) == FileKind.Missing ? null : SafeFile.TryRead(path, TarnLib.LocalSaveData.MAX_FILE_BYTES, out _);
    }

    // ---- what the game asks ----

    public bool CanWatchLastRun => m_mode == Mode.Live;

    public void WatchLastRun()
    {
        if (m_mode != Mode.Live) return;
        var soFar = m_live.RecordedSoFar();
        if (soFar == null) return;
        BeforeWatching?.Invoke();
        TheatreSeam.HoldLive();
        m_liveSoFar = soFar;
        m_fromLiveRun = true;
        Start(soFar, "", Math.Min(TheatreSeam.StageStartFrame, FramesOf(soFar)));
    }

    public string? Watch(string path)
    {
        if (m_mode != Mode.Live) return null;
        var file = ReplayFile.Load(path, out var error);
        if (file == null) return error;
        if (Unplayable(file) is { } why) return why;
        BeforeWatching?.Invoke();
        TheatreSeam.HoldLive();
        m_liveSoFar = null;
        m_fromLiveRun = false;
        Start(file, Path.GetFileNameWithoutExtension(path), 0);
        return null;
    }

    /// <summary>Why a recording cannot be watched here (another version or other content), or null.</summary>
    public static string? Unplayable(ReplayFile file) => file.Header is { } h ? Unplayable(h.Version, h.ContentHash) ?? RunSetup.CarriedProblem(h) : null;

    static string? Unplayable(string version, string contentHash)
    {
        if (version.Length > 0 && version != CommonDefines.GAME_VERSION) return $"recorded with version {LogText.Quote(version)}; this is version {CommonDefines.GAME_VERSION}";
        if (contentHash.Length > 0 && contentHash != ContentHash.Current) return "recorded with other stage content";
        return null;
    }

    public static string Folder(string dataDir) => new DataDirectory(dataDir).ReplaysFolder;

    public IReadOnlyList<TheatreSeam.Recording> List() => ListIn(Folder(m_dataDir));

    /// <summary>
    /// Every recording in the folder, newest first, by name and date only: nothing of a file is read here, so the
    /// list opens at once however many and however large they are. <see cref="Describe"/> reads each one's header.
    /// </summary>
    public static IReadOnlyList<TheatreSeam.Recording> ListIn(string dir)
    {
        var list = new List<TheatreSeam.Recording>();
        string[] files;
        try { files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json") : []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        foreach (var f in files)
        {
            DateTime when;
            try { when = File.GetLastWriteTime(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            list.Add(new TheatreSeam.Recording(f, Path.GetFileNameWithoutExtension(f), null, when, "", 0f, null, Read: false));
        }
        list.Sort(static (a, b) => b.When.CompareTo(a.When));
        return list;
    }

    /// <summary>The list with every row read and checked, in one go (a bench or a test; the window fills its rows as they come).</summary>
    public static IReadOnlyList<TheatreSeam.Recording> ReadAll(string dir) => [.. ListIn(dir).Select(r => Check(Describe(r)))];

    TheatreSeam.Recording TheatreSeam.ITheatre.Describe(TheatreSeam.Recording listed) => Describe(listed);
    TheatreSeam.Recording TheatreSeam.ITheatre.Check(TheatreSeam.Recording described) => Check(described);

    /// <summary>The recording with its header read: stage, outcome, length, and why it cannot be watched here.</summary>
    public static TheatreSeam.Recording Describe(TheatreSeam.Recording listed)
    {
        // The theatre reads a recording whole to play it: past the bound it never could.
        try
        {
            long length = new FileInfo(listed.Path).Length;
            if (length > ReplayFile.MaxFileBytes) return listed with { Read = true, Outcome = "", Problem = $"too large (more than {ReplayFile.MaxFileBytes} bytes)" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var head = ReplayHead.Read(listed.Path, out var error);
        if (head == null) return listed with { Read = true, Outcome = "", Problem = error ?? "cannot be read" };
        return listed with { Read = true, Stage = head.Stage, Outcome = head.Outcome, Seconds = (float)head.Seconds, Problem = Unplayable(head.Version, head.ContentHash) };
    }

    /// <summary>Files up to this size are read whole while the list shows, so that damage past the header shows there.</summary>
    public const long CHECK_WHOLE_BYTES = 8L * 1024 * 1024;

    /// <summary>The described recording read whole when it is small enough: a fault anywhere is its problem.</summary>
    public static TheatreSeam.Recording Check(TheatreSeam.Recording described)
    {
        if (described.Problem != null) return described;
        try { if (new FileInfo(described.Path).Length > CHECK_WHOLE_BYTES) return described; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return described; }
        var file = ReplayFile.Load(described.Path, out var error);
        if (file == null) return described with { Outcome = "", Problem = error ?? "cannot be read" };
        if (Unplayable(file) is { } why) return described with { Problem = why };
        // Read whole, the header is known wherever the file put it; without frame times a recording is as long
        // as its input, as the timeline counts it.
        var h = file.Header;
        float seconds = h is { Deltas.Count: > 0 } ? (float)h.Deltas.Sum(d => (double)d) : FramesOf(file) / 60f;
        return described with { Stage = h?.Stage, Outcome = h?.Outcome ?? "", Seconds = seconds };
    }

    public bool OpenFolder()
    {
        string dir = Folder(m_dataDir);
        try
        {
            Directory.CreateDirectory(dir);
            // The folder is handed over as one argument, never through a shell.
            string? opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : FindOnPath("xdg-open");
            if (opener == null) return false;
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(dir);
            using var p = Process.Start(info);
            return p != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            Log.Warning($"The replay folder could not be opened: {e.Message}");
            return false;
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>A copy of the watched recording under a name the player gave, in the replay folder; its path, or null and why.</summary>
    public string? SaveCopy(string name, out string? error)
    {
        error = null;
        var clean = CleanName(name);
        if (clean.Length == 0)
        {
            error = "a name needs a letter or a digit";
            return null;
        }
        if (m_watched == null) return null;
        try
        {
            var dir = Folder(m_dataDir);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, clean + ".json");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, clean + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            m_watched.Save(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Letters, digits, spaces, dashes and underscores, at most 40; never a path, never a recording's own "replay-" name.</summary>
    public static string CleanName(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in name)
        {
            if (sb.Length >= PlaybackBar.MaxName) break;
            if (char.IsLetterOrDigit(c) || c == '-' || c == '_') sb.Append(c);
            else if (c == ' ' && sb.Length > 0) sb.Append(' ');
        }
        var s = sb.ToString().Trim();
        if (s.StartsWith("replay-", StringComparison.OrdinalIgnoreCase)) s = "my " + s;
        return s;
    }

    // ---- watching ----

    static int FramesOf(ReplayFile f) => f.Header is { Deltas.Count: > 0 } h ? h.Deltas.Count : new ReplayPlayer(f).EndFrame + 120;

    void Start(ReplayFile file, string name, int from)
    {
        m_watched = file;
        m_watchedName = name;
        m_mode = Mode.Watching;
        m_first = from;
        m_total = FramesOf(file);
        Paused = false;
        Speed = 1;
        m_bar.Reset();
        m_lastMessage = "";
        m_title = StageLabel();
        m_texts = Texts();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Theatre: watching {(name.Length > 0 ? name : "the run just played")} from frame {from} of {m_total}."));
        RunFromStart(from);
    }

    /// <summary>The watched recording, from its first frame, run silently to <paramref name="target"/>.</summary>
    void RunFromStart(int target)
    {
        var file = m_watched!;
        m_focus = new ReplayPlayer(file);
        // The run just played starts from the save it began with; any other recording from the save as it is.
        PrepareScratch(m_fromLiveRun ? m_saveAtStart : ReadSave(m_dataDir));
        RaylibHost.FrameSource = this;
        RaylibHost.Playback = this;
        TheatreSeam.IsWatching = true;
        m_frame = 0;
        m_target = target;
        RaylibHost.Restart(runtime =>
        {
            GameBoot.ForgetStatics();
            var system = runtime.GetSystem<InputSystem>();
            if (system != null) system.Source = new ReplayInput(new ScriptedInput(), null, new ReplayPlayer(file), null);
            var h = file.Header;
            GameBoot.Boot(h?.Seed, h?.Stage, h is { Scene.Length: > 0 } ? h.Scene : QuillmarkGame.FirstScene, h?.Assists, h);
            // Closing the window or a signal while watching still leaves the live run's report and recording.
            Application.quitting += m_onQuit;
        }, m_scratch);
    }

    void PrepareScratch(byte[]? save)
    {
        try
        {
            if (Directory.Exists(m_scratch)) Directory.Delete(m_scratch, recursive: true);
            Directory.CreateDirectory(m_scratch);
            if (save != null && !SafeFile.TryWrite(SavePath(m_scratch), save, out var error))
                Log.Warning($"The theatre's scratch save could not be written: {error}");
            // A recording begun on the title picks made stages from the list: the watched game finds the same
            // names (one that begins with a made stage carries it and needs none).
            CopyStages(m_dataDir, m_scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The theatre's scratch folder could not be prepared: {e.Message}");
        }
    }

    /// <summary>At most this many stage files are carried over, as many as a list could ever show and more.</summary>
    internal const int MAX_STAGES_COPIED = 1000;

    /// <summary>
    /// Made stages are played by picking them in "My stages": the watched game must list the same names in the
    /// same order. Only what that needs is copied: each stage file's name, and its bytes when it is a regular
    /// file within a stage file's bound, read as every outside file is. Any other (a pipe, a device, a link to
    /// one, a file too large) stands as an empty file, which lists as unplayable as its original does.
    /// </summary>
    internal static void CopyStages(string dataDir, string scratch)
    {
        var from = new DataDirectory(dataDir).StagesFolder;
        if (SafeFile.Kind(from, followLinks: true) != FileKind.Directory) return;
        var to = new DataDirectory(scratch).StagesFolder;
        Directory.CreateDirectory(to);
        var names = Directory.GetFiles(from, "*" + MadeStages.EXTENSION).Order(StringComparer.Ordinal).Take(MAX_STAGES_COPIED);
        foreach (var f in names)
        {
            var bytes = SafeFile.Kind(f, followLinks: true) == FileKind.Regular ? SafeFile.TryRead(f, MadeStages.MAX_FILE_BYTES, out _) : null;
            SafeFile.TryWrite(Path.Combine(to, Path.GetFileName(f)), bytes ?? [], out _);
        }
    }

    public void TogglePause()
    {
        if (m_mode != Mode.Watching) return;
        // At the end, play starts again from the beginning, and plays.
        if (m_frame >= m_total)
        {
            Seek(m_first);
            Paused = false;
        }
        else Paused = !Paused;
    }

    public void SetSpeed(int speed)
    {
        if (Array.IndexOf(Speeds, speed) >= 0) Speed = speed;
    }

    /// <summary>Jumps to a frame of the recording: forward by running on silently, back by starting afresh.</summary>
    public void Seek(int frame)
    {
        if (m_mode != Mode.Watching || m_watched == null) return;
        frame = Math.Clamp(frame, m_first, m_total);
        if (frame >= m_frame) m_target = frame;
        else RunFromStart(frame);
    }

    /// <summary>Back where the player was.</summary>
    public void Leave()
    {
        if (m_mode != Mode.Watching) return;
        TheatreSeam.ReleaseLive();
        m_watched = null;
        if (m_fromLiveRun && m_liveSoFar != null) Return(m_liveSoFar);
        else NewGame();
    }

    // The run just played is replayed from the save it began with, silently, to its last frame; then the
    // player's input and the recording go on, and the game writes its own save again.
    void Return(ReplayFile soFar)
    {
        m_mode = Mode.Returning;
        TheatreSeam.IsWatching = false;
        m_focus = new ReplayPlayer(soFar);
        PrepareScratch(m_saveAtStart);
        RaylibHost.FrameSource = this;
        RaylibHost.Playback = this;
        m_frame = 0;
        m_first = 0;
        m_total = m_target = FramesOf(soFar);
        RaylibHost.Restart(runtime =>
        {
            GameBoot.ForgetStatics();
            Application.quitting += m_onQuit;
            m_live.Reattach(runtime, soFar, m_liveInput);
            GameBoot.Boot(m_live.Seed, m_live.Stage, m_live.FirstScene ?? QuillmarkGame.FirstScene, soFar.Header?.Assists, soFar.Header);
        }, m_scratch);
    }

    /// <summary>
    /// A made stage begins in the live run: the recording so far is kept, and the stage starts in a fresh engine
    /// with a recording of its own that carries it (and the maker's stage, when it came from the maker), so that
    /// watching it, the way back and --replay anywhere start from exactly where the live run did.
    /// </summary>
    public bool PlayMadeStage(MadeStage stage, bool fromMaker)
    {
        if (m_mode != Mode.Live || !m_live.Recording) return false;
        // The player's own maker goes on after the stage (its file, its undo); the recording carries what it shows.
        var session = fromMaker ? StageMakerScene.Session : null;
        var carried = new ReplayHeader
        {
            MadeStage = RecordedStage.Text(stage),
            FromMaker = fromMaker,
            Maker = session != null ? MadeStages.Serialize(session.File) : "",
            MakerTab = session?.Tab ?? 0,
            MakerWave = session?.WaveShown ?? 0,
        };
        // The save as it stands now is the one the stage starts from.
        TarnLib.LocalSaveData.instance?.Save();
        m_live.BeginSegment(carried, m_dataDir);
        m_saveAtStart = ReadSave(m_dataDir);
        RaylibHost.Restart(runtime =>
        {
            GameBoot.ForgetStatics();
            Application.quitting += m_onQuit;
            m_live.Attach(runtime, new ScriptedInput(), m_liveInput, runtime.GetSystem<InputSystem>());
            GameBoot.Boot(m_live.Seed, m_live.Stage, QuillmarkGame.GAME_SCENE, null, carried);
            if (session != null) StageMakerScene.Session = session;
        }, null);
        return true;
    }

    // From the title: the recording so far is kept, and a new one begins with a new game.
    void NewGame()
    {
        m_live.SaveRecording(m_dataDir);
        m_mode = Mode.Live;
        BackLive?.Invoke();
        TheatreSeam.IsWatching = false;
        RaylibHost.Playback = null;
        RaylibHost.FrameSource = m_live;
        m_saveAtStart = ReadSave(m_dataDir);
        RaylibHost.Restart(runtime =>
        {
            GameBoot.ForgetStatics();
            Application.quitting += m_onQuit;
            var system = runtime.GetSystem<InputSystem>();
            m_live.FirstScene = QuillmarkGame.GAME_SCENE;
            // A new game of the campaign: the made stage a last segment carried is not this recording's.
            m_live.Carried = new ReplayHeader();
            m_live.Attach(runtime, new ScriptedInput(), m_liveInput, system);
            GameBoot.Boot(m_live.Seed, m_live.Stage, QuillmarkGame.GAME_SCENE);
        }, null);
    }

    /// <summary>The scratch folder goes with the window.</summary>
    public void Dispose()
    {
        TheatreSeam.ReleaseLive();
        try { if (Directory.Exists(m_scratch)) Directory.Delete(m_scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- the window asks ----

    int RaylibHost.IPlayback.FramesBeforePresent(out bool jump)
    {
        jump = m_frame < m_target;
        if (jump) return m_target - m_frame;
        if (m_mode == Mode.Returning)
        {
            // Back on the run's last frame: this present shows it, the next frame is the player's.
            FinishReturn();
            return 0;
        }
        if (Paused || m_frame >= m_total) return 0;
        return Math.Min(Speed, m_total - m_frame);
    }

    void FinishReturn()
    {
        m_mode = Mode.Live;
        BackLive?.Invoke();
        RaylibHost.Playback = null;
        RaylibHost.FrameSource = m_live;
        RaylibHost.DataDirectory = m_dataDir;
    }

    void RaylibHost.IPlayback.Ran(int frames)
    {
        m_frame += frames;
        // The end of the recording: it stops there, and a press of play starts it again.
        if (m_mode == Mode.Watching && m_frame >= m_total) Paused = true;
    }

    void RaylibHost.IPlayback.DrawOverlay(FontService fonts)
    {
        if (m_mode == Mode.Returning)
        {
            m_bar.DrawBusy(fonts, ScreenKit.T("THEATRE_RETURNING", "Back to the game…"), m_total > 0 ? m_frame / (float)m_total : 1f);
            return;
        }
        // Before the timeline's first frame the run before the stage plays silently: a plain screen, not its windows.
        var state = new PlaybackBar.State(m_frame, m_first, m_total, Paused, Speed, Jumping,
            m_watched?.Header?.Deltas is { Count: > 0 } d ? d : null, m_title, m_lastMessage, Curtain: Jumping && m_frame < m_first,
            WindowOpen: m_mode == Mode.Watching && (Holds.Current.IsHeld(Hold.Manual) || Holds.Current.IsHeld(Hold.Settings)));
        var act = m_bar.Draw(fonts, state, m_texts);
        // Every action the bar took is in the log: a report of a click that did nothing can be checked.
        if (act.Kind != PlaybackBar.ActionKind.None) Log.Info(string.Create(CultureInfo.InvariantCulture, $"Theatre: {act.Kind} {act.Value}."));
        switch (act.Kind)
        {
            case PlaybackBar.ActionKind.TogglePause: TogglePause(); break;
            case PlaybackBar.ActionKind.Speed: SetSpeed(act.Value); break;
            case PlaybackBar.ActionKind.Seek: Seek(act.Value); break;
            case PlaybackBar.ActionKind.Leave: Leave(); break;
            case PlaybackBar.ActionKind.OpenFolder:
                m_lastMessage = OpenFolder() ? "" : Folder(m_dataDir);
                break;
            case PlaybackBar.ActionKind.Save:
                var path = SaveCopy(act.Text, out var error);
                m_lastMessage = path != null ? ScreenKit.Format(ScreenKit.T("THEATRE_SAVED", "Saved as {0}"), Path.GetFileNameWithoutExtension(path)) : error ?? "";
                break;
        }
    }

    string m_lastMessage = "";
    // Made once a recording starts: the bar is drawn every frame.
    string m_title = "";
    PlaybackBar.Texts m_texts;

    string StageLabel()
    {
        string watching = ScreenKit.T("THEATRE_WATCHING", "Watching");
        return m_watched?.Header?.Stage is int s ? watching + ScreenKit.T("THEATRE_SEPARATOR", " · ") + GameSceneBuilder.StageTitle(s) : watching;
    }

    static PlaybackBar.Texts Texts() => new(
        ScreenKit.T("THEATRE_LEAVE", "Leave"), ScreenKit.T("THEATRE_SAVE", "Save replay"), ScreenKit.T("THEATRE_OPEN_FOLDER", "Open folder"),
        ScreenKit.T("THEATRE_SAVE_PROMPT", "Name the copy, then press Enter:"), ScreenKit.T("THEATRE_JUMPING", "Jumping…"),
        ScreenKit.T("THEATRE_END", "End of the recording"), ScreenKit.T("THEATRE_SAVE_AS", "Saved as: {0}"));

    void RaylibHost.IFrameSource.BeforeFrame(int frame, ref float delta, ref bool focused, ref bool fullscreenKey)
    {
        var file = m_mode == Mode.Returning ? m_liveSoFar : m_watched;
        delta = file?.DeltaAt(frame, 1f / 60f) ?? 1f / 60f;
        focused = m_focus?.FocusAt(frame, true) ?? true;
    }
}

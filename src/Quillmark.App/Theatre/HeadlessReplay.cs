using System.Diagnostics;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// A recording played in this process with no window, as fast as it goes: what the theatre's jump does in the
/// window, for tests and benches. Each play starts from forgotten statics, as a jump does.
/// </summary>
internal static class HeadlessReplay
{
    public sealed record Result(string StateHash, JsonElement Report, int Frames, double WallSeconds)
    {
        /// <summary>The input as played: the file's, with a plan's strokes where one was given.</summary>
        public ReplayFile? Played { get; init; }
        /// <summary>The state hash after each frame asked for by <c>hashAt</c>.</summary>
        public IReadOnlyDictionary<int, string> Hashes { get; init; } = new Dictionary<int, string>();
    }

    /// <param name="frames">Frames to run; the recording's own length when null.</param>
    /// <param name="plan">A balance plan's name (as <c>--plan</c> takes it) played on top of the file.</param>
    /// <param name="hashAt">Frames after which the state hash is taken on the way (frames run, counted from 1).</param>
    public static Result Play(ReplayFile file, string dataDirectory, int? frames = null, int? seed = null, int? stage = null, string? scene = null, Action? atEnd = null, string? plan = null,
        IReadOnlyCollection<int>? hashAt = null)
    {
        var hashes = new Dictionary<int, string>();
        GameBoot.ForgetStatics();
        // The window's data folder always exists; so must this one, or the save has nowhere to go.
        Directory.CreateDirectory(dataDirectory);
        var platform = new HeadlessPlatform { PersistentDataPath = dataDirectory };
        var h = file.Header;
        int total = frames ?? (h is { Deltas.Count: > 0 } ? h.Deltas.Count : new ReplayPlayer(file).EndFrame + 120);
        var focus = new ReplayPlayer(file);
        var listener = GameEvents.Listener;
        using var report = new RunReport();
        var player = new ReplayPlayer(file);
        var planner = plan != null ? new PlanPlayer(plan, player) : null;
        planner?.Listen();
        string json;
        string hash;
        var theatre = TheatreSeam.Theatre;
        if (h?.Theatre == true && theatre == null) TheatreSeam.Theatre = new ReplayedTheatre();
        var watch = Stopwatch.StartNew();
        using (var host = new HeadlessHost(1f / 60f, platform))
        {
            var system = host.Runtime.GetSystem<InputSystem>();
            if (system != null) system.Source = new ReplayInput(host.Input, null, player, null);
            GameBoot.Boot(seed ?? h?.Seed, stage ?? h?.Stage, scene ?? (h is { Scene.Length: > 0 } ? h.Scene : QuillmarkGame.FirstScene), h?.Assists, h);
            for (int i = 0; i < total && !host.QuitRequested; i++)
            {
                host.FixedDelta = file.DeltaAt(i, 1f / 60f);
                host.Runtime.SetFocus(focus.FocusAt(i, true));
                planner?.BeforeFrame(i);
                host.Step();
                if (hashAt != null && hashAt.Contains(i + 1)) hashes[i + 1] = RunReport.StateHash();
            }
            watch.Stop();
            hash = RunReport.StateHash();
            atEnd?.Invoke();
            json = report.ToJson(host.Runtime.clock.frameCount, Time.unscaledTime);
        }
        // The plan's ear goes with the run, so that the next play starts with none.
        GameEvents.Listener = listener;
        TheatreSeam.Theatre = theatre;
        using var doc = JsonDocument.Parse(json);
        return new Result(hash, doc.RootElement.Clone(), total, watch.Elapsed.TotalSeconds) { Played = player.Played(), Hashes = hashes };
    }
}

/// <summary>
/// Stands in for the theatre when a recording made with one is replayed: the windows show Watch and Replays
/// where the run had them, and pressing them leaves the run as it was (the live run went on where it stood).
/// </summary>
internal sealed class ReplayedTheatre : TheatreSeam.ITheatre
{
    public bool CanWatchLastRun => true;
    public void WatchLastRun() { }
    public IReadOnlyList<TheatreSeam.Recording> List() => [];
    public string? Watch(string path) => "not while a recording is replayed";
    public bool OpenFolder() => false;
}

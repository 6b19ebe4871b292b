using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Where the game's screens meet the theatre that the executable runs: the result and game-over windows ask
/// to watch the run just played, the title lists the recordings and plays one. The game never sees how: with no
/// theatre (tests, the headless host) the buttons do not show.
/// </summary>
public static class TheatreSeam
{
    /// <summary>
    /// One recording in the list: what the title shows of it. <see cref="Read"/> is false until its header has
    /// been read (the list opens at once with the names and dates, and the rest fills in).
    /// </summary>
    public sealed record Recording(string Path, string Name, int? Stage, DateTime When, string Outcome, float Seconds, string? Problem, bool Read = true)
    {
        /// <summary>Named by the player ("Save replay"), not the recorder's own "replay-…" name.</summary>
        public bool Named => !Name.StartsWith("replay-", StringComparison.OrdinalIgnoreCase);
    }

    public interface ITheatre
    {
        /// <summary>Whether the run being played now can be watched (it is being recorded).</summary>
        bool CanWatchLastRun { get; }
        /// <summary>Plays the run just played from the start of its stage; the player comes back where they were.</summary>
        void WatchLastRun();
        /// <summary>The recordings in the data directory's replay folder, newest first.</summary>
        IReadOnlyList<Recording> List();
        /// <summary>
        /// The listed recording with its header read (stage, outcome, length, whether it plays here). Called off
        /// the main thread; reads only the head of the file.
        /// </summary>
        Recording Describe(Recording listed) => listed;
        /// <summary>The listed recording checked whole (off the main thread): a fault past its header becomes its problem.</summary>
        Recording Check(Recording described) => described;
        /// <summary>Plays a recording; null when it started, else why it cannot be played (one line).</summary>
        string? Watch(string path);
        /// <summary>The folder the recordings are in, opened in the desktop's file manager where there is one.</summary>
        bool OpenFolder();
        /// <summary>
        /// A made stage is about to be played: the theatre may take over and start it in a fresh engine, so that
        /// its recording begins with it and carries the stage. True when it did (the caller loads nothing).
        /// </summary>
        bool PlayMadeStage(MadeStage stage, bool fromMaker) => false;
    }

    /// <summary>Starts a made stage through the theatre where there is one; false: the caller loads it as usual.</summary>
    public static bool TakeOverMadeStage(MadeStage stage, bool fromMaker) => !IsWatching && Theatre?.PlayMadeStage(stage, fromMaker) == true;

    public static ITheatre? Theatre { get; set; }

    /// <summary>True while a recording plays: the game then runs as recorded, and nothing it does is kept.</summary>
    public static bool IsWatching { get; set; }

    // The live game's holds, held by the theatre while a recording plays over it.
    static Holds? s_liveHeld;

    /// <summary>
    /// A recording begins to play over the live game: the live game's holds take the theatre's, so the press that
    /// asked to watch, and any after it, are not the live game's. The watched game has holds of its own and hears
    /// only its recording.
    /// </summary>
    public static void HoldLive()
    {
        ReleaseLive();
        s_liveHeld = Holds.Current;
        s_liveHeld.Take(Hold.Theatre);
    }

    /// <summary>Lets go of the live game's theatre hold (leaving, quitting, the theatre gone); nothing when none is held.</summary>
    public static void ReleaseLive()
    {
        s_liveHeld?.Release(Hold.Theatre);
        s_liveHeld = null;
    }

    /// <summary>The frame on which the current stage's play began (its Game scene started), for "watch from the start".</summary>
    public static int StageStartFrame { get; private set; }
    /// <summary>How the last stage played ended: "result", "gameOver" or empty while it goes on.</summary>
    public static string Outcome { get; private set; } = "";

    internal static void StageStarted()
    {
        StageStartFrame = Math.Max(0, Time.frameCount - 1);
        Outcome = "";
    }

    internal static void Ended(string outcome) => Outcome = outcome;

    /// <summary>Back to no theatre and no recording marks (tests).</summary>
    public static void Reset()
    {
        ReleaseLive();
        Theatre = null;
        IsWatching = false;
        StageStartFrame = 0;
        Outcome = "";
    }
}

using Quillmark.Engine;

namespace Quillmark;

/// <summary>What a hold stops while it is held.</summary>
[Flags]
public enum Stops
{
    None = 0,
    /// <summary>The engine's time scale is 0: nothing moves, sound stops with the owner's own call.</summary>
    Time = 1,
    /// <summary>The run's play-time counter stands (the pause flag, <c>isPouse</c>).</summary>
    PlayClock = 2,
    /// <summary>No stroke is taken: one drawn greys, fades and says the hold's why (<c>isDrawEnabled</c> is false).</summary>
    Strokes = 4,
    /// <summary>The arena does not hear the pointer at all: a window owns the screen, so a press there is no stroke, not even a dropped one.</summary>
    Arena = 8,
    /// <summary>The HUD's manual button does not open its window.</summary>
    HudButtons = 16,
    /// <summary>The game hears no press at all (the desktop's pause and the press that lifts it).</summary>
    Input = 32,
}

/// <summary>Every owner that can stop play, each with a hold of its own. The table below says what each one stops.</summary>
public enum Hold
{
    KingDown,
    Grace,
    GameOver,
    Result,
    Manual,
    Settings,
    Banner,
    Ready,
    MyStages,
    Replays,
    DesktopPause,
    PauseLift,
    Theatre,
    GetMoney,
    BetweenWaves,
    Flow,
}

/// <summary>
/// The one table of what stops play. An owner takes its named hold and lets go of only that one; what is stopped
/// is whatever the held rows stop together, so no owner saves and restores another's state, and a hold taken inside
/// another (the desktop pause while the manual closes) cannot put back a stopped clock after the other has let go.
/// The engine's time scale and the input block are written here and nowhere else; the drawing flag is only asked.
/// Each run of the engine has its own holds: a new run starts with none.
/// </summary>
public sealed class Holds
{
    /// <summary>One row: the hold, what it stops, and the word a dropped stroke's event and hint give for it.</summary>
    public readonly record struct Row(Hold hold, Stops stops, string? why, bool scene);

    /// <summary>
    /// Whether the grace after a continue stops strokes (it does unless an assist lets the player draw then).
    /// </summary>
    public static bool GraceStopsStrokes => !GameSettings.fairContinue;

    /// <summary>
    /// The table, in the order a dropped stroke's why is chosen: the first held row that stops strokes names it.
    /// "scene" rows belong to one play of the stage and go with it.
    /// </summary>
    public static IReadOnlyList<Row> Table { get; } =
    [
        // The king has fallen: until a continue stands him up.
        new(Hold.KingDown, Stops.Strokes | Stops.HudButtons, "kingDown", true),
        // The two invincible seconds after a continue.
        new(Hold.Grace, Stops.HudButtons, "grace", true),
        new(Hold.GameOver, Stops.Strokes | Stops.Arena | Stops.HudButtons, "gameOver", true),
        new(Hold.Result, Stops.Strokes | Stops.Arena | Stops.HudButtons, "result", true),
        // From the manual button's press until the window has closed.
        new(Hold.Manual, Stops.Time | Stops.PlayClock | Stops.Strokes | Stops.Arena | Stops.HudButtons, "manual", true),
        new(Hold.Settings, Stops.Time | Stops.Strokes | Stops.Arena, "settings", false),
        // A wave being made and announced, the first one's too.
        new(Hold.Banner, Stops.Strokes, "banner", true),
        // The ready screen, until the first tap starts play.
        new(Hold.Ready, Stops.Strokes, "ready", true),
        new(Hold.MyStages, Stops.Strokes | Stops.Arena, "myStages", false),
        new(Hold.Replays, Stops.Strokes | Stops.Arena, "replays", false),
        // Focus lost: the veil is up.
        new(Hold.DesktopPause, Stops.Time | Stops.Arena | Stops.Input, null, false),
        // The press that lifted the veil is the veil's, until it is let go.
        new(Hold.PauseLift, Stops.Input, null, false),
        // A recording plays over the live game: the player's presses, from the one that asked to watch, are the
        // theatre's, not the live game's, until the player leaves. (The watched game hears only its recording.)
        new(Hold.Theatre, Stops.Input | Stops.Arena, null, false),
        // The get-money offer shows.
        new(Hold.GetMoney, Stops.PlayClock, null, true),
        // From a wave's end until the next wave plays, and after the result.
        new(Hold.BetweenWaves, Stops.PlayClock, null, true),
        // The flow's own switch for the drawing flag (written only through isDrawEnabled).
        new(Hold.Flow, Stops.Strokes, "off", true),
    ];

    static readonly Row[] s_rows = BuildIndex();

    static Row[] BuildIndex()
    {
        var rows = new Row[Enum.GetValues<Hold>().Length];
        foreach (var r in Table) rows[(int)r.hold] = r;
        return rows;
    }

    /// <summary>What a hold stops now: its row, with the grace's strokes as the setting says.</summary>
    public static Stops StopsOf(Hold hold)
    {
        var s = s_rows[(int)hold].stops;
        if (hold == Hold.Grace && GraceStopsStrokes) s |= Stops.Strokes;
        return s;
    }

    static Holds? s_current;
    static EngineRuntime? s_runtime;

    /// <summary>The running engine's holds (a fresh set for each run).</summary>
    public static Holds Current
    {
        get
        {
            var now = EngineRuntime.CurrentOrNull;
            if (s_current == null || !ReferenceEquals(now, s_runtime))
            {
                s_runtime = now;
                s_current = new Holds();
            }
            return s_current;
        }
    }

    ulong m_held;

    /// <summary>The game's pace while nothing stops time (an assist may slow it).</summary>
    public static Func<float> Pace { get; set; } = static () => GameSettings.gameSpeed / 100f;

    public bool IsHeld(Hold hold) => (m_held & Bit(hold)) != 0;

    /// <summary>Takes one owner's hold; taking it twice is one hold.</summary>
    public void Take(Hold hold) => Set(hold, true);

    /// <summary>Lets go of one owner's hold; what others hold stays held.</summary>
    public void Release(Hold hold) => Set(hold, false);

    public void Set(Hold hold, bool on)
    {
        m_held = on ? m_held | Bit(hold) : m_held & ~Bit(hold);
        if ((s_rows[(int)hold].stops & Stops.Time) != 0) ApplyTime();
    }

    /// <summary>Lets go of every hold that belongs to one play of the stage (its scene has gone).</summary>
    public void ReleaseScene()
    {
        bool timeWas = Stopping(Stops.Time);
        foreach (var r in Table)
            if (r.scene) m_held &= ~Bit(r.hold);
        if (timeWas != Stopping(Stops.Time)) ApplyTime();
    }

    /// <summary>What the held holds stop together.</summary>
    public Stops stopped
    {
        get
        {
            var s = Stops.None;
            for (int i = 0; i < s_rows.Length; i++)
                if ((m_held & (1UL << i)) != 0) s |= StopsOf((Hold)i);
            return s;
        }
    }

    /// <summary>Whether any held hold stops any of <paramref name="what"/>.</summary>
    public bool Stopping(Stops what) => (stopped & what) != 0;

    /// <summary>The first held hold, in the table's order, that stops any of <paramref name="what"/>; null when none.</summary>
    public Hold? First(Stops what)
    {
        foreach (var r in Table)
            if (IsHeld(r.hold) && (StopsOf(r.hold) & what) != 0) return r.hold;
        return null;
    }

    /// <summary>Why strokes are not taken, as the dropped event says it; null while they are.</summary>
    public string? whyNoStrokes => First(Stops.Strokes) is Hold h ? s_rows[(int)h].why : null;

    /// <summary>Writes the time scale the held holds ask for.</summary>
    public void ApplyTime() => Time.timeScale = Stopping(Stops.Time) ? 0f : Pace();

    static ulong Bit(Hold hold) => 1UL << (int)hold;
}

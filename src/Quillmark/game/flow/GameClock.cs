using Quillmark.Engine;

namespace Quillmark;

/// <summary>Why game time stands still. Each owner holds its own reason and lets go of only that one.</summary>
[Flags]
public enum TimeStop
{
    None = 0,
    Manual = 1,
    Settings = 2,
    DesktopPause = 4,
}

/// <summary>Why the run's pause flag is set (it gates the play-time counter); one reason per owner, as for time.</summary>
[Flags]
public enum PauseReason
{
    None = 0,
    /// <summary>Between two waves, and before the first tap.</summary>
    Flow = 1,
    Manual = 2,
    GetMoney = 4,
}

/// <summary>
/// The one owner of the engine's time scale: 0 while any reason to stop time is held, the game's pace (1, or the
/// "Game speed" assist's 0.75 or 0.5) when none is. An
/// owner never saves and restores a value, so a pause taken inside another (the desktop pause while the
/// manual closes) cannot put back a stopped clock after the other has let go. The reasons belong to the
/// running engine: a new run starts with none.
/// </summary>
public static class GameClock
{
    static TimeStop s_stops;
    static EngineRuntime? s_runtime;

    public static TimeStop stops
    {
        get
        {
            Sync();
            return s_stops;
        }
    }

    public static bool isStopped => stops != TimeStop.None;

    /// <summary>Holds or lets go of one reason; the time scale follows at once.</summary>
    public static void Hold(TimeStop reason, bool on)
    {
        Sync();
        var before = s_stops;
        s_stops = on ? s_stops | reason : s_stops & ~reason;
        if (before != s_stops || on) Apply();
    }

    /// <summary>Writes the time scale the held reasons ask for: the "Game speed" assist's pace while none is held.</summary>
    public static void Apply() => Time.timeScale = stops == TimeStop.None ? GameSettings.gameSpeed / 100f : 0f;

    static void Sync()
    {
        var now = EngineRuntime.CurrentOrNull;
        if (ReferenceEquals(now, s_runtime)) return;
        s_runtime = now;
        s_stops = TimeStop.None;
    }
}

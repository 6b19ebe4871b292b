namespace Quillmark;

/// <summary>
/// Game time as the holds table leaves it: stopped while any held hold stops time (the manual, the settings, the
/// desktop's pause), at the game's pace otherwise. Only the table writes the time scale.
/// </summary>
public static class GameClock
{
    /// <summary>Whether game time stands still.</summary>
    public static bool isStopped => Holds.Current.Stopping(Stops.Time);

    /// <summary>The held holds that stop time, first in the table's order; null when time runs.</summary>
    public static Hold? stoppedBy => Holds.Current.First(Stops.Time);

    /// <summary>Writes the time scale the held holds ask for.</summary>
    public static void Apply() => Holds.Current.ApplyTime();
}

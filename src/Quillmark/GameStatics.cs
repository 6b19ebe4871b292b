using BaseSystem;
using Quillmark.Engine;
using TarnLib;

namespace Quillmark;

/// <summary>
/// The game's process-wide state and the engine's, put back in one call as a fresh start of the program has
/// them, so that no test base can forget a piece.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// What a new engine in the same process must not inherit from the last one (the window's engine made afresh
    /// to watch a recording, and every test): the engine's registrations, the stage chosen on the command line,
    /// the assist a recording began with, the stage record in the making, the made stage being played and the
    /// maker's stage. The run's log stays attached when <paramref name="keepLog"/> is set.
    /// </summary>
    public static void ForgetRun(bool keepLog)
    {
        var sink = Log.Sink;
        EngineStatics.ResetForTests();
        if (keepLog) Log.Sink = sink;
        GameManager.FixedStageOverride = null;
        GameSettings.assistsAtStart = null;
        StagePick.Picked = null;
        StageRecords.ResetForTests();
        MadeStagePlay.Stop();
        StageMakerScene.Session = null;
        RaceBest.Stop();
    }

    /// <summary>
    /// The one reset: <see cref="ForgetRun"/>, then what only a fresh process has besides: the game's system
    /// services, the save store's key and fault hook, the player's settings, the language chosen on the command
    /// line and the game's event listener. Call it before a runtime is made.
    /// </summary>
    public static void ResetForTests()
    {
        ForgetRun(keepLog: false);
        SystemManager.ForgetServicesForTests();
        LocalSaveData.ResetKeySetting();
        LocalSaveData.s_faultBeforeCommit = null;
        GameSettings.ResetForTests();
        LocalizeTextManager.LanguageOverride = null;
        GameEvents.Listener = null;
        RaceBest.ResetForTests();
    }
}

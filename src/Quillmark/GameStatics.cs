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
    /// <see cref="EngineStatics.ResetForTests"/>, then the game's system services, the save store's key and fault hook, the player's settings, the
    /// stage record in the making, the command line's stage and language, and the game's event listener. Call it before a runtime is made.
    /// </summary>
    public static void ResetForTests()
    {
        EngineStatics.ResetForTests();
        SystemManager.ForgetServicesForTests();
        LocalSaveData.ResetKeySetting();
        LocalSaveData.s_faultBeforeCommit = null;
        GameSettings.ResetForTests();
        StageRecords.ResetForTests();
        GameManager.FixedStageOverride = null;
        StagePick.Picked = null;
        LocalizeTextManager.LanguageOverride = null;
        GameEvents.Listener = null;
    }
}

using BaseSystem;
using Logo;
using Quillmark.Engine;
using Quillmark.Engine.Raylib;

namespace Quillmark.App;

/// <summary>
/// Starting the game in an engine: once at launch, and again whenever the window's engine is made afresh (a
/// recording watched, a jump in it, the way back). A fresh start forgets every process-wide registration first,
/// exactly as the tests do between runs, so a run started in the same process is the run a new process gives.
/// </summary>
internal static class GameBoot
{
    public static void RegisterScenes() => QuillmarkGame.Register();

    /// <summary>Seeds the random source and loads the first scene, on either host.</summary>
    /// <param name="assists">The assists a recording began with (null: the save's).</param>
    public static void Boot(int? seed, int? stage, string firstScene, Assists? assists = null)
    {
        if (seed is int s) GameRandom.InitState(s);
        GameSettings.assistsAtStart = assists;
        GameManager.FixedStageOverride = stage;
        QuillmarkGame.Start();
        StartupTrace.Mark("runtime initialised");
        SceneManager.LoadScene(firstScene);
    }

    /// <summary>Forgets what the last engine registered process-wide; the run's log stays attached.</summary>
    public static void ForgetStatics()
    {
        var sink = Log.Sink;
        EngineStatics.ResetForTests();
        Log.Sink = sink;
        GameManager.FixedStageOverride = null;
        GameSettings.assistsAtStart = null;
        StageRecords.ResetForTests();
        RegisterScenes();
    }
}

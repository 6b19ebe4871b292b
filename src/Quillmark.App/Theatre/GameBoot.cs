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
    /// <param name="recorded">What a recording carries of the stage it plays: the made stage and the maker's stage.</param>
    public static void Boot(int? seed, int? stage, string firstScene, Assists? assists = null, ReplayHeader? recorded = null)
    {
        if (recorded != null) Carried(recorded);
        if (seed is int s) GameRandom.InitState(s);
        GameSettings.assistsAtStart = assists;
        GameManager.FixedStageOverride = stage;
        QuillmarkGame.Start();
        StartupTrace.Mark("runtime initialised");
        SceneManager.LoadScene(firstScene);
    }

    /// <summary>The boot a recording asks for: its seed, stage, scene, assist and the stages it carries.</summary>
    public static void Boot(ReplayHeader h, int? seed = null) =>
        Boot(seed ?? h.Seed, h.Stage, h.Scene.Length > 0 ? h.Scene : QuillmarkGame.FirstScene, h.Assists, h);

    // The made stage and the maker's stage come from the recording, never from the data directory: the run
    // plays the same on a machine that has neither file.
    static void Carried(ReplayHeader h)
    {
        if (RecordedStage.Read(h.MadeStage, "madeStage", out _) is { } made) MadeStagePlay.Play(made, h.FromMaker);
        if (RecordedStage.Read(h.Maker, "maker", out _) is { } maker)
        {
            var session = MakerSession.Open(maker);
            // Not saved anywhere yet on this machine: a save picks a fresh file, as for a new stage.
            session.Path = null;
            session.Tab = h.MakerTab;
            session.WaveShown = h.MakerWave;
            StageMakerScene.Session = session;
        }
    }

    /// <summary>Forgets what the last engine registered process-wide; the run's log stays attached.</summary>
    public static void ForgetStatics()
    {
        // The stage a run played and the maker's stage are the recording's to give, not the last engine's.
        GameStatics.ForgetRun(keepLog: true);
        RegisterScenes();
    }
}

/// <summary>A stage file a recording carries: read and checked by the same rules as one in the stages folder.</summary>
internal static class RecordedStage
{
    /// <summary>The stage, or null: none carried (no error), or one that cannot be played (the error says why).</summary>
    public static MadeStage? Read(string text, string member, out string? error)
    {
        error = null;
        if (text.Length == 0) return null;
        var problems = new List<ContentProblem>();
        var file = MadeStages.Parse("(recorded stage)", text, problems);
        if (file == null || problems.Count > 0)
        {
            error = $"header.{member}: the stage it carries cannot be played: {(problems.Count > 0 ? problems[0].ToString() : "cannot be read")}";
            return null;
        }
        return new MadeStage("", file, MadeStages.Id(text));
    }

    /// <summary>The text a recording carries of a stage: the file as the game writes it.</summary>
    public static string Text(MadeStage? stage) => stage == null ? "" : MadeStages.Serialize(stage.File);
}

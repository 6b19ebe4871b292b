using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Playing a stage already reached again, from the ready screen's row of stages. A picked stage is played as
/// the run's stage; its clear never lowers the saved progress, and Next goes on to the stage after it.
/// </summary>
public static class StagePick
{
    /// <summary>The stage the player picked for the next Game scene, or null: the save leads.</summary>
    public static int? Picked { get; set; }

    /// <summary>The furthest stage the save has reached: the one after the last cleared, or after the best cleared record.</summary>
    public static int Furthest()
    {
        int furthest = GameManager.ChooseStage(false, 0, GameSaveData.LoadLastClearStage(-1));
        for (int i = 0; i < CommonDefines.STAGE_COUNT; i++)
            if (StageRecords.Load(StageRecords.CampaignId(i)) is { Cleared: true })
                furthest = System.Math.Max(furthest, System.Math.Min(i + 1, CommonDefines.STAGE_COUNT - 1));
        return furthest;
    }

    public static bool IsReached(int stage) => stage >= 0 && stage <= Furthest();

    /// <summary>The ready screen's stage button: that stage, from its start.</summary>
    public static void Choose(int stage)
    {
        if (!IsReached(stage) || GameManager.Instance is not { } gm || gm.currentStageIndex == stage) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        Picked = stage;
        GameManager.FixedStageOverride = null;
        gm.StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.3f));
    }

    /// <summary>A picked stage cleared: the progress saved only when it goes further.</summary>
    public static bool KeepsProgress(int stage) => Picked == stage && GameSaveData.LoadLastClearStage(-1) is var last && last >= stage;

    /// <summary>Next after a picked stage: the stage after it (the first after the last).</summary>
    public static void MoveOn(int cleared) => Picked = cleared + 1 >= CommonDefines.STAGE_COUNT ? 0 : cleared + 1;
}

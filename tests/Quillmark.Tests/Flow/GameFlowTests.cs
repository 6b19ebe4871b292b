/*
 * Plays the game's flow over small stage fixtures and checks stage choice, wave order, saving, the
 * ready screen and the windows' openings. A test boots the services, registers stages and writes
 * their waves, sets the save where it needs one, and only then starts the game, because the stage
 * is chosen as the game scene loads. After that it steps frames, taps and clicks, with a frame
 * limit on each wait. It judges by live objects and by the events the base class records. A scene
 * change replaces the game manager, so Game means the current one at each use.
 */
using System.Numerics;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests;

public class GameFlowTests : FlowTestBase
{
    /// <summary>
    /// The columns are the last cleared index, the fixed index and the scene expected. The save
    /// names the stage cleared, so 2 leads to index 3, while a fixed index is the stage itself.
    /// </summary>
    public static TheoryData<int?, int?, string> StageChoices => new()
    {
        { null, null, "Stage_000" },   // nothing saved
        { 5, null, "Stage_000" },      // after the last stage the game wraps
        { 2, null, "Stage_003" },
        { 1, 9, "Stage_005" },         // a fixed stage is clamped, whatever was saved
        { 1, -3, "Stage_000" },
    };

    [Theory]
    [MemberData(nameof(StageChoices))]
    public void The_game_scene_loads_the_stage_the_save_or_the_fixed_index_chooses(int? lastCleared, int? fixedStage, string expected)
    {
        Boot();
        // All six stages exist, so a wrong choice loads a real scene and shows up as a wrong name.
        for (int i = 0; i < 6; i++) { RegisterStage(i, 1); WriteWave(i, 0, 0f); }
        if (lastCleared is int last) LocalSaveData.instance!.SetInt(GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE, last);
        GameManager.FixedStageOverride = fixedStage;
        StartGame();
        Assert.NotNull(SceneManager.GetSceneByName(expected));
        // The game scene and the chosen stage's scene are loaded side by side.
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Contains(expected, EventsOf(GameEvents.SCENE));
        Assert.Equal(30000, Game.money);
        // Both game-started events reach the local event log.
        var lines = File.ReadAllLines(AnalyticsLog.FilePath);
        Assert.Equal(2, lines.Length);
        // The last character of the scene name is the zero-based index, so Stage_003 expects 3;
        // this holds while the indices have one digit.
        Assert.Contains($"Stage(Start):{expected[^1]}", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_one_wave_stage_goes_to_the_result_without_a_banner_and_then_rests()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, -2f, 2f);
        Play();
        Assert.Equal(2, Stage.EnemyTransform!.childCount);
        ClearEnemies();
        // Ready is also the phase before the first tap, but Play has already asserted Game, so
        // reaching it here means the rest after the result.
        Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Ready, 120));
        Assert.Empty(EventsOf(GameEvents.BANNER));
        Assert.Equal(["Load", "Ready", "Game", "Result", "Ready"], EventsOf(GameEvents.PHASE));
        // The result event counts stages from one: index 0 gives 1. The save event, by contrast,
        // holds the zero-based index.
        Assert.Equal(["1"], EventsOf(GameEvents.RESULT));
        Assert.False(Game.isDrawEnabled);
        Assert.False(GameObject.Find("ManualButton")!.GetComponent<Button>()!.interactable);

        // The rest: no new wave, no second tap-to-start, however long it waits.
        Step(300);
        // Five seconds at 60 frames a second have passed with the field empty, which would have
        // been enough for a wave end to be seen again.
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Assert.Null(GameObject.FindObjectOfType<TapToStart>());
        Assert.Empty(EventsOf(GameEvents.BANNER));
        Assert.Equal(0, Stage.EnemyTransform!.childCount);
    }

    [Fact]
    public void A_three_wave_stage_loads_each_wave_behind_its_banner()
    {
        Boot();
        RegisterStage(1, 3);
        // Stage 0 counts as cleared, so play begins at index 1, the only stage registered.
        LocalSaveData.instance!.SetInt(GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE, 0);
        WriteWave(1, 0, 0f);
        WriteWave(1, 1, -1f, 1f);
        WriteWave(1, 2, -2f, 0f, 2f);
        Play();
        var names = new List<string>();
        for (int wave = 0; wave < 3; wave++)
        {
            // The phase alone is not enough: the next wave's zombies must have arrived before they
            // are counted.
            Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Game && Stage.EnemyTransform!.childCount > 0, 300));
            // The waves hold one, two and three zombies, so the count also tells which file was
            // loaded.
            Assert.Equal(wave + 1, Stage.EnemyTransform!.childCount);
            // The HUD says which wave this is all along.
            Step();
            Assert.Equal((wave + 1, 3), GameSceneBuilder.WaveUnderWay());
            Assert.Equal($"Wave {wave + 1} / 3", GameObject.FindObjectOfType<WaveCounter>()!.m_label!.text);
            names.Add(Stage.EnemyTransform.GetChild(0).gameObject.name);
            ClearEnemies();
            if (wave < 2)
            {
                // The banner holds drawing back while the next wave arrives.
                Assert.True(Host.StepUntil(() => GameObject.FindObjectOfType<WaveWindow>() != null, 10), string.Join("\n", Log.Entries.Select(e => e.Message)) + Game.m_currentSequence);
                Assert.False(Game.isDrawEnabled);
                // The stage's last wave is announced as such.
                var banner = GameObject.FindObjectOfType<WaveWindow>()!;
                // The window can exist before its text is filled in, so the line below it is read
                // only once the text is there.
                Assert.True(Host.StepUntil(() => banner.m_text!.text.Length > 0, 10));
                // The index is that of the wave just cleared, so 1 means the banner announces the
                // third and last.
                Assert.Equal(wave == 1 ? "Final wave!" : "Here they come!", banner.m_sub!.text);
            }
        }
        // Stage index 1 is shown as 2, and the first wave has no banner, so the list starts at
        // 2-2.
        Assert.Equal(["STAGE 2-2", "STAGE 2-3"], EventsOf(GameEvents.BANNER));
        Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Ready, 120));
        Assert.Equal(["2"], EventsOf(GameEvents.RESULT));
        // Each enemy carries a fresh identity.
        Assert.All(names, n => Assert.Matches("^Zombie:[0-9a-f-]{36}$", n));
        Assert.Equal(3, names.Distinct().Count());
    }

    /// <summary>
    /// A stage already reached is a button on the ready screen that plays it again from its start; its clear
    /// leaves the progress where it was, Next goes on to the stage after it, and a stage not reached is no button.
    /// </summary>
    [Fact]
    public void A_stage_reached_is_picked_from_the_ready_screen_and_its_clear_keeps_the_progress()
    {
        Boot();
        for (int i = 0; i < 4; i++)
        {
            RegisterStage(i, 1);
            WriteWave(i, 0, 0f);
        }
        LocalSaveData.instance!.SetInt(GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE, 1);
        StartGame();
        Step(2);
        Assert.True(Host.StepUntil(() => GameObject.Find("Stage0")?.GetComponent<Button>() != null, 60));
        Assert.Equal(2, Game.currentStageIndex);
        // With stage 1 cleared the game stands at index 2. Both entries exist on the screen, but
        // neither the current stage nor the one ahead carries a button.
        Assert.Null(GameObject.Find("Stage2")!.GetComponent<Button>());
        Assert.Null(GameObject.Find("Stage3")!.GetComponent<Button>());
        Assert.True(Host.StepUntil(() => !BaseSystem.FadeManager.instance!.IsFading(), 60));
        Click("Stage0");
        // Read through the static instance on each step, since picking a stage reloads the scene;
        // the pattern is simply false while there is no manager.
        Assert.True(Host.StepUntil(() => GameManager.Instance is { currentStageIndex: 0, m_currentSequence: GameManager.Sequence.Ready }, 120));
        Step(2);
        // The scene's fade-in covers the screen a moment: tap until the stage starts.
        for (int k = 0; k < 60 && Game.m_currentSequence != GameManager.Sequence.Game; k++)
        {
            // The phase is checked before each tap, so tapping stops as soon as play begins; 60
            // tries of four frames make 240 at most.
            Tap(new Vector2(360, 640));
            Step(2);
        }
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
        ClearEnemies();
        Assert.True(Host.StepUntil(() => Game.resultWindow != null, 120));
        // Clearing stage 0 must not lower the saved 1.
        Assert.Equal(1, GameSaveData.LoadLastClearStage(-1));
        Assert.True(Host.StepUntil(() => GameObject.Find("NextButton") != null, 120));
        Step(30);
        Click("NextButton");
        // Next follows the stage just played, index 0, and not the progress, which would lead to
        // 2.
        Assert.True(Host.StepUntil(() => GameManager.Instance is { currentStageIndex: 1, m_currentSequence: GameManager.Sequence.Ready }, 120));
    }

    [Fact]
    public void The_next_button_saves_the_clear_and_one_press_reloads_the_game_for_the_next_stage()
    {
        Boot();
        RegisterStage(0, 1);
        RegisterStage(1, 1);
        WriteWave(0, 0, 0f);
        WriteWave(1, 0, 0f);
        Play();
        ClearEnemies();
        Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Ready, 120));
        Assert.True(Game.resultWindow!.m_confetti!.isSpawning);
        Step(10);
        Assert.NotEmpty(Game.resultWindow!.m_confetti!.GetComponentsInChildren<Confetti>());

        var firstGame = Game;
        Click("NextButton");
        Click("NextButton");
        // The clear was already stored when the result was reached, so neither press adds a second
        // save.
        Assert.Equal(["LastClearStage=0"], EventsOf(GameEvents.SAVE));
        Assert.Equal(0, GameSaveData.LoadLastClearStage(-1));
        // The scene changes only once the half-second fade has covered the screen.
        Step(26);
        Assert.Same(firstGame, GameManager.Instance);
        Assert.True(Host.StepUntil(() => GameManager.Instance != firstGame, 20));
        Assert.Equal(1f, BaseSystem.FadeManager.instance!.fadeColor.a);
        Assert.True(Host.StepUntil(() => SceneManager.GetSceneByName("Stage_001") != null, 60));
        // One load came from the start and one from Next; had the second press counted, there
        // would be three.
        Assert.Equal(2, EventsOf(GameEvents.SCENE).Count(s => s == QuillmarkGame.GAME_SCENE));
        Assert.Null(SceneManager.GetSceneByName("Stage_000"));
    }

    [Fact]
    public void A_clear_is_saved_when_the_result_is_reached_and_a_quit_before_next_keeps_it()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        ClearEnemies();
        Assert.True(Host.StepUntil(() => Game.m_currentSequence == GameManager.Sequence.Ready, 120));
        Assert.Equal(["LastClearStage=0"], EventsOf(GameEvents.SAVE));
        // On disk already, before any quit writes the store: a killed game keeps the clear too.
        var table = new Dictionary<string, string>();
        // Decoded from the file itself, because reading the store in memory would not show that
        // anything was written.
        var text = SaveFileCodec.Decode(File.ReadAllBytes(SavePath), LocalSaveData.EncryptKey, out var reason);
        Assert.True(text != null && LocalSaveData.TryParseTable(text, table, out reason), reason);
        Assert.Equal("0", table[GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE]);
        Restart();
        // A new store has to read the clear back from disk; the fallback of -1 would show that it
        // was missing.
        Assert.Equal(0, LocalSaveData.Create().GetInt(GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE, -1));
    }

    [Fact]
    public void The_tap_to_start_waits_for_a_new_touch()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Input.MoveMouse(new Vector2(360, 640));
        // The button goes down before the game starts, so the ready screen appears under a touch
        // already held.
        Input.SetMouseButton(0, true);
        StartGame();
        Step(30);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Input.SetMouseButton(0, false);
        // Letting go of the old touch must not start the game either; only a press begun on the
        // ready screen does.
        Step(5);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Tap(new Vector2(200, 300));
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
        Assert.Null(GameObject.FindObjectOfType<TapToStart>());
    }

    [Fact]
    public void The_manual_opens_once_stops_game_time_and_gives_play_back_when_closed()
    {
        // A price set here keeps the expected text independent of the real fence's price, and five
        // digits make the grouping show.
        Boot(fencePrice: 12000);
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        Click("ManualButton");
        Click("ManualButton");
        Assert.Single(GameObject.FindObjectsOfType<ManualWindow>());
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Game.isPouse);
        Assert.False(Game.isDrawEnabled);
        // A row for each gimmick; the fence row shows the fence's price, grouped.
        var rows = GameObject.FindObjectsOfType<ManualColomData>();
        Assert.Equal(5, rows.Length);
        var fence = Assert.Single(rows, r => r.name == "RowFance1");
        Assert.Equal("12,000", fence.m_priceText!.text);

        float gameTime = Time.time;
        // Still opening: the close button is ignored.
        Click("CloseButton");
        Assert.NotNull(Game.manualWindow);
        Assert.True(Host.StepUntil(() => Game.manualWindow!.isOpen, 30));
        Click("CloseButton");
        // The window is still closing, so its button is there to be pressed again, and the second
        // press must do no harm.
        Click("CloseButton");
        Assert.True(Host.StepUntil(() => Game.manualWindow == null, 40));
        // Game time stood still through the opening, the open window and the closing, although
        // frames went on; it runs again only in the steps after.
        Assert.Equal(gameTime, Time.time);
        Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Game.isPouse);
        Assert.True(Game.isDrawEnabled);
        Assert.Empty(GameObject.FindObjectsOfType<ManualWindow>());
        Assert.True(Time.time > gameTime);
    }

    /// <summary>
    /// Frames from the start of FadeIn to its end. The result's 31 are one frame before the tint
    /// moves, 20 steps of 0.01 up to 0.2 and 10 mask steps of 0.1.
    /// </summary>
    public static TheoryData<string, int> WindowOpenings => new()
    {
        { "result", 31 },
        { "gameOver", 31 },
        { "manual", 19 },
    };

    [Theory]
    [MemberData(nameof(WindowOpenings))]
    public void Window_openings_take_their_frame_counts_even_with_game_time_stopped(string window, int frames)
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        Time.timeScale = 0f;
        var tints = new List<float>();
        var masks = new List<float>();
        GameObject go;
        FrameTask task;
        Image? tint, mask;
        switch (window)
        {
            case "result":
                // The windows are made straight from their templates, so only FadeIn is timed and
                // not the flow that leads up to it.
                go = GameObject.Instantiate(Game.m_resultWindowTemplate!, Game.m_resultCanvas);
                var r = go.GetComponent<ResultWindow>()!;
                (tint, mask) = (r.m_backGround, r.m_mask);
                task = Game.StartTask(r.FadeIn());
                break;
            case "gameOver":
                go = GameObject.Instantiate(Game.m_gameOverWindowTemplate!);
                var g = go.GetComponent<GameOverWindow>()!;
                (tint, mask) = (g.m_backGround, null);
                task = Game.StartTask(g.FadeIn());
                break;
            default:
                go = GameObject.Instantiate(Game.m_manualWindowTemplate!, Game.m_canvas);
                var m = go.GetComponent<ManualWindow>()!;
                (tint, mask) = (m.m_backGround, m.m_mask);
                task = Game.StartTask(m.FadeIn());
                break;
        }
        int steps = 0;
        while (!task.IsDone && steps < 100)
        {
            // Sampled before the step, so entry 0 is the state right after the task started and
            // the final value is never in the list; that one is read from the image after the
            // loop.
            tints.Add(tint!.color.a);
            if (mask != null) masks.Add(mask.fillAmount);
            Step();
            steps++;
        }
        // An opening that never finishes leaves the loop at 100 steps and fails here instead of
        // hanging.
        Assert.Equal(frames, steps);
        Assert.Equal(window == "gameOver" ? 0.2f : 0.2f, tint!.color.a);
        if (window == "result")
        {
            // The tint steps up by a hundredth, the mask by a tenth, each ending exactly.
            Assert.Equal(0.19f, tints[20], 4);
            // Entries 0 to 20 belong to the tint, so the mask's ten steps begin at entry 21.
            // Rounding hides the small error that adding 0.1 repeatedly builds up.
            Assert.Equal([0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f], masks.Skip(21).Select(v => MathF.Round(v, 4)));
            Assert.Equal(1f, mask!.fillAmount);
            Assert.Equal(20f, go.GetComponent<ResultWindow>()!.m_frostGlass!.material!.GetFloat("_Blur"));
        }
    }
}

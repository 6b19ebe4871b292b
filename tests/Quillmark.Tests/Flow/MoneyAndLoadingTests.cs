/*
 * Checks the money rules, the continue after the king's fall, the ad reward, the swapping of stage
 * scenes, the handling of bad wave files and the camera switch. The money tests play a stage
 * through the fixture and then set the state they need directly on Game. The others drive a single
 * component, such as LoadManager or StageManager, and step the host until its task or loading flag
 * has finished. Outcomes are read from recorded events, scene objects and the log.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class MoneyAndLoadingTests : FlowTestBase
{
    [Fact]
    public void Money_has_a_floor_and_the_no_money_flash_runs_once_at_a_time()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        Game.money = 30;
        // 30 - 50 would be -20; the balance stops at 0 instead.
        Game.UseMoney(-50);
        Assert.Equal(0, Game.money);
        Step();
        Assert.Equal("0", Game.m_moneyTextUI!.uiText!.text);
        Game.money = 1234567;
        // The label is read after a step, since it follows the balance on a frame and not on
        // assignment.
        Step();
        Assert.Equal("1,234,567", Game.m_moneyTextUI!.uiText!.text);

        Game.NoMoney();
        Step(30);
        // This call comes 30 frames into a running flash and is dropped, so there is still a
        // single event. The call after the flash has ended counts as the second.
        Game.NoMoney();
        Assert.Single(EventsOf(GameEvents.NO_MONEY));
        Assert.True(Game.m_NoMoneyImage!.color.a > 0f);
        Assert.True(Host.StepUntil(() => !Game.isNoMoneyFlashing, 400));
        Assert.Equal(0f, Game.m_NoMoneyImage!.color.a);
        Game.NoMoney();
        Assert.Equal(2, EventsOf(GameEvents.NO_MONEY).Count());
    }

    [Fact]
    public void The_kings_fall_opens_the_game_over_window_whose_continue_revives_him_with_two_seconds_of_grace()
    {
        Boot();
        RegisterStage(0, 1, startMoney: 2000);
        WriteWave(0, 0, -3f, 3f);
        Play();
        var king = Stage.player!;
        // Emptied so that the 2000 found after the continue can only have come from it.
        Game.money = 0;
        // Leaves a flash running, which ShowContinue has to stop and clear at once, before another
        // frame passes.
        Game.NoMoney();
        // As the king does two seconds after his fall.
        king.hp = 0;
        Game.isDrawEnabled = false;
        Game.ShowContinue();
        // The repeat must not open a second window or send a second event.
        Game.ShowContinue();
        Assert.False(Game.isNoMoneyFlashing);
        Assert.Equal(0f, Game.m_NoMoneyImage!.color.a);
        // Long enough for the window's 31-frame opening to finish before its button is clicked.
        Step(40);
        Assert.Single(GameObject.FindObjectsOfType<GameOverWindow>());
        Assert.Single(EventsOf(GameEvents.GAME_OVER));
        Assert.False(GameObject.Find("ManualButton")!.GetComponent<Button>()!.interactable);

        Click("ContinueButton");
        Step(3);
        Assert.Empty(GameObject.FindObjectsOfType<GameOverWindow>());
        Assert.Equal(2000, Game.money);
        Assert.True(king.isInvincible);
        // Drawing stays off for as long as the king is invincible and comes back together with the
        // end of the grace.
        Assert.False(Game.isDrawEnabled);
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
        // The continue resumes the same wave: both zombies are still there.
        Assert.Equal(2, Stage.EnemyTransform!.childCount);
        Assert.Single(EventsOf(GameEvents.CONTINUE));
        // 1.8 seconds fall inside the two-second grace; the further 0.3 bring the total to 2.1 and
        // past its end.
        Host.StepSeconds(1.8f);
        Assert.True(king.isInvincible);
        Host.StepSeconds(0.3f);
        Assert.False(king.isInvincible);
        Assert.True(Game.isDrawEnabled);
        // After a continue a flash can run again.
        Game.NoMoney();
        Assert.True(Game.isNoMoneyFlashing);
    }

    [Fact]
    public void The_get_money_offer_shows_when_money_is_short_grants_the_start_money_and_is_ignored_while_drawing_is_off()
    {
        // The start money of 3000 covers a fence at 500, so the offer is hidden at first.
        Boot(fencePrice: 500);
        RegisterStage(0, 1, startMoney: 3000);
        WriteWave(0, 0, 0f);
        Play();
        var panel = Game.m_getMoneyButton!;
        Assert.False(panel.gameObject.activeSelf);
        // Less than the cheapest gimmick of all the templates.
        Game.money = 10;
        Step(2);
        Assert.True(panel.gameObject.activeSelf);
        Host.StepSeconds(1.2f);
        Click("GetMoneyButton");
        Step(3);
        // The grant is added to what is left: 10 + 3000.
        Assert.Equal(3010, Game.money);
        // Enough money again: the panel fades out, hides itself and releases the pause.
        Host.StepSeconds(1.5f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(Game.isPouse);

        Game.isDrawEnabled = false;
        var ads = AdController.instance!;
        // Reset because a finished ad sets the reward to "ok"; finding it unchanged below shows
        // that no ad ran.
        ads.m_reward = "";
        Game.OnGetMoney();
        Step(3);
        Assert.Equal(3010, Game.money);
        Assert.Equal("", ads.m_reward);
    }

    [Fact]
    public void The_ad_seam_always_grants_and_its_absence_is_logged()
    {
        var go = new GameObject("Ads");
        var ads = go.AddComponent<AdController>();
        Assert.True(ads.AdCheck(true));
        Assert.True(ads.AdCheck(false));
        // Run twice to show that an earlier grant does not block the next.
        for (int i = 0; i < 2; i++)
        {
            var task = ads.StartTask(ads.Co_RewardAd());
            Step();
            Assert.True(task.IsDone);
            Assert.Equal("ok", ads.m_reward);
        }
        // Destroyed at once and not at the end of a frame, so that instance can be read as null on
        // the next line.
        GameObject.DestroyImmediate(go);
        Assert.Null(AdController.instance);
        Assert.True(Log.Contains("AdController is missing"));
    }

    [Fact]
    public void Loading_a_stage_unloads_the_stage_scenes_present_the_later_loaded_first()
    {
        Boot();
        for (int i = 0; i < 3; i++) RegisterStage(i, 1);
        // Loaded as 001 and then 000, so that unloading the later one first gives 000, 001; going
        // by load order would give the reverse.
        SceneManager.LoadScene("Stage_001", LoadSceneMode.Additive);
        SceneManager.LoadScene("Stage_000", LoadSceneMode.Additive);
        var unloaded = new List<string>();
        SceneManager.sceneUnloaded += s => unloaded.Add(s.name);
        var loader = new GameObject("Loader").AddComponent<LoadManager>();
        // In the game it lives in the Game scene, beside the stages it swaps.
        SceneManager.DontDestroyOnLoad(loader.gameObject);
        Assert.Equal("Stage_012", LoadManager.GetStageSceneName(12));

        loader.Load(2);
        Step();
        // Loading is spread over frames, so it is still under way after one step and has to be
        // awaited.
        Assert.True(loader.isLoading);
        Assert.True(Host.StepUntil(() => !loader.isLoading, 30));
        Assert.Equal(["Stage_000", "Stage_001"], unloaded);
        // Only stage scenes are compared, whatever other scenes the manager lists.
        Assert.Equal(["Stage_002"], Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).Where(n => n.StartsWith("Stage_", StringComparison.Ordinal)));
        Assert.Equal(2, loader.m_loadedStageNo);

        // The same stage again: unloaded and loaded afresh; a scene present is never loaded twice.
        var before = SceneManager.GetSceneByName("Stage_002");
        // A null result means that the scene was already present and no load was started.
        Assert.Null(loader.LoadScene("Stage_002"));
        loader.Load(2);
        Assert.True(Host.StepUntil(() => !loader.isLoading, 30));
        Assert.NotSame(before, SceneManager.GetSceneByName("Stage_002"));
        // The two unloaded earlier plus the first Stage_002.
        Assert.Equal(3, unloaded.Count);
    }

    public static TheoryData<string, string, string?, string?> FaultyWaves => new()
    {
        // file text, extension, expected log fragment, a second fragment that must also be in that line
        { "", ".none", null, null },
        { "Zombie,1,2", ".csv", "[Error] Not the asset. : Wave/Wave0-1", null },
        { "{\"m_enemyDatas\": [ {\"m_template\": \"Zombie\", ", ".json", "Wave/Wave0-1", "m_enemyDatas" },
        { "{\"m_enemys\": []}", ".json", "Wave/Wave0-1", "m_enemys" },
        { "{\"m_enemyDatas\": [ {\"m_position\": {\"X\": \"far\"}} ]}", ".json", "Wave/Wave0-1", "m_position" },
    };

    [Theory]
    [MemberData(nameof(FaultyWaves))]
    public void A_missing_or_faulty_wave_leaves_the_enemies_as_they_were(string text, string ext, string? fragment, string? member)
    {
        Boot();
        RegisterStage(0, 2);
        // The ".none" extension is a marker for writing no file, which is the missing wave case.
        if (ext != ".none") WriteWaveText(0, 1, text, ext);
        SceneManager.LoadScene("Stage_000", LoadSceneMode.Additive);
        var stage = StageManager.Instance!;
        // Stands in the enemy container as a wave already present; a failed load must neither
        // remove it nor add to it.
        var kept = new GameObject("Kept", stage.EnemyTransform);
        Step();
        var printed = new StringWriter();
        // Captured and cleared only now, so that messages from the boot and the scene load do not
        // count.
        Log.Sink = printed;
        Log.Clear();
        // Index 1 of stage 0 selects Wave0-1, the file written above.
        stage.m_currentWaveIndex = 1;
        var task = stage.StartTask(stage.CoCreateEnemy());
        Assert.True(Host.StepUntil(() => task.IsDone, 10));
        Log.Sink = null;
        Assert.Same(kept.transform, stage.EnemyTransform!.GetChild(0));
        Assert.Equal(1, stage.EnemyTransform.childCount);
        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // A missing file is no error, so that case ends here.
        if (fragment == null) { Assert.Empty(errors); return; }
        // One fault prints exactly one line, which must name both the wave and the offending
        // member.
        var line = Assert.Single(printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(fragment, line, StringComparison.Ordinal);
        if (member != null) Assert.Contains(member, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Switching_cameras_leaves_exactly_one_virtual_camera_active()
    {
        Boot();
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Step();
        var rig = CameraManager.Instance!;
        Assert.NotNull(rig.resultCamera);
        rig.ChangeCamera(CameraManager.EnumCameraType.Sub);
        // The array holds the main camera first and the sub camera second.
        Assert.Equal([false, true], rig.m_virtualCameras.Select(v => v!.gameObject.activeSelf));
        rig.ChangeCamera(CameraManager.EnumCameraType.Main);
        Assert.Equal([true, false], rig.m_virtualCameras.Select(v => v!.gameObject.activeSelf));
        // Going back to Main must also have the real camera at the arena's fixed position.
        Assert.Equal(ArenaView.CAMERA_POSITION, Camera.main!.transform.position);
    }
}

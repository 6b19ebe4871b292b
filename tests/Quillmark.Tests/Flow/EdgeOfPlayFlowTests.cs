using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>The flow at the edges of play: who stops time, what a continue gives, the manual over the ready screen.</summary>
public class EdgeOfPlayFlowTests : FlowTestBase
{
    void Fall()
    {
        Stage.player!.Damage(1000, Stage.player.transform.position + new Vector3(0f, 0f, 1f));
        Assert.True(Game.isKingDown);
    }

    [Fact]
    public void The_desktop_pause_taken_while_the_manual_closes_leaves_time_running_after_both()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        DesktopPause.Create();
        Click("ManualButton");
        Assert.True(Host.StepUntil(() => Game.manualWindow?.isOpen == true, 30));
        Click("CloseButton");
        DesktopPause.Instance!.Pause();
        Assert.True(Host.StepUntil(() => Game.manualWindow == null, 40));
        // The manual has gone; the pause still holds time.
        Assert.Equal(0f, Time.timeScale);
        Input.SetKey(Key.Space, true);
        Step();
        Input.SetKey(Key.Space, false);
        Step(3);
        Assert.False(DesktopPause.Instance!.isPaused);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Game.isDrawEnabled);
        Assert.False(Game.isPouse);
    }

    [Fact]
    public void The_manual_does_not_open_during_the_fall_and_its_closing_never_switches_drawing_on_there()
    {
        Boot();
        RegisterStage(0, 2);
        WriteWave(0, 0, -3f, 3f);
        WriteWave(0, 1, 0f);
        Play();
        Click("ManualButton");
        Assert.True(Host.StepUntil(() => Game.manualWindow?.isOpen == true, 30));
        // The king falls while the manual is open (time is stopped, but a blow can still land).
        Fall();
        Click("CloseButton");
        Assert.True(Host.StepUntil(() => Game.manualWindow == null, 40));
        Step();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(Game.isDrawEnabled);
        Assert.Equal(GameManager.DRAW_OFF_KING_DOWN, Game.drawOff);
        Assert.False(Game.canOpenManual);
        Game.OnManualBtn();
        Assert.Null(Game.manualWindow);
        // Setting the flow's flag cannot switch drawing on under the fallen king.
        Game.isDrawEnabled = true;
        Assert.False(Game.isDrawEnabled);
        // The emptied wave does not end either.
        ClearEnemies();
        Step(30);
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
        Assert.Empty(EventsOf(GameEvents.BANNER));
    }

    void Drag(float y)
    {
        Input.MoveMouse(new Vector2(160, y));
        Input.SetMouseButton(0, true);
        Step();
        for (int i = 1; i <= 8; i++)
        {
            Input.MoveMouse(new Vector2(160 + 50 * i, y));
            Step();
        }
        Input.SetMouseButton(0, false);
        Step();
    }

    /// <summary>Under the banner a stroke is dropped: its line greys and fades, the drop says why, and nothing is built or paid.</summary>
    [Fact]
    public void A_stroke_under_the_banner_is_dropped_and_shown_so()
    {
        Boot();
        RegisterStage(0, 2);
        WriteWave(0, 0, 0f);
        WriteWave(0, 1, 0f);
        Play();
        ClearEnemies();
        Assert.True(Host.StepUntil(() => GameObject.FindObjectOfType<WaveWindow>() != null, 10));
        int money = Game.money;
        Drag(700);
        Assert.Equal([GameManager.DRAW_OFF_BANNER], EventsOf(GameEvents.DROPPED));
        Assert.Empty(EventsOf(GameEvents.STROKE));
        Assert.True(DrawManager.Instance!.isShowingDropped);
        Assert.True(Host.StepUntil(() => !DrawManager.Instance!.isShowingDropped, 40));
        Assert.Equal(money, Game.money);
        // Once the wave is on, the same stroke is taken.
        Assert.True(Host.StepUntil(() => Game.isDrawEnabled, 300));
        Drag(700);
        Assert.Single(EventsOf(GameEvents.STROKE));
        Assert.Single(EventsOf(GameEvents.DROPPED));
    }

    /// <summary>
    /// One ad flow for both offers, its result cleared before each ad and once read: an ad that earns nothing
    /// gives nothing, whatever an earlier ad earned.
    /// </summary>
    [Fact]
    public void A_reward_earned_once_does_not_pass_a_later_ad_that_earns_nothing()
    {
        Boot();
        RegisterStage(0, 1, startMoney: 1000);
        WriteWave(0, 0, -3f, 3f);
        Play();
        var ads = AdController.instance!;
        Game.OnGetMoney();
        Step(4);
        Assert.Equal(2000, Game.money);
        Assert.Equal("", ads.m_reward);

        ads.m_grantsReward = false;
        Game.OnGetMoney();
        Step(4);
        Assert.Equal(2000, Game.money);

        Fall();
        Assert.True(Host.StepUntil(() => Game.m_gameoverWindow != null && !Game.isAdRunning, 200));
        Step(40);
        Click("ContinueButton");
        Step(4);
        Assert.NotNull(GameObject.Find(nameof(GameOverWindow)));
        Assert.Empty(EventsOf(GameEvents.CONTINUE));
        // The next ad earns its reward: the continue goes through, once.
        ads.m_grantsReward = true;
        Click("ContinueButton");
        Step(4);
        Assert.Single(EventsOf(GameEvents.CONTINUE));
        Assert.Null(GameObject.Find(nameof(GameOverWindow)));
        Assert.Equal(3000, Game.money);
    }

    /// <summary>
    /// The grace after a continue shows on the king from the frame it begins to the frame it ends, and takes no
    /// stroke meanwhile; with the "Fair continue" assist strokes are taken all through it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_grace_shows_exactly_as_long_as_the_king_cannot_be_hurt(bool fair)
    {
        Boot();
        GameSettings.SetFairContinue(fair);
        RegisterStage(0, 1);
        WriteWave(0, 0, -3f, 3f);
        Play();
        var king = Stage.player!;
        Fall();
        Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
        Step(40);
        Click("ContinueButton");
        Assert.True(Host.StepUntil(() => king.isInvincible, 5));
        int frames = 0;
        while (king.isInvincible && frames < 200)
        {
            Assert.NotNull(king.GetComponentInChildren<ContinueGrace>());
            Assert.Equal(fair, Game.isDrawEnabled);
            Assert.Equal(fair ? null : GameManager.DRAW_OFF_GRACE, Game.drawOff);
            Step();
            frames++;
        }
        // Two seconds at 60 frames a second, give or take the frame the continue's task started in.
        Assert.InRange(frames, 118, 121);
        Step();
        Assert.Null(king.GetComponentInChildren<ContinueGrace>());
        Assert.True(Game.isDrawEnabled);
    }

    /// <summary>
    /// The continue's push (a velocity change of 15 m/s from the king lowered by half a metre) carries a zombie
    /// that stood at the king's side well away in open ground, and it walks back only after the grace.
    /// </summary>
    [Fact]
    public void The_continue_pushes_a_zombie_at_the_king_metres_away()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        var zombie = Stage.EnemyTransform!.GetChild(0).GetComponent<Enemy>()!;
        var king = Stage.player!;
        Fall();
        Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
        Step(40);
        var beside = king.startPosition + new Vector3(0f, 0f, 1.2f);
        zombie.GetComponent<Rigidbody>()!.position = beside;
        Step();
        Click("ContinueButton");
        Assert.True(Host.StepUntil(() => king.isInvincible, 5));
        Host.StepSeconds(1f);
        float away = Vector2.Distance(new Vector2(zombie.transform.position.X, zombie.transform.position.Z), new Vector2(king.transform.position.X, king.transform.position.Z));
        Assert.True(away > 5f, $"pushed only to {away:F2} m");
        // Walking back at 2 m/s, it is still out of reach when the grace ends.
        Host.StepSeconds(1.1f);
        Assert.False(king.isInvincible);
        away = Vector2.Distance(new Vector2(zombie.transform.position.X, zombie.transform.position.Z), new Vector2(king.transform.position.X, king.transform.position.Z));
        Assert.True(away > 3f, $"back at {away:F2} m when the grace ended");
    }

    /// <summary>
    /// "Fair continue": a zombie pinned between the king and a wall behind him (the push would only press it to
    /// the wall) is set down clear of him along the wall, on the king's side of it and on the ground; without the
    /// assist it stays within reach. A king who falls again right after the grace is pointed to the assist.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fair_continue_moves_a_zombie_pinned_at_the_wall_clear_of_the_king(bool fair)
    {
        Boot();
        GameSettings.SetFairContinue(fair);
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        Play();
        var king = Stage.player!;
        var at = king.startPosition;
        var floor = new GameObject("Floor") { layer = CommonDefines.OBJ_LAYER_PLANE };
        floor.transform.position = at - new Vector3(0f, 0.1f, -5f);
        floor.AddComponent<BoxCollider>().size = new Vector3(30f, 0.2f, 30f);
        var wall = new GameObject("Wall") { layer = CommonDefines.OBJ_LAYER_WALL };
        wall.transform.position = at + new Vector3(0f, 0.5f, -1.6f);
        wall.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 0.4f);
        var zombie = Stage.EnemyTransform!.GetChild(0).GetComponent<Enemy>()!;
        Fall();
        Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
        Assert.False(GameObject.Find("FairHint")?.activeInHierarchy ?? false);
        var behind = at + new Vector3(0.2f, 0f, -0.9f);
        zombie.GetComponent<Rigidbody>()!.position = behind;
        Step();
        Click("ContinueButton");
        Assert.True(Host.StepUntil(() => king.isInvincible, 5));
        Step(2);
        var p = zombie.transform.position;
        float away = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z));
        if (fair)
        {
            Assert.True(away >= FairContinue.CLEAR - 0.5f, $"set down only {away:F2} m away");
            Assert.True(p.Z > wall.transform.position.Z, $"set down behind the wall at z {p.Z:F2}");
            Assert.InRange(p.Y, at.Y - 0.3f, at.Y + 0.5f);
        }
        else Assert.True(away < FairContinue.AT_KING, $"without the assist it went {away:F2} m");

        // The king falls again a moment after the grace: the game-over window names the assist, unless it is on.
        Assert.True(Host.StepUntil(() => !king.isInvincible, 200));
        Step(30);
        Fall();
        Assert.True(Host.StepUntil(() => GameObject.Find("ContinueButton") != null, 200));
        Step(40);
        Assert.Equal(!fair, GameObject.Find("FairHint")?.activeInHierarchy ?? false);
    }

    /// <summary>
    /// The first big zombie on the arena brings a callout beside it that says how big ones are stopped; a click
    /// on it takes it away, it stops nothing meanwhile, and once seen it does not come again.
    /// </summary>
    [Fact]
    public void The_first_big_zombie_brings_a_callout_a_click_takes_away_for_good()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWaveText(0, 0, "{\"m_eventData\":{\"eventType\":\"EVENT_TYPE_NONE\"},\"m_enemyDatas\":[{\"m_template\":\"BigZombie\",\"m_position\":{\"X\":0,\"Y\":0,\"Z\":10},\"m_rotationY\":180,\"m_guid\":\"\"}]}");
        Play();
        var callout = GameObject.FindObjectOfType<BigZombieCallout>()!;
        Assert.True(Host.StepUntil(() => callout.isShown, 30));
        Assert.Equal(["bigZombie"], EventsOf(GameEvents.TIP));
        Assert.True(Game.isDrawEnabled);
        Assert.False(Game.isPouse);
        Step(20);
        Click(BigZombieCallout.SKIP_BUTTON);
        Assert.False(callout.isShown);
        Assert.Equal(1, TarnLib.LocalSaveData.instance!.GetInt(BigZombieCallout.SAVE_NAME_SEEN, 0));
        // Seen: the next play of a stage with a big zombie shows none.
        SceneManager.LoadScene(QuillmarkGame.GAME_SCENE);
        Step(2);
        Play();
        Step(60);
        Assert.False(GameObject.FindObjectOfType<BigZombieCallout>()!.isShown);
        Assert.Single(EventsOf(GameEvents.TIP));
    }

    /// <summary>How to play opened from the ready screen: the overlay steps aside, a press on the manual starts nothing, and closing gives the ready screen back.</summary>
    [Fact]
    public void The_manual_opens_over_the_ready_screen_readable_at_once_and_closes_back_to_it()
    {
        Boot();
        RegisterStage(0, 1);
        WriteWave(0, 0, 0f);
        StartGame();
        Step(2);
        Assert.True(Host.StepUntil(() => !BaseSystem.FadeManager.instance!.IsFading(), 60));
        Step();
        var tap = GameObject.FindObjectOfType<TapToStart>()!;
        Click("ManualButton");
        var manual = Game.manualWindow;
        Assert.True(manual != null, $"no manual: {Game.m_currentSequence} can {Game.canOpenManual} btn {GameObject.Find("ManualButton")?.GetComponent<Button>()?.interactable} hovered {EventSystem.current.hoveredObject?.name}");
        Step();
        // Its first frame: the whole body shows, nothing clips it.
        Assert.Equal(1f, manual.m_bodyGroup!.alpha);
        Assert.Null(manual.m_body!.GetComponentInParent<Mask>());
        Assert.Equal(0f, tap.m_group!.alpha);
        Assert.True(Host.StepUntil(() => manual.isOpen, 30));
        // A press on the manual's own face does not start the game.
        Tap(new Vector2(360, 640));
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Click("CloseButton");
        Assert.True(Host.StepUntil(() => Game.manualWindow == null, 40));
        Step();
        Assert.Equal(1f, tap.m_group!.alpha);
        Assert.Equal(GameManager.Sequence.Ready, Game.m_currentSequence);
        Tap(new Vector2(360, 640));
        Assert.Equal(GameManager.Sequence.Game, Game.m_currentSequence);
    }

    /// <summary>A stage chosen on the command line is where play begins; the result's next button then goes on as in normal play.</summary>
    [Fact]
    public void A_stage_chosen_from_outside_moves_on_with_next()
    {
        Boot();
        for (int i = 0; i < 3; i++) { RegisterStage(i, 1); WriteWave(i, 0, 0f); }
        GameManager.FixedStageOverride = 1;
        Play();
        Assert.Equal(1, Game.currentStageIndex);
        ClearEnemies();
        Assert.True(Host.StepUntil(() => GameObject.Find("NextButton") != null && Game.m_currentSequence == GameManager.Sequence.Ready, 200));
        var first = Game;
        Click("NextButton");
        Assert.True(Host.StepUntil(() => GameManager.Instance != first && SceneManager.GetSceneByName("Stage_002") != null, 120));
        Assert.Equal(2, Game.currentStageIndex);
    }
}

/*
 * Exercises the king's fall, revival, celebration, payment gesture and walk back, then how
 * soldiers choose targets and time their shots, and how bullets fly, hit and return to the pool.
 * The king comes from the base constructor, while soldiers come from PlacedSoldier. Firing tests
 * replace m_bullet with a template whose factory counts its calls, so shots are counted without
 * real bullets. Those tests call Play first, since soldiers need both the Game phase and the
 * permission to attack.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class CharactersKingAndSoldierTests : CharactersTestBase
{
    [Fact]
    public void The_king_falls_away_from_the_last_blow_the_zombies_cheer_and_the_fall_ends_after_two_seconds()
    {
        var events = new List<string>();
        // The listener is static and outlives the test, so the finally block clears it; otherwise
        // later tests would go on adding to this list.
        GameEvents.Listener = (t, _) => events.Add(t);
        try
        {
            var z = Zombie(new Vector3(4f, 0f, 4f));
            Step();
            King.hp = 3;
            // Three blows of 1 use up the 3 points, so the last one starts the fall. It comes from
            // z = 2, hence the 5 m/s push toward −z.
            for (int i = 0; i < 3; i++) King.Damage(1, new Vector3(0f, 0f, 2f));
            Assert.True(King.isFalling);
            Assert.False(King.m_rigidbody!.isKinematic);
            var v = King.m_rigidbody.velocity;
            Assert.Equal(5f, v.Length(), 2);
            Assert.True(v.Z < -4f, $"flung away from the striker ({v})");
            Assert.False(Game.isDrawEnabled);
            Assert.Equal((int)Enemy.EnumEnemyAnimationType.Victory, State(z));
            Assert.Single(events, GameEvents.KING_DOWN);
            King.Damage(1, Vector3.Zero);
            Assert.Single(events, GameEvents.KING_DOWN);
            Seconds(2.05f);
            Assert.False(King.isFalling);
            // A zombie arriving later strikes the fallen king: still one fall, until a continue revives him.
            King.Damage(1, Vector3.Zero);
            Seconds(2.05f);
            Assert.Single(events, GameEvents.KING_DOWN);
            // Alive gives back one hit point and lets the king fall again, so a single blow of 1
            // is enough for the second KING_DOWN.
            King.Alive();
            King.Damage(1, Vector3.Zero);
            Assert.Equal(2, events.Count(e => e == GameEvents.KING_DOWN));
        }
        finally { GameEvents.Listener = null; }
    }

    [Fact]
    public void A_revived_king_stands_at_his_start_pose_with_one_hit_point_kinematic()
    {
        var start = King.transform.position;
        King.Damage(100, new Vector3(1f, 0f, 1f));
        Seconds(1f);
        // Shows that the fall really moved him; without that, the check on the start pose below
        // would prove nothing.
        Assert.NotEqual(start, King.transform.position);
        King.Alive();
        Step();
        Assert.Equal(1, King.hp);
        Assert.True(King.m_rigidbody!.isKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, King.m_rigidbody.constraints);
        Assert.True(Vector3.Distance(start, King.transform.position) < 1e-3f);
        Assert.True(QuaternionMath.Angle(Quaternion.Identity, King.transform.rotation) < 0.1f);
    }

    [Fact]
    public void The_celebration_draws_every_pose_and_resets_one_frame_after_each_draw()
    {
        // A fixed seed makes the poses drawn the same on each run, so the counts below do not vary
        // by chance.
        GameRandom.InitState(7);
        King.Clear();
        var anim = King.m_animator!;
        var draws = new List<int>();
        int nonZeroFrames = 0;
        // 60 frames × 3 s × 40 draws is 7200 frames, with 10 more so that the last draw falls
        // inside the loop.
        for (int f = 0; f < 60 * 3 * 40 + 10; f++)
        {
            Step();
            int v = anim.GetInteger("ClearPorse");
            if (v != 0) nonZeroFrames++;
            // Each frame with a pose set is taken as one draw. A pose that stayed set for two
            // frames would be counted twice and lift the total from about 30 to about 60, past the
            // upper limit below.
            if (v != 0) draws.Add(v);
        }
        Assert.Equal(2, anim.GetInteger("State"));
        Assert.Equal(draws.Count, nonZeroFrames);
        Assert.All(draws, d => Assert.InRange(d, 1, Player.CLEAR_PORSE_NUM));
        Assert.Equal([1, 2, 3], draws.Distinct().Order());
        // 40 draws, a quarter of them 0 on average.
        Assert.InRange(draws.Count, 22, 38);
    }

    [Fact]
    public void Every_king_look_carries_a_status_label_whose_jingle_his_victory_poses_sound()
    {
        Assert.All(King.m_modelDatas, m => Assert.NotNull(m.GetComponent<PlayerKingAnimation>()!.eventStatus));
        QuillmarkGame.Start();
        // The cast holds only while this backend is the one in use; its Played list lets the test
        // look for a clip by name.
        var backend = (SilentAudioBackend)AudioSystem.Current.Backend;
        GameRandom.InitState(7);
        King.Clear();
        // A pose is drawn every three seconds; give it a few draws.
        Seconds(15f);
        Assert.Contains(backend.Played, p => p.clip == SoundSynth.RISE_JINGLE);
    }

    [Fact]
    public void Paying_plays_the_pointing_gesture_whose_event_throws_the_coins()
    {
        var coins = King.model!.GetComponent<PlayerKingAnimation>()!.m_moneyParticle!;
        Assert.False(coins.isPlaying);
        King.Payment(500);
        // By 0.45 s the animator has entered the gesture and passed the event that starts the
        // coins. Payment itself must not start them.
        Seconds(0.45f);
        Assert.True(King.m_animator!.GetCurrentAnimatorStateInfo(0).IsName("Instructions"));
        Assert.True(coins.isPlaying);
        Seconds(1.5f);
        Assert.True(King.m_animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_king_walking_back_reaches_his_start_z_first_then_moves_on_x_only()
    {
        King.m_flyVertical = false;
        var start = King.transform.position;
        King.transform.position = start + new Vector3(3f, 0f, 1f);
        King.StartTask(King.CoClashReturn());
        Assert.True(King.isClashReturn);
        // After 0.6 s the 1 m on z is done while over 1.5 m of the 3 m on x remains. On a straight
        // diagonal both would run out together.
        Seconds(0.6f);
        var p = King.transform.position;
        Assert.Equal(start.Z, p.Z, 3);
        Assert.True(p.X > start.X + 1.5f);
        Assert.True(Host.StepUntil(() => !King.isClashReturn, 200));
        // The comparison has no tolerance, so the walk must end by landing exactly on the start
        // position, not merely near it.
        Assert.Equal(start, King.transform.position);
    }

    [Fact]
    public void On_the_result_screen_the_kings_head_follows_the_result_camera()
    {
        var cams = new GameObject("Cameras").AddComponent<CameraManager>();
        var cam = new GameObject("ResultCamera").AddComponent<Camera>();
        cam.transform.position = new Vector3(-6f, 1.5f, 0f);
        cams.m_resultCamera = cam;
        King.Clear();
        Seconds(0.5f);
        Game.MoveSequence(GameManager.Sequence.Result);
        Step();
        var head = King.model!.GetComponent<AvaterController>()!.head!.transform;
        var toCamera = Vector3.Normalize(cam.transform.position - head.position);
        // A dot product above 0.99 allows the head to be about 8 degrees off the camera.
        Assert.True(Vector3.Dot(head.forward, toCamera) > 0.99f, $"looks at the camera ({head.forward}, {Game.m_currentSequence}, {CameraManager.Instance?.resultCamera})");
    }

    Soldier PlacedSoldier(float yaw = 0f)
    {
        var s = Spawn<Soldier>(TemplateNames.SOLDIER, new Vector3(0f, 0f, -5f), Stage.TempTransform, yaw);
        // With the destroy time at 0 the soldier stays for the whole of the longer runs, such as
        // the six seconds of counted fire.
        s.GetComponent<TrapSoldier>()!.m_destroyTime = 0f;
        return s;
    }

    [Theory]
    [InlineData(new[] { 10f, 12f }, 0)]
    [InlineData(new[] { 12f, 10f }, 1)]
    [InlineData(new[] { 10f, 10f }, 1)]
    [InlineData(new[] { 40f }, 0)]
    [InlineData(new[] { 40.01f }, -1)]
    public void A_soldier_targets_the_nearest_living_zombie_in_range_the_later_one_on_a_tie(float[] distances, int expected)
    {
        var s = PlacedSoldier();
        // Each zombie ends up i radians round the soldier, so two can be equally far away without
        // sharing a spot. Exactly 40 m is still in range, 40.01 m is not.
        var zombies = distances.Select((d, i) => Zombie(s.transform.position + new Vector3(i * 0.001f, 0f, 0f) + new Vector3(0f, 0f, d))).ToList();
        // Move each exactly onto its distance (the tiny spread above only keeps them apart).
        for (int i = 0; i < zombies.Count; i++) zombies[i].transform.position = s.transform.position + new Vector3(MathF.Sin(i) * distances[i], 0f, MathF.Cos(i) * distances[i]);
        var target = s.GetAttackTarget();
        Assert.Equal(expected < 0 ? null : zombies[expected].gameObject, target);
        if (expected >= 0)
        {
            // Zero hit points alone must rule a zombie out, with no Die call and no step in
            // between.
            zombies[expected].hp = 0;
            Assert.NotEqual(zombies[expected].gameObject, s.GetAttackTarget());
        }
    }

    [Fact]
    public void A_soldier_turns_first_and_fires_only_once_aimed_within_its_turn_speed()
    {
        Play();
        var s = PlacedSoldier(31f);
        s.m_turnSpeed = 30f;
        int shots = 0;
        s.m_bullet = new Template("CountingBullet", () => { shots++; return new GameObject("shot"); });
        // The zombie stands straight ahead at yaw 0 and does not move, so the soldier starts
        // exactly 31 degrees off.
        Zombie(new Vector3(0f, 0f, 25f)).moveSpeed = 0f;
        Step(); // the soldier starts: its shot timer is ATTACK_TIME
        // Clearing the shot timer leaves the aim as the one thing holding fire: 31 degrees is more
        // than the turn speed of 30, so the next step only turns. Four further steps bring one
        // shot.
        s.m_time = 0f;
        Step();
        Assert.Equal(0, shots);
        Step(4);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void At_sixty_frames_a_second_a_soldier_fires_ten_shots_a_second()
    {
        Play();
        var s = PlacedSoldier();
        s.ATTACK_TIME = 0.1f;
        int shots = 0;
        s.m_bullet = new Template("CountingBullet", () => { shots++; return new GameObject("shot"); });
        var z = Zombie(new Vector3(0f, 0f, 25f));
        z.moveSpeed = 0f;
        z.hp = 100000;
        Step(30);
        int before = shots;
        Seconds(6f);
        // Six seconds at 0.1 s a shot make 60, give or take one at the edges of the count. An
        // interval stretched from 6 frames to 7 would give only about 51.
        Assert.InRange(shots - before, 59, 61);
    }

    [Fact]
    public void Soldiers_hold_fire_without_the_go_ahead_and_while_the_king_is_down()
    {
        Play(attack: false);
        var s = PlacedSoldier();
        int shots = 0;
        s.m_bullet = new Template("CountingBullet", () => { shots++; return new GameObject("shot"); });
        Zombie(new Vector3(0f, 0f, 10f));
        Seconds(0.5f);
        Assert.Equal(0, shots);
        SetAttackAuth(true);
        // Hit points are set directly, so fire stops because of hp and not because of the fall
        // that Damage would start.
        King.hp = 0;
        Seconds(0.5f);
        Assert.Equal(0, shots);
        King.hp = 5;
        Seconds(0.5f);
        Assert.True(shots > 0);
    }

    [Fact]
    public void A_bullet_that_meets_nothing_flies_about_a_hundred_metres_in_two_seconds()
    {
        var b = Spawn<Bullet>(TemplateNames.BULLET, new Vector3(0f, 1f, 0f), Game.tempTransform, 90f);
        Step();
        Seconds(1.95f);
        Assert.True(b.gameObject.activeInHierarchy);
        Seconds(0.1f);
        Assert.False(b.gameObject.activeInHierarchy); // back in the pool
        // The bullet is switched off, not destroyed, so its last position can still be read: about
        // 50 m/s for 2 s.
        Assert.InRange(b.transform.position.X, 98.5f, 101.5f);
    }

    [Fact]
    public void A_bullet_hurts_the_zombie_it_hits_by_its_damage_and_leaves_a_spark()
    {
        var z = Zombie(new Vector3(0f, 0f, 10f));
        z.hp = 5;
        var b = Spawn<Bullet>(TemplateNames.BULLET, new Vector3(0f, 0.9f, 0f), Game.tempTransform);
        b.damage = 3;
        Assert.True(Host.StepUntil(() => !b.gameObject.activeInHierarchy, 60));
        Assert.Equal(2, z.hp);
        Step();
        // The spark goes under the stage's container, not the game's container that holds the
        // bullets.
        Assert.Contains(Stage.TempTransform!.children, c => c.name == TemplateNames.BULLET_HIT);
    }

    [Fact]
    public void A_dying_zombie_still_absorbs_bullets_and_walls_do_not()
    {
        var wall = new GameObject("Wall") { layer = CommonDefines.OBJ_LAYER_WALL };
        wall.transform.position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        var z = Zombie(new Vector3(0f, 0f, 10f));
        Step();
        z.Die(Vector3.Zero);
        var b = Spawn<Bullet>(TemplateNames.BULLET, new Vector3(0f, 0.9f, 0f), Game.tempTransform);
        Assert.True(Host.StepUntil(() => !b.isFlying, 60));
        // The wall stands across the path at z 5, so a stop beyond z 9 means the bullet passed it
        // and met the zombie, which Die had already moved to the dead layer.
        Assert.True(b.transform.position.Z > 9f, "flew through the wall to the zombie");
    }

    [Fact]
    public void A_spent_shot_is_handed_out_again_reset_for_a_new_flight()
    {
        var b = Spawn<Bullet>(TemplateNames.BULLET, new Vector3(0f, 1f, 0f), Game.tempTransform);
        // An unusual value left on the bullet shows whether reuse resets it: the second spawn must
        // read 1, not 7.
        b.damage = 7;
        Seconds(2.2f);
        Assert.False(b.gameObject.activeInHierarchy);
        var again = Spawn<Bullet>(TemplateNames.BULLET, new Vector3(0f, 1f, 0f), Game.tempTransform, 90f);
        Assert.Same(b, again);
        Assert.True(again.isFlying);
        Assert.Equal(1, again.damage);
        Assert.Same(Game.tempTransform, again.transform.parent);
        Seconds(0.5f);
        // Half a second at about 50 m/s is 25 m, measured from the new start and along the new +x
        // heading.
        Assert.InRange(again.transform.position.X, 22f, 26f);
    }

    [Fact]
    public void Changing_attack_and_defence_never_goes_below_one()
    {
        var s = PlacedSoldier();
        s.attack = 3;
        // 3 − 10 would be −7; the result is held at 1.
        s.ChangeAttack(-10);
        s.ChangeDefence(-10);
        Assert.Equal(1, s.attack);
        Assert.Equal(1, s.defence);
    }

    [Fact]
    public void A_soldier_broken_by_a_blast_falls_and_is_removed_after_its_death_clip()
    {
        var s = PlacedSoldier();
        Step();
        s.Damage(100, Vector3.Zero);
        // The second blow lands on a soldier already broken and must not keep him from being
        // removed within 120 steps.
        s.Damage(100, Vector3.Zero);
        Step();
        Assert.False(s.IsDestroyed);
        Assert.True(Host.StepUntil(() => s.IsDestroyed, 120));
    }
}

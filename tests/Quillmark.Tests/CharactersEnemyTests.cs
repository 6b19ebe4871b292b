/*
 * Drives zombies, a fence and a blast through hits, strikes, stuns, throws and deaths, then reads
 * back hit points, layer, animator state and body velocity. The tests start from the arena built
 * by the base constructor, with the king at the origin and zombies facing him along −z. Where
 * zombies have to walk or strike, the test calls Play first; elsewhere it calls the method under
 * test directly. Time moves on through Step, Seconds and Host.StepUntil, at 60 steps to a second.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class CharactersEnemyTests : CharactersTestBase
{
    [Theory]
    // attack, hp before, invincible, hp after
    [InlineData(0, 3, false, 2)]
    [InlineData(-4, 3, false, 2)]
    [InlineData(1, 3, false, 2)]
    [InlineData(5, 10, false, 5)]
    [InlineData(5, 10, true, 10)]
    public void The_base_damage_rule_takes_at_least_one_point_and_nothing_while_invincible(int attack, int hp, bool invincible, int expected)
    {
        // A bare component with neither model nor template is enough, so the outcome comes from
        // CharObj.Damage itself and not from a character built on it.
        var c = new GameObject("c").AddComponent<CharObj>();
        c.hp = hp;
        c.isInvincible = invincible;
        c.Damage(attack, Vector3.Zero);
        Assert.Equal(expected, c.hp);
    }

    /// <summary>
    /// Unlike characters, a trap has no minimum loss: three strikes of 0 leave all 3 points. Nor
    /// does it stop at zero: two strikes of 2 take 3 down to −1.
    /// </summary>
    [Theory]
    // damage per strike, strikes, hp left, broken
    [InlineData(0, 3, 3, false)]
    [InlineData(2, 1, 1, false)]
    [InlineData(2, 2, -1, true)]
    public void Traps_lose_exactly_the_damage_and_break_once(int damage, int strikes, int hpLeft, bool broken)
    {
        var fence = Spawn<Fence>(TemplateNames.FENCE, new Vector3(5f, 0f, 5f), Stage.TempTransform);
        fence.hp = 3;
        Step();
        for (int i = 0; i < strikes; i++) fence.Damage(damage, new Vector3(5f, 0f, 7f));
        fence.Damage(5, Vector3.Zero); // a blow after breaking changes nothing
        // In the unbroken rows the extra blow of 5 still counts, so 3 ends at −2 and 1 at −4. In
        // the broken row it must leave −1 untouched.
        if (!broken) { Assert.Equal(hpLeft - (hpLeft > 0 ? 5 : 0), fence.hp); return; }
        Assert.Equal(hpLeft, fence.hp);
        Assert.True(fence.isBroken);
        Assert.Equal(CommonDefines.OBJ_LAYER_DEAD_OBJ, fence.gameObject.layer);
        // The two waits bracket the removal: still there 1.9 s after breaking, gone by 2.1 s.
        Seconds(1.9f);
        Assert.False(fence.IsDestroyed);
        Seconds(0.2f);
        Assert.True(fence.IsDestroyed);
    }

    [Fact]
    public void A_zombie_keeps_striking_a_king_in_reach_and_walks_on_once_he_has_gone()
    {
        Play();
        var z = Zombie(new Vector3(0f, 0f, 3f));
        int start = King.hp;
        Assert.True(Host.StepUntil(() => King.hp < start, 600), "the first strike lands");
        Seconds(4f);
        Assert.True(start - King.hp >= 3, $"strikes go on while the king stays in reach ({start - King.hp} landed)");

        // The king steps out of reach: the zombie finishes its strike and follows.
        King.transform.position = new Vector3(6f, 0f, 0f);
        // Taken before any step has run since the king moved, so the 2.5 s cover both the rest of
        // the strike and the walk.
        var before = z.transform.position;
        Seconds(2.5f);
        Assert.True(Vector3.Distance(before, z.transform.position) > 0.8f, "walks after the king");
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Walk, State(z));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    public void One_strike_takes_the_zombies_damage_with_at_least_one_point(int damage, int lost)
    {
        Play();
        var z = Zombie(new Vector3(0f, 0f, 3f));
        z.m_damage = damage;
        int start = King.hp;
        // StepUntil stops at the first step that costs the king anything, so the exact comparison
        // below sees a single strike: m_damage 0 still takes 1, and 5 takes 5.
        Assert.True(Host.StepUntil(() => King.hp < start, 600));
        Assert.Equal(start - lost, King.hp);
    }

    [Fact]
    public void Strike_events_from_the_model_open_the_hit_volume_and_do_nothing_after_death()
    {
        var z = Zombie(new Vector3(3f, 0f, 3f));
        Step();
        var bridge = z.model!.GetComponent<AnimationScript>()!;
        var blow = z.m_attackCollider!;
        Assert.False(blow.enabled);
        // Calling the model's AnimationScript by hand plays the part of the clip's event, which
        // has to reach the enemy's collider and effect.
        bridge.EnemyAttackStart();
        Assert.True(blow.enabled);
        Assert.True(z.m_attackEffect!.isPlaying);

        // Dying in mid-strike leaves the end event still to come. When it does, it must neither
        // switch the search collider back on nor replace the Dead state.
        z.Die(Vector3.Zero);
        bridge.EnemyAttackEnd();
        Assert.False(z.m_attackSearchCollider!.enabled);
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Dead, State(z));
    }

    [Fact]
    public void Death_runs_once_moves_to_the_dead_layer_and_removes_the_zombie_after_two_seconds()
    {
        var z = Zombie(new Vector3(3f, 0f, 3f));
        Step();
        z.Damage(100, Vector3.Zero);
        // Half a second passes before the later blow and the Die call. If either restarted the
        // timer, removal would slip to 2.5 s; the checks below sit at 1.95 s and 2.05 s after the
        // first blow.
        Step(30);
        z.Damage(1, Vector3.Zero);
        z.Die(Vector3.Zero);
        Assert.Equal(CommonDefines.OBJ_LAYER_DEAD_OBJ, z.gameObject.layer);
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Dead, State(z));
        Assert.Equal(1, Stage.EnemyTransform!.childCount);
        Seconds(1.45f); // 2 s after the first blow, not after the later ones
        Assert.False(z.IsDestroyed);
        Seconds(0.1f);
        Assert.True(z.IsDestroyed);
        Step();
        Assert.Equal(0, Stage.EnemyTransform.childCount);
    }

    [Fact]
    public void A_zombie_that_falls_below_minus_five_dies_at_full_hit_points()
    {
        Play();
        var z = Zombie(new Vector3(3f, 0f, 3f));
        Step();
        z.transform.position = new Vector3(3f, -5.5f, 3f);
        Step();
        // The fall kills without going through hp, so isDying tells this death and a test of hp
        // alone would miss it.
        Assert.True(z.isDying);
        Assert.Equal(CharacterTemplates.Tuning.ZOMBIE_HP, z.hp);
    }

    [Fact]
    public void A_stunned_zombie_stands_until_released_and_a_dead_one_is_left_alone()
    {
        Play();
        var z = Zombie(new Vector3(0f, 0f, 6f));
        Step();
        z.SetStun(true);
        var at = z.transform.position;
        Seconds(1f);
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Stun, State(z));
        Assert.True(Vector3.Distance(at, z.transform.position) < 0.06f); // at most the step already under way
        z.SetStun(false);
        Seconds(0.5f);
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Walk, State(z));
        Assert.True(z.transform.position.Z < at.Z - 0.3f);

        // With hp at 0 the zombie counts as dead although Die has not run, and SetStun must then
        // leave bMove as it is.
        z.hp = 0;
        z.SetStun(true);
        Assert.True(z.bMove);
    }

    [Fact]
    public void Victory_survives_the_end_of_a_strike()
    {
        var z = Zombie(new Vector3(3f, 0f, 3f));
        Step();
        z.Victory();
        // A strike can end after the cheering has begun, and its end must not put another state
        // over Victory.
        z.AttackEnd();
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Victory, State(z));
    }

    [Fact]
    public void The_continue_pushes_every_zombie_away_from_the_king()
    {
        var z = Zombie(new Vector3(0f, 0f, 3f));
        Step();
        z.SetContinueClash();
        // The flag is up as soon as the call returns and down again one step later, so code that
        // reads isClash has a single step to see this push.
        Assert.True(z.isClash);
        Step();
        Assert.False(z.isClash);
        var v = z.m_rigidbody!.velocity;
        Assert.True(v.Z > 12f && v.Z <= 15f, $"pushed along +z at about 15 m/s ({v})");
        Assert.Equal(0f, v.Y);
    }

    [Fact]
    public void Water_particles_push_zombies_and_other_particles_do_not()
    {
        Game.m_water_power = 3f;
        var z = Zombie(new Vector3(0f, 0f, 4f));
        Step();
        var other = new GameObject("Dust");
        // The layer is what tells water from dust here. The source stands at z 2 and the zombie at
        // z 4, so a push away from it gives a positive Z.
        var water = new GameObject("Water") { layer = CommonDefines.OBJ_LAYER_PUSH_WATER };
        water.transform.position = new Vector3(0f, 0f, 2f);
        Physics.ReportParticleCollision(other, z.m_collider!);
        Host.Step(2);
        Assert.Equal(0f, z.m_rigidbody!.velocity.Z, 4);
        Physics.ReportParticleCollision(water, z.m_collider!);
        Host.Step(2);
        Assert.True(z.m_rigidbody.velocity.Z > 0f);
    }

    [Theory]
    // angle of the zombie from the blast (degrees), distance, expected throw (x, z) per unit force
    [InlineData(0f, 3f, 0f, 30f)]
    [InlineData(-90f, 3f, -30f, 0f)]
    [InlineData(0f, 0.5f, 0f, 10f)]
    public void The_blast_throws_straight_away_and_treats_near_zombies_as_one_metre_away(float angleDeg, float distance, float x, float z)
    {
        var blast = new GameObject("Blast").AddComponent<Explode>();
        var a = angleDeg * Mathf.Deg2Rad;
        var zombie = Zombie(new Vector3(MathF.Sin(a) * distance, 0f, MathF.Cos(a) * distance));
        zombie.hp = 100;
        Step();
        blast.Throw(zombie);
        // Distance is held to at least 1 m. At 3 m the full throw is 30 outward and 10/3 + 5 =
        // 8.33 up; at 0.5 m it is 10 outward and 15 up. The survivor gets half of each.
        float r = MathF.Max(distance, 1f);
        var v = zombie.m_rigidbody!.velocity;
        // A survivor flies with half the vector.
        Assert.Equal(x * 0.5f, v.X, 2);
        Assert.Equal(z * 0.5f, v.Z, 2);
        Assert.Equal((10f / r + 5f) * 0.5f, v.Y, 2);
        Assert.Equal(90, zombie.hp);
        Assert.True(zombie.isClash);
    }

    [Fact]
    public void A_killed_zombie_flies_the_full_throw_and_a_thrown_one_ignores_a_second_blast()
    {
        var blast = new GameObject("Blast").AddComponent<Explode>();
        var zombie = Zombie(new Vector3(0f, 0f, 2f));
        // The blast takes 10 points, so this zombie dies of it and keeps the whole throw: 10 × 2 m
        // = 20, not the 10 a survivor would get.
        zombie.hp = 10;
        Step();
        blast.Throw(zombie);
        Assert.Equal(20f, zombie.m_rigidbody!.velocity.Z, 2);
        // Fresh hit points make a second hit visible: had the blast counted again, 50 would have
        // become 40.
        zombie.hp = 50;
        blast.Throw(zombie);
        Assert.Equal(50, zombie.hp);
        Assert.Equal(20f, zombie.m_rigidbody.velocity.Z, 2);
    }

    [Fact]
    public void A_thrown_zombie_lands_upright_on_the_floor_and_walks_again()
    {
        Play();
        var z = Zombie(new Vector3(0f, 0f, 8f));
        z.hp = 100;
        Step();
        new GameObject("Blast").AddComponent<Explode>().Throw(z);
        Assert.True(Host.StepUntil(() => !z.isClash, 400), "lands");
        Assert.Equal(0f, z.transform.localPosition.Y, 3);
        var e = z.transform.localEulerAngles;
        // Adding 360 before the remainder lets a yaw of −180 pass as 180.
        Assert.Equal(180f, (e.Y + 360f) % 360f, 1);
        // Flight needs the body free to rise, so landing has to put these constraints back before
        // the zombie walks.
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, z.m_rigidbody!.constraints);
        var at = z.transform.position;
        Seconds(0.5f);
        Assert.NotEqual(at, z.transform.position);
    }
}

/*
 * Puts traps and hazards beside zombies, soldiers and fences on a running stage and checks what
 * they do over simulated time. Objects come from the base class helpers Zombie and Spawn, or from
 * a template instantiated under Stage.TempTransform. Step advances by frames of a sixtieth of a
 * second and Seconds by a length of time, so every expected state hangs on how much time has been
 * run before the assertion. Fields such as m_destroyTime are set straight after creation, before
 * the next step lets the trap act. Zombies are usually given a step of their own before a trap
 * arrives, so that they are already running when it meets them.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class CharactersTrapTests : CharactersTestBase
{
    [Fact]
    public void A_stun_grenade_authored_for_half_a_second_lasts_one_and_stuns_big_zombies_too()
    {
        // The two zombies stand at x 6 and 7 and the grenade lands at 6.5, so both are half a
        // metre from it and distance cannot explain a difference between them.
        var big = Zombie(new Vector3(6f, 0f, 6f), big: true);
        var small = Zombie(new Vector3(7f, 0f, 6f));
        Step();
        var go = GameObject.Instantiate(Template.Find(TemplateNames.STUN_GRENADE)!, Stage.TempTransform);
        go.transform.position = new Vector3(6.5f, 0.5f, 6f);
        // Set before any step has run on the grenade, so its whole life is governed by this value
        // and by the lower limit the test looks for.
        go.GetComponent<StunGrenade>()!.m_destroyTime = 0.5f;
        Step(3);
        Assert.False(big.bMove);
        Assert.False(small.bMove);
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Stun, State(big));
        Seconds(0.85f);
        // Three frames (0.05 s) plus 0.85 s make 0.9 s, well past the authored 0.5 s, and the
        // grenade is still there. The next 0.2 s brings it to 1.1 s, so its real life ends between
        // the two, at about one second.
        Assert.False(go.IsDestroyed);
        Seconds(0.2f);
        Assert.True(go.IsDestroyed);
        // The stun has to end with the grenade: nothing else in the test gives movement back.
        Assert.True(big.bMove);
        Assert.Equal((int)Enemy.EnumEnemyAnimationType.Walk, State(small));
    }

    [Fact]
    public void Tear_gas_freezes_only_ordinary_zombies_and_releases_those_still_there()
    {
        Play();
        var a = Zombie(new Vector3(0f, 0f, 12f));
        var b = Zombie(new Vector3(1f, 0f, 12f));
        // At 1.2 m from the gas the big zombie is nearly as close as b at 1 m, so it stays enabled
        // because of its kind and not because it is out of reach.
        var big = Zombie(new Vector3(-1.2f, 0f, 12f), big: true);
        Step();
        var gas = GameObject.Instantiate(Template.Find(TemplateNames.TEAR_GAS)!, Stage.TempTransform).GetComponent<TearGas>()!;
        gas.transform.position = new Vector3(0f, 0.5f, 12f);
        gas.m_destroyTime = 1f;
        Step(3);
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        Assert.True(big.enabled);
        // The held ones show their ice for as long as the gas holds them; the big one walks on bare.
        Assert.True(a.isFrozen && a.m_frost!.activeSelf);
        Assert.False(big.isFrozen || big.m_frost!.activeSelf);
        // Zombies here walk towards lower Z. In the next half second the held one may drift less
        // than 0.1 m, while the big one has to get from 12 to below 11.5.
        var held = a.transform.position;
        Seconds(0.5f);
        Assert.True(Vector3.Distance(held, a.transform.position) < 0.1f);
        Assert.True(big.transform.position.Z < 11.5f, "the big one walks through");
        // Removes a zombie while the gas still holds it. When the gas ends it must cope with a
        // held zombie that no longer exists, and still release a.
        GameObject.Destroy(b.gameObject);
        // Emptied here so that the check for error entries at the end covers only the destruction
        // of b and the release.
        Log.Clear();
        // Brings the total to 0.05 + 0.5 + 0.6 = 1.15 s, past the gas's one second of life.
        Seconds(0.6f);
        Assert.True(gas.IsDestroyed);
        Assert.True(a.enabled);
        Assert.False(a.isFrozen || a.m_frost!.activeSelf);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_frozen_zombie_that_dies_thaws_and_stays_down()
    {
        Play();
        var z = Zombie(new Vector3(0f, 0f, 12f));
        Step();
        var gas = GameObject.Instantiate(Template.Find(TemplateNames.TEAR_GAS)!, Stage.TempTransform).GetComponent<TearGas>()!;
        gas.transform.position = new Vector3(0f, 0.5f, 12f);
        Step(3);
        Assert.True(z.isFrozen);
        // No step is run between the damage and the assertions, so the thaw must happen inside the
        // Damage call and cannot wait for the gas or the next frame.
        z.Damage(1000, z.transform.position);
        Assert.False(z.isFrozen || z.m_frost!.activeSelf);
        Assert.True(z.isDying);
        z.SetFrozen(true); // the gas meets it again: a dying zombie takes no ice
        Assert.False(z.m_frost!.activeSelf);
    }

    [Fact]
    public void A_soldiers_ring_drains_with_its_time_and_blinks_only_in_the_last_second()
    {
        var s = Spawn<Soldier>(TemplateNames.SOLDIER, new Vector3(3f, 0f, 0f), Stage.TempTransform);
        var ring = s.GetComponent<LifeRing>()!;
        // Read from the spawned soldier instead of written as a number, so the timings below
        // follow the tuned lifetime if it changes.
        float life = s.GetComponent<TrapSoldier>()!.m_destroyTime;
        Step();
        Assert.True(ring.fraction > 0.99f);
        Seconds(life / 2f);
        // One step plus half the life has passed, which puts the fraction a little under 0.5. The
        // band leaves room for whole frames not adding up exactly to life / 2.
        Assert.InRange(ring.fraction, 0.45f, 0.55f);
        bool blinked = false;
        // The margin of 0.05 s is three frames. The last pass starts above it and uses one frame,
        // so the ring is still checked before BLINK_TIME is reached.
        while (s.GetComponent<TrapSoldier>()!.timeLeft > LifeRing.BLINK_TIME + 0.05f)
        {
            Step();
            Assert.False(ring.blinkedOut, "no blink before the last second");
        }
        // A blink alternates between shown and hidden, so a single hidden frame is enough and the
        // results are gathered with |=. Fifty frames cover about 0.83 s, and the loop ends early
        // if the soldier goes first.
        for (int i = 0; i < 50 && !s.IsDestroyed; i++)
        {
            Step();
            blinked |= ring.blinkedOut;
        }
        Assert.True(blinked, "the last second blinks");
    }

    [Fact]
    public void Electric_shock_freezes_like_tear_gas()
    {
        var z = Zombie(new Vector3(0f, 0f, 12f));
        Step();
        var shock = GameObject.Instantiate(Template.Find(TemplateNames.ELECTRIC_SHOCK)!, Stage.TempTransform);
        shock.transform.position = new Vector3(0f, 0.5f, 12f);
        Step(3);
        Assert.False(z.enabled);
        // Three steps have already run under the shock, so this full SHOCK_TIME carries the clock
        // 0.05 s past its end.
        Seconds(CharacterTemplates.Tuning.SHOCK_TIME);
        Assert.True(z.enabled);
    }

    [Fact]
    public void A_hydrant_pushes_ordinary_zombies_in_front_of_it_and_then_goes()
    {
        Play();
        var hydrant = Spawn<FireHydrant>(TemplateNames.FIRE_HYDRANT, new Vector3(0f, 0f, 6f), Stage.TempTransform);
        var z = Zombie(new Vector3(0f, 0f, 8.5f));
        var big = Zombie(new Vector3(3f, 0f, 8.5f), big: true);
        Seconds(1f);
        // Left alone, a zombie walks to lower Z, as the big one does in the next assertion. A Z
        // above the starting 8.5 can therefore only come from the push.
        Assert.True(z.transform.position.Z > 8.5f, $"pushed back ({z.transform.position.Z})");
        Assert.True(big.transform.position.Z < 8.5f);
        Assert.True(hydrant.m_spray!.isPlaying);
        // One second has already gone, so the hydrant must have removed itself by 3.1 s.
        Seconds(2.1f);
        Assert.True(hydrant.IsDestroyed);
    }

    [Fact]
    public void A_bomb_from_twenty_metres_counts_two_then_one_and_blasts_a_fence_it_lands_on()
    {
        var fence = Spawn<Fence>(TemplateNames.FENCE, new Vector3(0f, 0f, 8f), Stage.TempTransform);
        fence.hp = 100;
        var bomb = Spawn<Bomb>(TemplateNames.BOMB, new Vector3(0f, Bomb.FORCUS_Y + 20f, 8f), Stage.TempTransform);
        Step();
        // A fall of 20 m from rest takes sqrt(2 * 20 / 9.81) = 2.019 s, and the counter starts 0.2
        // s short of that, at about 1.819. One frame has been counted off by now, so 1/60 is added
        // back before comparing to two decimals.
        Assert.Equal(MathF.Sqrt(40f / 9.81f) - 0.2f, bomb.m_time + 1f / 60f, 2);
        Assert.Equal(2, bomb.shownDigit);
        Assert.Equal(0.5f, bomb.flashPeriod);
        // The target marker stays at FORCUS_Y while the bomb above it falls. It is checked again
        // lower down, because a marker that moved with the bomb could still pass this early check.
        Assert.Equal(Bomb.FORCUS_Y, bomb.m_bomForcus!.transform.position.Y, 3);
        // From about 1.8 s down to 1 s is some 49 frames, so the limit of 120 is only reached if
        // the countdown has stopped.
        Assert.True(Host.StepUntil(() => bomb.m_time <= 1f, 120));
        Step();
        Assert.Equal(1, bomb.shownDigit);
        Assert.Equal(0.25f, bomb.flashPeriod);
        Assert.Equal(Bomb.FORCUS_Y, bomb.m_bomForcus.transform.position.Y, 3);

        Assert.True(Host.StepUntil(() => bomb.IsDestroyed, 120), "explodes on landing");
        Step();
        var blast = Stage.TempTransform!.GetComponentInChildren<Explode>();
        Assert.NotNull(blast);
        Step(2);
        // The blast overlaps the fence for several frames, but the loss must equal exactly one
        // m_damage: a target is hit once per blast.
        Assert.Equal(100 - blast.m_damage, fence.hp);
        Seconds(blast.m_destroyTime);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void A_blast_throws_zombies_and_hurts_soldiers_but_not_the_king()
    {
        // Zombie and soldier stand 2 m either side of the blast and both start from 100 hp, so the
        // same subtraction gives the expected value for each.
        var z = Zombie(new Vector3(2f, 0f, 0f));
        z.hp = 100;
        var soldier = Spawn<Soldier>(TemplateNames.SOLDIER, new Vector3(-2f, 0f, 0f), Stage.TempTransform);
        soldier.hp = 100;
        Step();
        var blast = GameObject.Instantiate(Template.Find(TemplateNames.EXPLODE)!, Stage.TempTransform).GetComponent<Explode>()!;
        blast.transform.position = new Vector3(0f, 0.5f, 0f);
        Step(3);
        Assert.Equal(100 - blast.m_damage, z.hp);
        Assert.True(z.isClash);
        Assert.Equal(100 - blast.m_damage, soldier.hp);
        Assert.Equal(CharacterTemplates.Tuning.KING_HP, King.hp);
    }

    [Theory]
    // wall side, which side of the wall the zombie touches, expected shove (x, z) in wall-scale units
    [InlineData(Wall.WALL_POSITION.Left, 1, 1, 0)]
    [InlineData(Wall.WALL_POSITION.Left, -1, 0, 0)]
    [InlineData(Wall.WALL_POSITION.Right, -1, -1, 0)]
    [InlineData(Wall.WALL_POSITION.Top, -1, 0, -1)]
    [InlineData(Wall.WALL_POSITION.Bottom, 1, 0, 1)]
    public void A_wall_shoves_a_zombie_touching_its_inner_side_by_its_z_scale(Wall.WALL_POSITION side, int touch, int sx, int sz)
    {
        // Left and Right walls are thin in X and push along X; Top and Bottom are thin in Z and
        // push along Z. The flag picks the collider and the touching offset to match.
        bool alongZ = side is Wall.WALL_POSITION.Left or Wall.WALL_POSITION.Right;
        var wall = new GameObject("Wall") { layer = CommonDefines.OBJ_LAYER_WALL };
        wall.transform.position = new Vector3(10f, 1f, 10f);
        // The z scale of 2 is the shove distance the test expects, and it also stretches the
        // collider along Z.
        wall.transform.localScale = new Vector3(1f, 1f, 2f);
        // The Top and Bottom collider is authored 0.2 deep and scaled by 2 to 0.4, which equals
        // the unscaled 0.4 width of the side walls. Half the thickness is thus 0.2 in both cases,
        // and one offset formula serves both.
        wall.AddComponent<BoxCollider>().size = alongZ ? new Vector3(0.4f, 2f, 3f) : new Vector3(6f, 2f, 0.2f);
        wall.AddComponent<Wall>().m_wallPosition = side;
        // Just touching the chosen face (the zombie's radius is 0.34).
        var offset = alongZ ? new Vector3(touch * (0.2f + 0.33f), -1f, 0f) : new Vector3(0f, -1f, touch * (0.2f + 0.33f));
        // The offset is 0.2 + 0.33 = 0.53 and contact begins at 0.2 + 0.34 = 0.54, so the zombie
        // overlaps the face by 0.01. The -1 in Y brings it from the wall's height down to the
        // ground.
        var z = Zombie(wall.transform.position + offset);
        var at = z.transform.position;
        Step(2);
        var moved = z.transform.position - at;
        // Projects the movement onto the expected direction, so a shove the right way comes out
        // positive whatever the sign of the axis. With no shove expected it is the whole distance
        // moved.
        float along = sx != 0 ? moved.X * sx : sz != 0 ? moved.Z * sz : moved.Length();
        if (sx == 0 && sz == 0) { Assert.True(along < 0.5f, $"not shoved ({moved})"); return; }
        Assert.True(along >= 1.9f, $"shoved by at least the z scale ({moved})");
        // The shove has to be a whole multiple of 2. A move of 4.1 gives 2.05, which is 0.05 from
        // a whole number and passes; a move of 3 gives 1.5 and fails.
        Assert.True(MathF.Abs(along / 2f - MathF.Round(along / 2f)) < 0.1f, $"once per contact point ({moved})");
    }

    [Fact]
    public void A_dying_zombie_against_a_wall_is_not_shoved()
    {
        var wall = new GameObject("Wall") { layer = CommonDefines.OBJ_LAYER_WALL };
        wall.transform.position = new Vector3(10f, 1f, 10f);
        wall.transform.localScale = new Vector3(1f, 1f, 2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.4f, 2f, 3f);
        wall.AddComponent<Wall>().m_wallPosition = Wall.WALL_POSITION.Left;
        // This is the same touching position as the Left case with touch 1 (10 + 0.2 + 0.33),
        // where a living zombie is shoved.
        var z = Zombie(new Vector3(10.53f, 0f, 10f));
        Step();
        z.Die(Vector3.Zero);
        // Taken after the first step and after Die, so anything that moved the zombie while it was
        // alive is left out of the comparison.
        var at = z.transform.position;
        Step(2);
        Assert.True(MathF.Abs(z.transform.position.X - at.X) < 0.5f);
    }

    [Fact]
    public void An_ordinary_zombie_entering_a_veil_gets_a_portal_scaled_to_it_behind_its_centre()
    {
        // The three scale values differ so that mixed-up axes would show. Pooling matters as well:
        // the second half of the test needs a destroyed portal to be handed out again.
        Template.Register(new Template("TestPortal", () =>
        {
            var p = new GameObject("TestPortal");
            p.transform.localScale = new Vector3(0.5f, 1f, 1.5f);
            return p;
        }) { pooled = true });
        var veil = new GameObject("Veil") { layer = CommonDefines.OBJ_LAYER_EVENT };
        veil.transform.position = new Vector3(0f, 1f, 15f);
        var box = veil.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 2f, 1f);
        veil.AddComponent<Veil>().m_portal = Template.Find("TestPortal");
        var z = Zombie(new Vector3(0f, 0f, 15f));
        // Doubling the zombie should double the portal on each axis: (0.5, 1, 1.5) becomes (1, 2,
        // 3).
        z.transform.localScale = new Vector3(2f, 2f, 2f);
        var big = Zombie(new Vector3(1.5f, 0f, 15f), big: true);
        _ = big;
        Step(2);
        var portals = Stage.TempTransform!.children.Where(c => c.name == "TestPortal").ToList();
        // The big zombie at x 1.5 is inside the veil too, whose half width is 2, so a single
        // portal shows that it was given none.
        var portal = Assert.Single(portals);
        Assert.Equal(new Vector3(1f, 2f, 3f), portal.localScale);
        var centre = z.m_collider!.bounds.center;
        Assert.Equal(centre.Z - 3.5f, portal.position.Z, 2);
        Assert.Equal(centre.X, portal.position.X, 2);

        // A reused portal is scaled afresh for the next zombie.
        GameObject.Destroy(portal.gameObject);
        Step();
        // This zombie keeps its normal scale, so the reused portal must go back to (0.5, 1, 1.5).
        // Scaling it from the (1, 2, 3) it was left with would give the wrong size.
        Zombie(new Vector3(-1.5f, 0f, 15f));
        Step(2);
        var again = Assert.Single(Stage.TempTransform.children, c => c.name == "TestPortal" && c.gameObject.activeInHierarchy);
        Assert.Same(portal, again);
        Assert.Equal(new Vector3(0.5f, 1f, 1.5f), again.localScale);
    }

    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(3f, true)]
    public void An_effect_goes_when_its_particles_end_and_its_collider_switches_off_after_its_time(float playTime, bool colliderOff)
    {
        var fx = new GameObject("Fx");
        var ps = fx.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = playTime;
        // Particles live for only 0.01 s, so the effect is over almost as soon as playTime has
        // passed.
        ps.startLifetime = 0.01f;
        var col = fx.AddComponent<SphereCollider>();
        col.isTrigger = true;
        var ed = fx.AddComponent<EffectDestroy>();
        ed.m_collider = col;
        // Looks 0.1 s before the end and then, after another 0.25 s, 0.15 s past it.
        Seconds(playTime - 0.1f);
        Assert.False(fx.IsDestroyed);
        Seconds(0.25f);
        Assert.True(fx.IsDestroyed);
        // The collider has its own time, separate from the particles. An effect that is gone by
        // 0.55 s never reaches it, while one that runs for 3 s does, and the switch can still be
        // read after the object is destroyed.
        Assert.Equal(colliderOff, !col.enabled);
    }
}

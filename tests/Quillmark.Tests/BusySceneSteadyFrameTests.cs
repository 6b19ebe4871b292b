using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

/// <summary>
/// The busiest scenes at their peak place nothing new, so their frames must cost the heap nothing. Jitter2 makes a
/// few bytes for contacts that are new in a step; those are its own and are counted apart.
/// </summary>
public class BusySceneSteadyFrameTests : CharactersTestBase
{
    long OurBytesOver(int frames, Action? everyFrame = null)
    {
        var world = PhysicsWorld.Get().JitterWorld;
        long mark = 0, jitter = 0;
        Jitter2.World.WorldStep pre = _ => mark = GC.GetAllocatedBytesForCurrentThread();
        Jitter2.World.WorldStep post = _ => jitter += GC.GetAllocatedBytesForCurrentThread() - mark;
        world.PreStep += pre;
        world.PostStep += post;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Step();
            everyFrame?.Invoke();
        }
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        world.PreStep -= pre;
        world.PostStep -= post;
        return total - jitter;
    }

    GameObject Gimmick(string template, Vector3 at)
    {
        var go = GameObject.Instantiate(Template.Find(template)!, Stage.TempTransform);
        go.transform.position = at;
        if (go.GetComponent<TrapSoldier>() is { } ts) ts.m_destroyTime = 0f;
        return go;
    }

    long Hp()
    {
        long sum = 0;
        for (int i = 0; i < Stage.EnemyTransform!.childCount; i++) sum += Stage.EnemyTransform.GetChild(i).GetComponent<Enemy>()!.hp;
        return sum;
    }

    [Fact]
    public void The_last_wave_striking_the_row_through_hydrants_and_gas_allocates_nothing()
    {
        Play();
        // The king and the row stand through it all, as in the bench: a game over or a broken row would change
        // the scene, not keep it steady.
        King.hp = int.MaxValue / 2;
        var wave = Resources.Load<WaveObjectData>(StageManager.GetWavePath(5, 4))!;
        var zombies = new List<Enemy>();
        foreach (var e in wave.m_enemyDatas)
        {
            var z = Spawn<Enemy>(e.m_template, e.m_position, Stage.EnemyTransform, 180f);
            z.hp = 1_000_000;
            zombies.Add(z);
        }
        for (int i = 0; i < 8; i++) Gimmick(TemplateNames.SOLDIER, new Vector3(-3.5f + i, 0f, 1.5f)).GetComponent<Soldier>()!.hp = 1_000_000;
        var hydrants = new List<FireHydrant>();
        for (int i = 0; i < 3; i++) hydrants.Add(Gimmick(TemplateNames.FIRE_HYDRANT, new Vector3(-3f + i * 3f, 0.1f, 6f)).GetComponent<FireHydrant>()!);
        Gimmick(TemplateNames.TEAR_GAS, new Vector3(2f, 0.1f, 11f)).GetComponent<TearGas>()!.m_destroyTime = float.MaxValue;
        Step(2);
        // Without their lifetime the hydrants spray for as long as the test runs.
        foreach (var h in hydrants) h.StopAllTasks();

        // A strike switches the zombie's blow on at its hit frame and off at its end.
        var open = new bool[zombies.Count];
        int strikes = 0;
        void CountStrikes()
        {
            for (int i = 0; i < zombies.Count; i++)
            {
                bool on = zombies[i].m_attackCollider!.enabled;
                if (on && !open[i]) strikes++;
                open[i] = on;
            }
        }
        // Long enough for the whole wave to reach the row and every pool and list to reach its size.
        for (int i = 0; i < 60 * 60; i++) { Step(); CountStrikes(); }
        Assert.True(hydrants.TrueForAll(h => h.m_spray!.isPlaying));
        Assert.True(strikes > 100, $"{strikes} strikes while warming up");

        strikes = 0;
        long hp = Hp();
        int built = PhysicsWorld.Get().shapesBuilt;
        Assert.Equal(0, OurBytesOver(300, CountStrikes));
        Assert.True(strikes > 30, $"{strikes} strikes while measured");
        Assert.Equal(built, PhysicsWorld.Get().shapesBuilt);
        Assert.True(Hp() < hp, "the soldiers hit the wave while it was measured");
    }

    [Fact]
    public void Sixty_soldiers_keeping_a_thousand_shots_in_the_air_allocate_nothing()
    {
        Play();
        for (int i = 0; i < 300; i++)
        {
            var z = Zombie(new Vector3(-14f + (i % 30) * 0.95f, 0f, 30f + (i / 30) * 1.3f), big: i % 10 == 0);
            z.hp = 1_000_000;
            z.moveSpeed = 0f;
        }
        // Ten shots a second from each of sixty soldiers: far more than the pool's usual limit.
        var bullet = Template.Find(TemplateNames.BULLET)!;
        int limit = bullet.poolLimit;
        bullet.poolLimit = 1600;
        try
        {
            Game.tempTransform!.EnsureChildCapacity(2048);
            for (int i = 0; i < 60; i++)
                Gimmick(TemplateNames.SOLDIER, new Vector3(-12f + (i % 30) * 0.82f, 0f, -1f - (i / 30) * 0.9f)).GetComponent<Soldier>()!.ATTACK_TIME = 0.1f;
            Seconds(4f);
            Assert.True(Game.tempTransform.childCount > 300, $"{Game.tempTransform.childCount} shots");
            Assert.Equal(0, OurBytesOver(120));
        }
        finally { bullet.poolLimit = limit; }
    }
}

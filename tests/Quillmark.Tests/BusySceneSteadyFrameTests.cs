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
    long OurBytesOver(int frames)
    {
        var world = PhysicsWorld.Get().JitterWorld;
        long mark = 0, jitter = 0;
        Jitter2.World.WorldStep pre = _ => mark = GC.GetAllocatedBytesForCurrentThread();
        Jitter2.World.WorldStep post = _ => jitter += GC.GetAllocatedBytesForCurrentThread() - mark;
        world.PreStep += pre;
        world.PostStep += post;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(frames);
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
    public void The_last_wave_against_soldiers_hydrants_and_gas_allocates_nothing()
    {
        Play();
        // The king stands through it all, as in the bench: a game over would be a change of scene, not a steady frame.
        King.hp = int.MaxValue / 2;
        var wave = Resources.Load<WaveObjectData>(StageManager.GetWavePath(5, 4))!;
        foreach (var e in wave.m_enemyDatas)
        {
            var z = Spawn<Enemy>(e.m_template, e.m_position, Stage.EnemyTransform, 180f);
            z.hp = 1_000_000;
            // Held in the spray and the gas, short of the row: a strike turns on a hit volume, and that builds a new physics shape.
            z.moveSpeed = 0f;
        }
        for (int i = 0; i < 8; i++) Gimmick(TemplateNames.SOLDIER, new Vector3(-3.5f + i, 0f, 1.5f));
        var hydrants = new List<FireHydrant>();
        for (int i = 0; i < 3; i++) hydrants.Add(Gimmick(TemplateNames.FIRE_HYDRANT, new Vector3(-3f + i * 3f, 0.1f, 6f)).GetComponent<FireHydrant>()!);
        Gimmick(TemplateNames.TEAR_GAS, new Vector3(2f, 0.1f, 11f)).GetComponent<TearGas>()!.m_destroyTime = float.MaxValue;
        Step(2);
        // Without their lifetime the hydrants spray for as long as the test runs.
        foreach (var h in hydrants) h.StopAllTasks();
        Seconds(5f);
        Assert.True(hydrants.TrueForAll(h => h.m_spray!.isPlaying));
        long hp = Hp();
        Assert.Equal(0, OurBytesOver(300));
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

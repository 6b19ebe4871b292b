/*
 * Measures the managed bytes allocated on the test thread over 60 frames, for a walking wave and
 * for soldiers firing, and expects none. Each test first runs long enough for pools and lists to
 * grow, then reads the counter right around Step(60), because anything placed between the readings
 * would be counted.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Tests;

public class CharactersSteadyFrameTests : CharactersTestBase
{
    [Fact]
    public void Steady_frames_of_a_wave_walking_at_the_king_allocate_nothing()
    {
        Play();
        for (int i = 0; i < 20; i++) Zombie(new Vector3(-9.5f + i, 0f, 30f + (i % 3)), big: i % 7 == 0);
        Spawn<Fence>(TemplateNames.FENCE, new Vector3(4f, 0f, 12f), Stage.TempTransform);
        Seconds(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void Steady_frames_of_soldiers_firing_into_a_wave_allocate_nothing()
    {
        Play();
        for (int i = 0; i < 12; i++)
        {
            var z = Zombie(new Vector3(-5.5f + i, 0f, 14f + (i % 2)), big: i % 5 == 0);
            // Huge hit points and a slow walk keep the scene the same throughout.
            z.hp = 1_000_000;
            z.moveSpeed = 0.3f;
        }
        for (int i = 0; i < 6; i++)
            Spawn<Soldier>(TemplateNames.SOLDIER, new Vector3(-3f + i * 1.2f, 0f, -3f), Stage.TempTransform).GetComponent<TrapSoldier>()!.m_destroyTime = 0f;
        // Warm up until the pools hold a full round of shots and sparks.
        Seconds(4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Proves that shots were really fired; it runs after the second reading so its own
        // allocations stay out.
        Assert.True(TemplatePool.FreeCount(Template.Find(TemplateNames.BULLET)!) + Game.tempTransform!.childCount > 10);
        Assert.Equal(0, after - before);
    }
}

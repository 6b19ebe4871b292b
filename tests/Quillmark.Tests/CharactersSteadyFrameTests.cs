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
}

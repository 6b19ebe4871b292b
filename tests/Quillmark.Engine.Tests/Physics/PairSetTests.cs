using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>The step's pair set keeps exactly what a plain set would, through growth and removals that wrap around.</summary>
public class PairSetTests
{
    [Fact]
    public void Adds_removals_and_lookups_match_a_plain_set()
    {
        var rng = new Random(3);
        var mine = new PairSet(4);
        var plain = new HashSet<long>();
        for (int i = 0; i < 50_000; i++)
        {
            // Few slots, so keys collide and runs wrap; a pair key has its lower slot in the high half.
            int a = rng.Next(40), b = rng.Next(40);
            if (a == b) continue;
            long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            switch (rng.Next(3))
            {
                case 0: Assert.Equal(plain.Add(key), mine.Add(key)); break;
                case 1: plain.Remove(key); mine.Remove(key); break;
                default: Assert.Equal(plain.Contains(key), mine.Contains(key)); break;
            }
            Assert.Equal(plain.Count, mine.Count);
            if (i % 5000 == 0)
            {
                var with = new List<long>();
                mine.CollectWith(7, with);
                Assert.Equal(plain.Where(k => (int)(k >> 32) == 7 || (int)(k & 0xffffffff) == 7).Order(), with.Order());
            }
        }
        mine.Clear();
        Assert.Equal(0, mine.Count);
        Assert.False(mine.Contains(((long)1 << 32) | 2));
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quillmark.Engine;

/// <summary>
/// The collider pairs of a step, keyed by their two slots: open addressing over one array, so a crowd's two
/// thousand pairs a step cost a multiply and a probe or two each. Zero never occurs as a key (the two slots of a
/// pair differ, the lower in the high half), so it marks an empty place.
/// </summary>
internal sealed class PairSet
{
    long[] m_keys;
    int m_count, m_shift;

    public PairSet(int capacity)
    {
        int size = 16;
        while (size < capacity * 2) size *= 2;
        m_keys = new long[size];
        m_shift = 64 - BitOperations.Log2((uint)size);
    }

    public int Count => m_count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> m_shift);

    public bool Contains(long key)
    {
        var keys = m_keys;
        int mask = keys.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            long k = keys[i];
            if (k == key) return true;
            if (k == 0) return false;
        }
    }

    /// <summary>False when the key was there already.</summary>
    public bool Add(long key)
    {
        if ((m_count + 1) * 2 > m_keys.Length) Grow();
        var keys = m_keys;
        int mask = keys.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            long k = keys[i];
            if (k == key) return false;
            if (k == 0)
            {
                keys[i] = key;
                m_count++;
                return true;
            }
        }
    }

    public void Remove(long key)
    {
        var keys = m_keys;
        int mask = keys.Length - 1;
        int i = Home(key);
        while (keys[i] != key)
        {
            if (keys[i] == 0) return;
            i = (i + 1) & mask;
        }
        // Close the gap: later keys of the run that may sit where this one was move back into it.
        for (int j = (i + 1) & mask; keys[j] != 0; j = (j + 1) & mask)
        {
            int home = Home(keys[j]);
            // keys[j] may move to i when its home does not lie cyclically in (i, j].
            if (i <= j ? home <= i || home > j : home <= i && home > j)
            {
                keys[i] = keys[j];
                i = j;
            }
        }
        keys[i] = 0;
        m_count--;
    }

    public void Clear()
    {
        if (m_count == 0) return;
        Array.Clear(m_keys);
        m_count = 0;
    }

    /// <summary>The keys of every pair with <paramref name="slot"/> in it, into <paramref name="into"/>.</summary>
    public void CollectWith(int slot, List<long> into)
    {
        foreach (long k in m_keys)
            if (k != 0 && ((int)(k >> 32) == slot || (int)(k & 0xffffffff) == slot)) into.Add(k);
    }

    void Grow()
    {
        var old = m_keys;
        m_keys = new long[old.Length * 2];
        m_shift--;
        m_count = 0;
        foreach (long k in old) if (k != 0) Add(k);
    }
}

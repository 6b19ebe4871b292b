using System.Numerics;

namespace Quillmark;

/// <summary>
/// The ground zombies can walk, seen from above on a grid: a cell is open where a solid floor piece is under its
/// middle and no wall or solid prop stands on it, and a zombie steps between neighbouring open cells whose floor
/// tops are no more than a step apart. What the king's cell joins is what can reach him.
/// </summary>
internal sealed class FloorPaths
{
    /// <summary>Finest cell, metres; a huge floor gets coarser cells so the grid stays bounded.</summary>
    const float CELL = 0.5f;
    const int MAX_CELLS = 200_000;
    /// <summary>The height a zombie climbs from one floor piece onto the next.</summary>
    public const float STEP = 1f;

    readonly float m_cell, m_x0, m_z0;
    readonly int m_w, m_h;
    readonly bool[] m_reached;

    FloorPaths(StageData s)
    {
        var solid = (s.floor ?? []).Where(f => f is { solid: true }).ToList();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var f in solid)
        {
            // A turned piece fits in the circle round its corners.
            float r = f.shape == FloorShape.Box ? 0.5f * MathF.Sqrt(f.size.X * f.size.X + f.size.Z * f.size.Z) : 0.5f * f.size.X;
            minX = MathF.Min(minX, f.position.X - r); maxX = MathF.Max(maxX, f.position.X + r);
            minZ = MathF.Min(minZ, f.position.Z - r); maxZ = MathF.Max(maxZ, f.position.Z + r);
        }
        if (solid.Count == 0) { minX = maxX = s.king.X; minZ = maxZ = s.king.Z; }
        m_cell = CELL;
        while ((maxX - minX) / m_cell * ((maxZ - minZ) / m_cell) > MAX_CELLS) m_cell *= 2f;
        m_x0 = minX;
        m_z0 = minZ;
        m_w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / m_cell));
        m_h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / m_cell));
        var top = new float[m_w * m_h];
        var open = new bool[m_w * m_h];
        for (int j = 0; j < m_h; j++)
            for (int i = 0; i < m_w; i++)
            {
                var c = Centre(i, j);
                int k = j * m_w + i;
                open[k] = ContentCheck.OnFloor(s, c, out top[k]) && ContentCheck.BlockedBy(s, c) == null;
            }
        m_reached = new bool[m_w * m_h];
        // From the king's cell, or the open cells nearest him when he stands on a cell's edge.
        var queue = new Queue<int>();
        foreach (int k in CellsNear(s.king, m_cell))
            if (open[k] && !m_reached[k]) { m_reached[k] = true; queue.Enqueue(k); }
        while (queue.Count > 0)
        {
            int k = queue.Dequeue();
            int i = k % m_w, j = k / m_w;
            Span<(int, int)> next = [(i + 1, j), (i - 1, j), (i, j + 1), (i, j - 1)];
            foreach (var (ni, nj) in next)
            {
                if (ni < 0 || nj < 0 || ni >= m_w || nj >= m_h) continue;
                int n = nj * m_w + ni;
                if (m_reached[n] || !open[n] || MathF.Abs(top[n] - top[k]) > STEP) continue;
                m_reached[n] = true;
                queue.Enqueue(n);
            }
        }
    }

    Vector3 Centre(int i, int j) => new(m_x0 + (i + 0.5f) * m_cell, 0f, m_z0 + (j + 0.5f) * m_cell);

    IEnumerable<int> CellsNear(Vector3 p, float radius)
    {
        int i0 = (int)MathF.Floor((p.X - radius - m_x0) / m_cell), i1 = (int)MathF.Floor((p.X + radius - m_x0) / m_cell);
        int j0 = (int)MathF.Floor((p.Z - radius - m_z0) / m_cell), j1 = (int)MathF.Floor((p.Z + radius - m_z0) / m_cell);
        for (int j = Math.Max(0, j0); j <= Math.Min(m_h - 1, j1); j++)
            for (int i = Math.Max(0, i0); i <= Math.Min(m_w - 1, i1); i++)
                yield return j * m_w + i;
    }

    /// <summary>Whether ground joined to the king's lies within <paramref name="radius"/> of the point.</summary>
    public bool Reaches(Vector3 point, float radius) => CellsNear(point, Math.Max(radius, m_cell)).Any(k => m_reached[k]);

    // One stage's paths serve all its waves while the stage is unchanged.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<StageData, Tuple<int, FloorPaths>> s_cache = new();

    public static FloorPaths For(StageData s)
    {
        int key = Fingerprint(s);
        if (s_cache.TryGetValue(s, out var c) && c.Item1 == key) return c.Item2;
        var paths = new FloorPaths(s);
        s_cache.AddOrUpdate(s, Tuple.Create(key, paths));
        return paths;
    }

    static int Fingerprint(StageData s)
    {
        var h = new HashCode();
        h.Add(s.king);
        foreach (var f in s.floor ?? []) if (f != null) { h.Add(f.position); h.Add(f.size); h.Add(f.rotationY); h.Add(f.solid); h.Add(f.shape); }
        foreach (var w in s.walls ?? []) if (w != null) { h.Add(w.position); h.Add(w.size); h.Add(w.rotationY); }
        foreach (var p in s.props ?? []) if (p != null) { h.Add(p.position); h.Add(p.scale); h.Add(p.solid); }
        return h.ToHashCode();
    }
}

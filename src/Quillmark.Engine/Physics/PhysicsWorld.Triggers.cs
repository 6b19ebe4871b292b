using Jitter2.LinearMath;

namespace Quillmark.Engine;

public sealed partial class PhysicsWorld
{
    // The trigger pass's own broad phase: a grid over the floor plane, rebuilt every step from the bounds Jitter2
    // brought up to date at the end of its step. A crowd's reach boxes against the crowd were 300 queries of
    // Jitter2's tree a step; in the grid each looks at the few colliders of its own cells.

    /// <summary>Cell edge in metres: about a character's width, so a reach box or a body covers one to four cells.</summary>
    const float CellSize = 1.5f;
    const float InvCellSize = 1f / CellSize;

    /// <summary>Colliders over more cells than this (the floor, long walls) are checked against every volume instead.</summary>
    const int MaxCells = 16;

    Collider[] m_gridColliders = new Collider[1024];
    JBoundingBox[] m_gridBoxes = new JBoundingBox[1024];
    ShapeOverlap.Placed[] m_gridPlaced = new ShapeOverlap.Placed[1024];
    int[] m_gridSeen = new int[1024];
    int m_gridCount;
    int[] m_bucketStarts = new int[4097];
    int[] m_cellEntries = new int[4096];
    int m_bucketMask = 4095;
    readonly List<int> m_large = new(32);
    readonly List<TriggerHit> m_triggerHits = new(32);

    readonly record struct TriggerHit(ulong shapeId, Collider other);

    /// <summary>
    /// Every volume against what it overlaps after the step, exactly as the closed forms and Jitter2's general test
    /// decide. The volumes report in their own order (as they were switched on), each what it holds in the order of
    /// the other colliders' shape ids, so the callbacks' order follows neither the grid nor Jitter2's tree.
    /// </summary>
    void TriggerPass()
    {
        if (m_triggers.Count == 0) return;
        BuildGrid();
        for (int i = 0; i < m_triggers.Count; i++)
        {
            var trig = m_triggers[i];
            if (trig.m_shape is not { } ts || trig.m_body is not { } tb) continue;
            var box = ts.WorldBoundingBox;
            int self = trig.m_gridIndex;
            if (self < 0) continue;
            int stamp = i + 1;
            m_gridSeen[self] = stamp;
            CellRange(box, out int x0, out int z0, out int x1, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells)
            {
                // A volume over a wide area: everything is a candidate.
                for (int e = 0; e < m_gridCount; e++) Candidate(trig, tb, box, self, e, stamp);
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int bucket = Bucket(x, z);
                        for (int k = m_bucketStarts[bucket], end = m_bucketStarts[bucket + 1]; k < end; k++)
                            Candidate(trig, tb, box, self, m_cellEntries[k], stamp);
                    }
                for (int k = 0; k < m_large.Count; k++) Candidate(trig, tb, box, self, m_large[k], stamp);
            }
            if (m_triggerHits.Count == 0) continue;
            // A volume's few hits, put in order where they lie.
            var hits = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_triggerHits);
            for (int a = 1; a < hits.Length; a++)
            {
                var h = hits[a];
                int b = a - 1;
                while (b >= 0 && hits[b].shapeId > h.shapeId) { hits[b + 1] = hits[b]; b--; }
                hits[b + 1] = h;
            }
            for (int a = 0; a < hits.Length; a++) AddPair(trig, hits[a].other, trigger: true);
            m_triggerHits.Clear();
        }
        // No collider is kept alive past the step by the grid.
        Array.Clear(m_gridColliders, 0, m_gridCount);
        for (int e = 0; e < m_gridCount; e++) m_gridSeen[e] = 0;
    }

    void Candidate(Collider trig, Jitter2.Dynamics.RigidBody tb, in JBoundingBox box, int self, int e, int stamp)
    {
        if (m_gridSeen[e] == stamp) return;
        m_gridSeen[e] = stamp;
        ref readonly var ob = ref m_gridBoxes[e];
        if (ob.Min.X > box.Max.X || ob.Max.X < box.Min.X || ob.Min.Y > box.Max.Y || ob.Max.Y < box.Min.Y
            || ob.Min.Z > box.Max.Z || ob.Max.Z < box.Min.Z) return;
        var other = m_gridColliders[e];
        var oBody = other.m_body!;
        if (oBody == tb) return;
        if (other.isTrigger && other.m_slot < trig.m_slot) return; // the lower slot handles the pair
        if (trig.m_owner == null && other.m_owner == null) return; // two static colliders never report
        if ((m_matrix.RawMask(trig.gameObject.layer) & (1u << other.gameObject.layer)) == 0) return;
        var oShape = other.m_shape!;
        if (!ShapeOverlap.Test(m_gridPlaced[self], trig.m_shape!, m_gridPlaced[e], oShape)) return;
        m_triggerHits.Add(new TriggerHit(oShape.ShapeId, other));
    }

    /// <summary>Every registered shape by its bounds, in the cells those cover (a counting sort by bucket).</summary>
    void BuildGrid()
    {
        m_large.Clear();
        int n = 0;
        for (int s = 0; s < m_slots.Count; s++)
        {
            var c = m_slots[s];
            if (c == null) continue;
            if (c.m_shape == null || c.m_body == null) { c.m_gridIndex = -1; continue; }
            if (n == m_gridColliders.Length)
            {
                Array.Resize(ref m_gridColliders, n * 2);
                Array.Resize(ref m_gridBoxes, n * 2);
                Array.Resize(ref m_gridPlaced, n * 2);
                Array.Resize(ref m_gridSeen, n * 2);
            }
            m_gridColliders[n] = c;
            m_gridBoxes[n] = c.m_shape.WorldBoundingBox;
            var body = c.m_body;
            ShapeOverlap.Placed.From(c.m_shape, body.Orientation, body.Position, out m_gridPlaced[n]);
            c.m_gridIndex = n;
            n++;
        }
        m_gridCount = n;

        // Buckets: at least twice the shapes, a power of two.
        int buckets = m_bucketMask + 1;
        while (buckets < 2 * n) buckets *= 2;
        if (buckets != m_bucketMask + 1)
        {
            m_bucketMask = buckets - 1;
            m_bucketStarts = new int[buckets + 1];
        }
        var starts = m_bucketStarts;
        Array.Clear(starts);
        int refs = 0;
        for (int e = 0; e < n; e++)
        {
            CellRange(m_gridBoxes[e], out int x0, out int z0, out int x1, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) { m_large.Add(e); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) { starts[Bucket(x, z) + 1]++; refs++; }
        }
        for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
        if (m_cellEntries.Length < refs) m_cellEntries = new int[Math.Max(refs, m_cellEntries.Length * 2)];
        // Each ref goes to its bucket's cursor; the cursors end where the next bucket starts.
        for (int e = 0; e < n; e++)
        {
            CellRange(m_gridBoxes[e], out int x0, out int z0, out int x1, out int z1);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) continue;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) m_cellEntries[starts[Bucket(x, z)]++] = e;
        }
        for (int b = buckets; b > 0; b--) starts[b] = starts[b - 1];
        starts[0] = 0;
    }

    static void CellRange(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(box.Min.X);
        z0 = Cell(box.Min.Z);
        x1 = Cell(box.Max.X);
        z1 = Cell(box.Max.Z);
    }

    /// <summary>A coordinate's cell; far or broken coordinates clamp to the edge cells (they only cost candidates).</summary>
    static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCellSize);
        return c > 1e8f ? 100_000_000 : c < -1e8f ? -100_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & m_bucketMask;
}

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;

namespace Quillmark.Engine;

public sealed partial class PhysicsWorld
{
    // The trigger pass's own broad phase: a grid over the floor plane, rebuilt every step. What it needs of each
    // collider is kept in one table by slot, written when the collider's shape is attached, so a step reads the
    // bodies' poses and that table, and touches a collider object only for what it reports.

    /// <summary>Cell edge in metres: about a character's width, so a reach box or a body covers one to four cells.</summary>
    const float CellSize = 1.5f;
    const float InvCellSize = 1f / CellSize;

    /// <summary>Colliders over more cells than this (the floor, long walls) are checked against every volume instead.</summary>
    const int MaxCells = 16;

    /// <summary>
    /// At most this many colliders on the layers a volume admits: it tests them all rather than walk its cells. A few
    /// dozen bounds tests cost less than the cells' buckets, which are then not built at all in a small wave.
    /// </summary>
    const int SparseLayers = 48;

    /// <summary>
    /// Bounds are widened by as much as the general test may call touching, so every pair it could call touching
    /// is tested, as Jitter2's tree (whose boxes are wider still) had it.
    /// </summary>
    const float BoundsPad = ShapeOverlap.SureApart;

    /// <summary>A collider as the trigger pass sees it: set when its shape is attached, cleared when detached.</summary>
    struct SlotInfo
    {
        public Collider? collider;
        public Jitter2.Collision.Shapes.RigidBodyShape? shape;
        public JHandle<RigidBodyData> body;
        public ShapeOverlap.Local local;
        public int layer;
        /// <summary>The layers it reports: a trigger's own mask, every layer for a solid collider.</summary>
        public uint reports;
        public bool trigger, isStatic;
    }

    /// <summary>
    /// What a candidate is sorted out by (bounds, body, layer, flags), packed apart from the placed shapes, so the
    /// many candidates that fail read 40 bytes each and not a shape and a slot's record.
    /// </summary>
    struct GridBox
    {
        public Vector3 min, max;
        public JHandle<RigidBodyData> body;
        public int slot;
        public uint reports;
        public ushort layer;
        public bool trigger, isStatic;
    }

    SlotInfo[] m_slotInfo = new SlotInfo[256];
    GridBox[] m_gridBox = new GridBox[1024];
    ShapeOverlap.Placed[] m_gridPlaced = new ShapeOverlap.Placed[1024];
    int[] m_gridSeen = new int[1024];
    int[] m_entryOfSlot = new int[256];
    int m_gridCount;

    /// <summary>For the benchmarks' census: trigger volumes, and shapes in the last step's grid.</summary>
    internal (int volumes, int shapes) TriggerCensus => (m_triggers.Count, m_gridCount);
    int[] m_bucketStarts = new int[2049];
    int[] m_cellEntries = new int[4096];
    int m_bucketMask = 63;
    readonly List<int> m_large = new(32);
    /// <summary>The grid's entries by layer (a counting sort), and where each layer's run starts.</summary>
    int[] m_byLayer = new int[1024];
    readonly int[] m_layerStarts = new int[33];
    readonly List<TriggerHit> m_triggerHits = new(32);

    readonly record struct TriggerHit(ulong shapeId, int slot);

    void SetSlotInfo(Collider c)
    {
        int slot = c.m_slot;
        if (slot >= m_slotInfo.Length) Array.Resize(ref m_slotInfo, Math.Max(slot + 1, m_slotInfo.Length * 2));
        m_slotInfo[slot] = new SlotInfo
        {
            collider = c, shape = c.m_shape, body = c.m_body!.Handle, local = ShapeOverlap.Local.Of(c.m_shape!),
            layer = c.gameObject.layer, trigger = c.isTrigger, isStatic = c.m_owner == null,
            reports = c.isTrigger ? unchecked((uint)c.triggerLayers) : ~0u,
        };
    }

    /// <summary>A collider's record again after a setting the pass reads changed (its trigger layers).</summary>
    internal void RefreshSlotInfo(Collider c)
    {
        if (c.m_shape != null && c.m_body != null && (uint)c.m_slot < (uint)m_slotInfo.Length) SetSlotInfo(c);
    }

    void ClearSlotInfo(Collider c)
    {
        if ((uint)c.m_slot < (uint)m_slotInfo.Length) m_slotInfo[c.m_slot] = default;
    }

    /// <summary>
    /// Every volume against what it overlaps after the step, exactly as the closed forms and Jitter2's general test
    /// decide. The volumes report in their own order (as they were switched on), each what it holds in the order of
    /// the other colliders' shape ids, so the callbacks' order follows neither the grid nor Jitter2's tree.
    /// </summary>
    void TriggerPass()
    {
        if (m_triggers.Count == 0) return;
        BuildGrid();
        var info = m_slotInfo;
        for (int i = 0; i < m_triggers.Count; i++)
        {
            int tslot = m_triggers[i].m_slot;
            if ((uint)tslot >= (uint)m_entryOfSlot.Length) continue;
            int self = m_entryOfSlot[tslot];
            if (self < 0) continue;
            int stamp = i + 1;
            m_gridSeen[self] = stamp;
            ref readonly var te = ref m_gridBox[self];
            ref readonly var ti = ref info[tslot];
            ref readonly var tp = ref m_gridPlaced[self];
            // The table's layers and the volume's own: pairs neither side would hear of are never tested.
            uint mask = m_matrix.RawMask(ti.layer) & ti.reports;
            uint selfBit = 1u << ti.layer;
            // A volume that admits a few layers in a crowd of others (a zombie's reach, looking for the king)
            // looks through those layers' entries instead of its cells.
            int admitted = 0;
            for (uint bits = mask; bits != 0; bits &= bits - 1)
            {
                int l = System.Numerics.BitOperations.TrailingZeroCount(bits);
                admitted += m_layerStarts[l + 1] - m_layerStarts[l];
            }
            if (admitted <= SparseLayers)
            {
                for (uint bits = mask; bits != 0; bits &= bits - 1)
                {
                    int l = System.Numerics.BitOperations.TrailingZeroCount(bits);
                    for (int k = m_layerStarts[l], end = m_layerStarts[l + 1]; k < end; k++)
                        Candidate(te, tp, ti.shape!, mask, selfBit, m_byLayer[k], stamp);
                }
            }
            else WalkCells(te, tp, ti.shape!, mask, selfBit, stamp);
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
            var trig = ti.collider!;
            for (int a = 0; a < hits.Length; a++) AddPair(trig, info[hits[a].slot].collider!, tslot, hits[a].slot, trigger: true);
            m_triggerHits.Clear();
        }
        for (int e = 0; e < m_gridCount; e++) m_gridSeen[e] = 0;
    }

    /// <summary>A volume's candidates by the cells it covers, or everything when it covers a wide area.</summary>
    void WalkCells(in GridBox te, in ShapeOverlap.Placed tp, Jitter2.Collision.Shapes.RigidBodyShape tshape, uint mask, uint selfBit, int stamp)
    {
        CellRange(te.min, te.max, out int x0, out int z0, out int x1, out int z1);
        if (Wide(x0, z0, x1, z1))
        {
            for (int e = 0; e < m_gridCount; e++) Candidate(te, tp, tshape, mask, selfBit, e, stamp);
            return;
        }
        if (!m_bucketsBuilt) BuildBuckets();
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int bucket = Bucket(x, z);
                for (int k = m_bucketStarts[bucket], end = m_bucketStarts[bucket + 1]; k < end; k++)
                    Candidate(te, tp, tshape, mask, selfBit, m_cellEntries[k], stamp);
            }
        for (int k = 0; k < m_large.Count; k++) Candidate(te, tp, tshape, mask, selfBit, m_large[k], stamp);
    }

    void Candidate(in GridBox te, in ShapeOverlap.Placed tp, Jitter2.Collision.Shapes.RigidBodyShape tshape, uint mask, uint selfBit, int e, int stamp)
    {
        if (m_gridSeen[e] == stamp) return;
        m_gridSeen[e] = stamp;
        ref readonly var oe = ref m_gridBox[e];
        // Layers first: in a crowd most candidates are neighbours that no volume's owner listens for.
        if ((mask & (1u << oe.layer)) == 0 || (oe.reports & selfBit) == 0) return;
        if (oe.min.X > te.max.X || oe.max.X < te.min.X || oe.min.Y > te.max.Y || oe.max.Y < te.min.Y
            || oe.min.Z > te.max.Z || oe.max.Z < te.min.Z) return;
        if (oe.body == te.body) return;
        if (oe.trigger && oe.slot < te.slot) return; // the lower slot handles the pair
        if (te.isStatic && oe.isStatic) return; // two static colliders never report
        var oshape = m_slotInfo[oe.slot].shape!;
        if (!ShapeOverlap.Test(tp, tshape, m_gridPlaced[e], oshape)) return;
        m_triggerHits.Add(new TriggerHit(oshape.ShapeId, oe.slot));
    }

    /// <summary>Every attached shape by its bounds, in the cells those cover (a counting sort by bucket).</summary>
    void BuildGrid()
    {
        int slots = m_slots.Count;
        if (m_entryOfSlot.Length < slots) m_entryOfSlot = new int[Math.Max(slots, m_entryOfSlot.Length * 2)];
        if (m_slotInfo.Length < slots) Array.Resize(ref m_slotInfo, Math.Max(slots, m_slotInfo.Length * 2));
        var info = m_slotInfo;
        int n = 0;
        for (int s = 0; s < slots; s++)
        {
            ref readonly var si = ref info[s];
            if (si.shape == null) { m_entryOfSlot[s] = -1; continue; }
            if (n == m_gridBox.Length)
            {
                Array.Resize(ref m_gridBox, n * 2);
                Array.Resize(ref m_gridPlaced, n * 2);
                Array.Resize(ref m_gridSeen, n * 2);
            }
            ref var ge = ref m_gridBox[n];
            ref var placed = ref m_gridPlaced[n];
            ge.slot = s;
            ge.body = si.body;
            ge.layer = (ushort)si.layer;
            ge.reports = si.reports;
            ge.trigger = si.trigger;
            ge.isStatic = si.isStatic;
            ref var data = ref si.body.Data;
            ShapeOverlap.Placed.From(si.local, data.Orientation, data.Position, out placed);
            if (placed.known) placed.Bounds(BoundsPad, out ge.min, out ge.max);
            else
            {
                // No closed form: Jitter2's own bounds, widened as the others.
                var wb = si.shape.WorldBoundingBox;
                ge.min = wb.Min.ToV() - new Vector3(BoundsPad);
                ge.max = wb.Max.ToV() + new Vector3(BoundsPad);
            }
            m_entryOfSlot[s] = n;
            n++;
        }
        m_gridCount = n;

        // Entries by layer, in entry order within a layer.
        var ls = m_layerStarts;
        Array.Clear(ls);
        for (int e = 0; e < n; e++) ls[m_gridBox[e].layer + 1]++;
        for (int l = 0; l < 32; l++) ls[l + 1] += ls[l];
        if (m_byLayer.Length < n) m_byLayer = new int[Math.Max(n, m_byLayer.Length * 2)];
        for (int e = 0; e < n; e++) m_byLayer[ls[m_gridBox[e].layer]++] = e;
        for (int l = 32; l > 0; l--) ls[l] = ls[l - 1];
        ls[0] = 0;
        m_bucketsBuilt = false;
    }

    bool m_bucketsBuilt;

    /// <summary>
    /// The cells, built when the first volume walks them: in a small wave every volume looks through its few layers'
    /// entries instead, and the buckets would be built for nothing.
    /// </summary>
    void BuildBuckets()
    {
        m_bucketsBuilt = true;
        m_large.Clear();
        int n = m_gridCount;
        // Buckets: a power of two, at least twice the shapes (a small scene walks a small table).
        int buckets = 64;
        while (buckets < 2 * n) buckets *= 2;
        m_bucketMask = buckets - 1;
        if (m_bucketStarts.Length < buckets + 1) m_bucketStarts = new int[Math.Max(buckets + 1, m_bucketStarts.Length * 2)];
        var starts = m_bucketStarts;
        Array.Clear(starts, 0, buckets + 1);
        int refs = 0;
        for (int e = 0; e < n; e++)
        {
            CellRange(m_gridBox[e].min, m_gridBox[e].max, out int x0, out int z0, out int x1, out int z1);
            if (Wide(x0, z0, x1, z1)) { m_large.Add(e); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) { starts[Bucket(x, z) + 1]++; refs++; }
        }
        for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
        if (m_cellEntries.Length < refs) m_cellEntries = new int[Math.Max(refs, m_cellEntries.Length * 2)];
        // Each ref goes to its bucket's cursor; the cursors end where the next bucket starts.
        for (int e = 0; e < n; e++)
        {
            CellRange(m_gridBox[e].min, m_gridBox[e].max, out int x0, out int z0, out int x1, out int z1);
            if (Wide(x0, z0, x1, z1)) continue;
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++) m_cellEntries[starts[Bucket(x, z)]++] = e;
        }
        for (int b = buckets; b > 0; b--) starts[b] = starts[b - 1];
        starts[0] = 0;
    }

    static void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(min.X);
        z0 = Cell(min.Z);
        x1 = Cell(max.X);
        z1 = Cell(max.Z);
    }

    /// <summary>Over more cells than the grid keeps a collider in: checked against every volume instead.</summary>
    static bool Wide(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells;

    /// <summary>A coordinate's cell; far or broken coordinates clamp to the edge cells (they only cost candidates).</summary>
    static int Cell(float v)
    {
        float c = MathF.Floor(v * InvCellSize);
        return c > 1e8f ? 100_000_000 : c < -1e8f ? -100_000_000 : float.IsNaN(c) ? 0 : (int)c;
    }

    int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & m_bucketMask;
}

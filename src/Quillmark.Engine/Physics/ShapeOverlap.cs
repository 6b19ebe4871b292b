using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmark.Engine;

/// <summary>
/// Overlap of two placed shapes for the trigger pass. A bare sphere against a bare sphere, capsule or box has a
/// closed form that decides alone. Every other pair of balls, capsules and boxes (offset on their bodies or not)
/// is measured in closed form too, and decided by it unless the two are within a hair of touching: there
/// Jitter2's general convex test keeps the last word, with its own tolerance, so the pass finds exactly what
/// that test finds. Anything else goes to the general test.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>
    /// How far from touching the closed forms decide by themselves. Jitter2's test calls shapes apart by up to
    /// 0.1 mm touching, and gives up (calling them touching) when its search runs long near a round surface.
    /// </summary>
    internal const float SureInside = 1e-3f, SureApart = 1e-2f;

    public static bool Test(RigidBodyShape a, RigidBodyShape b, in JQuaternion qa, in JQuaternion qb, in JVector pa, in JVector pb)
    {
        Placed.From(a, qa, pa, out var A);
        Placed.From(b, qb, pb, out var B);
        return Test(A, a, B, b);
    }

    /// <summary>The same with both shapes placed already (the trigger pass places each shape once a step).</summary>
    public static bool Test(in Placed A, RigidBodyShape a, in Placed B, RigidBodyShape b)
    {
        if (A.bareBall && SphereAgainst(A.radius, A.centre, B, out bool hit)) return hit;
        if (B.bareBall && SphereAgainst(B.radius, B.centre, A, out hit)) return hit;
        if (A.known && B.known)
        {
            float gap = Gap(A, B);
            if (gap < -SureInside) return true;
            if (gap > SureApart) return false;
        }
        var qa = A.bodyTurn.ToJ();
        var qb = B.bodyTurn.ToJ();
        var pa = A.bodyPosition.ToJ();
        var pb = B.bodyPosition.ToJ();
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>False when the other shape has no closed form here (it is not bare on its body).</summary>
    static bool SphereAgainst(float radius, Vector3 centre, in Placed o, out bool hit)
    {
        hit = false;
        if (!o.known || !o.bare) return false;
        var op = o.bodyPosition;
        var q = o.bodyTurn;
        switch (o.kind)
        {
            case Kind.Ball:
            {
                float r = radius + o.radius;
                hit = Vector3.DistanceSquared(centre, op) <= r * r;
                return true;
            }
            case Kind.Capsule:
            {
                // Jitter2's capsule runs along its local y axis.
                var axis = Vector3.Transform(Vector3.UnitY, q);
                float half = o.half;
                float t = Math.Clamp(Vector3.Dot(centre - op, axis), -half, half);
                float r = radius + o.radius;
                hit = Vector3.DistanceSquared(centre, op + axis * t) <= r * r;
                return true;
            }
            default:
            {
                var local = Vector3.Transform(centre - op, Quaternion.Conjugate(q));
                var half = o.halfSize;
                var nearest = Vector3.Clamp(local, -half, half);
                hit = Vector3.DistanceSquared(local, nearest) <= radius * radius;
                return true;
            }
        }
    }

    internal enum Kind : byte { Ball, Capsule, Box }

    /// <summary>
    /// A shape as it sits on its body, read once from the Jitter2 shape: its kind and size, and for a shape
    /// offset on its body (a collider away from its body's centre) that place and turn.
    /// </summary>
    internal struct Local
    {
        public bool known, wrapped;
        public Kind kind;
        public Vector3 offset;
        public Quaternion turn;
        public float radius, half;
        public Vector3 halfSize;

        public static Local Of(RigidBodyShape shape)
        {
            var l = new Local { turn = Quaternion.Identity };
            if (shape is ColliderTransformed t)
            {
                l.wrapped = true;
                l.offset = t.offset;
                l.turn = t.turn;
                shape = t.OriginalShape;
            }
            switch (shape)
            {
                case ColliderSphere s:
                    l.kind = Kind.Ball;
                    l.radius = s.Radius;
                    break;
                case ColliderCapsule c:
                    l.kind = Kind.Capsule;
                    l.radius = c.Radius;
                    l.half = c.Length * 0.5f;
                    break;
                case ColliderBox b:
                    l.kind = Kind.Box;
                    l.halfSize = b.Size.ToV() * 0.5f;
                    break;
                default:
                    return l;
            }
            l.known = true;
            return l;
        }
    }

    /// <summary>
    /// A ball, capsule or box in world space: a capsule is a segment (centre ± axis × half) swollen by its radius.
    /// Also the body's own pose, for the general test, and two radii about the centre: nothing of the shape lies
    /// beyond <see cref="reach"/>, and a ball of <see cref="core"/> (a ball or box) lies wholly inside it.
    /// </summary>
    internal struct Placed
    {
        public bool known, bare, bareBall;
        public Kind kind;
        public Vector3 centre;
        public Quaternion turn;
        public Vector3 axis;
        public float radius, half;
        public Vector3 halfSize;
        public float reach, core;
        public Vector3 bodyPosition;
        public Quaternion bodyTurn;

        /// <summary>False for a shape with no closed form (its body's pose is still kept).</summary>
        public static bool From(RigidBodyShape shape, in JQuaternion q, in JVector p, out Placed placed) =>
            From(Local.Of(shape), q, p, out placed);

        public static bool From(in Local l, in JQuaternion q, in JVector p, out Placed placed)
        {
            var rot = q.ToQ();
            var pos = p.ToV();
            placed = default;
            placed.bodyPosition = pos;
            placed.bodyTurn = rot;
            placed.bare = !l.wrapped;
            if (l.wrapped)
            {
                pos += Vector3.Transform(l.offset, rot);
                rot *= l.turn;
            }
            placed.centre = pos;
            placed.turn = rot;
            if (!l.known) return false;
            placed.known = true;
            placed.kind = l.kind;
            placed.radius = l.radius;
            placed.half = l.half;
            placed.halfSize = l.halfSize;
            switch (l.kind)
            {
                case Kind.Ball:
                    placed.bareBall = !l.wrapped;
                    placed.reach = placed.core = l.radius;
                    break;
                case Kind.Capsule:
                    placed.axis = Vector3.Transform(Vector3.UnitY, rot);
                    placed.reach = l.half + l.radius;
                    placed.core = 0f; // its segment is its core (CoreToBox measures it)
                    break;
                default:
                    placed.reach = l.halfSize.Length();
                    placed.core = MathF.Min(l.halfSize.X, MathF.Min(l.halfSize.Y, l.halfSize.Z));
                    break;
            }
            return true;
        }

        /// <summary>A box around the shape, widened by <paramref name="pad"/>.</summary>
        public readonly void Bounds(float pad, out Vector3 min, out Vector3 max)
        {
            Vector3 ex;
            switch (kind)
            {
                case Kind.Ball:
                    ex = new Vector3(radius);
                    break;
                case Kind.Capsule:
                    ex = Vector3.Abs(axis) * half + new Vector3(radius);
                    break;
                default:
                    var m = Matrix4x4.CreateFromQuaternion(turn);
                    ex = new Vector3(
                        MathF.Abs(m.M11) * halfSize.X + MathF.Abs(m.M21) * halfSize.Y + MathF.Abs(m.M31) * halfSize.Z,
                        MathF.Abs(m.M12) * halfSize.X + MathF.Abs(m.M22) * halfSize.Y + MathF.Abs(m.M32) * halfSize.Z,
                        MathF.Abs(m.M13) * halfSize.X + MathF.Abs(m.M23) * halfSize.Y + MathF.Abs(m.M33) * halfSize.Z);
                    break;
            }
            ex += new Vector3(pad);
            min = centre - ex;
            max = centre + ex;
        }
    }

    /// <summary>
    /// How far apart the two shapes are (negative: how deep they overlap, for boxes at least that deep along
    /// every axis tried).
    /// </summary>
    internal static float Gap(in Placed a, in Placed b)
    {
        // Far apart by the outer radii: a bound below the gap.
        float d = Vector3.Distance(a.centre, b.centre);
        float apart = d - a.reach - b.reach;
        if (apart > SureApart) return apart;
        if (a.kind == Kind.Box && b.kind == Kind.Box)
        {
            // Deep in each other by the inner balls: a bound above it.
            float inside = d - a.core - b.core;
            return inside < -SureInside ? inside : BoxGap(a, b);
        }
        if (b.kind == Kind.Box) return CoreToBox(a, b);
        if (a.kind == Kind.Box) return CoreToBox(b, a);
        // Balls and capsules: the distance of their core segments, less both radii.
        float cores = SegmentDistance(a.centre - a.axis * a.half, a.centre + a.axis * a.half,
            b.centre - b.axis * b.half, b.centre + b.axis * b.half);
        return cores - a.radius - b.radius;
    }

    /// <summary>A ball or capsule against a box: its segment's distance from the box, less its radius.</summary>
    static float CoreToBox(in Placed core, in Placed box)
    {
        var e0 = core.centre - core.axis * core.half;
        var e1 = core.centre + core.axis * core.half;
        // The segment through the box's inner ball: a bound above the gap.
        float through = SegmentDistance(e0, e1, box.centre, box.centre) - box.core - core.radius;
        if (through < -SureInside) return through;
        var inv = Quaternion.Conjugate(box.turn);
        var p0 = Vector3.Transform(e0 - box.centre, inv);
        var p1 = Vector3.Transform(e1 - box.centre, inv);
        float inside = InsideDepth(p0, p1, box.halfSize);
        if (inside > 0f) return -inside - core.radius;
        return MathF.Sqrt(SegmentBoxDistanceSquared(p0, p1 - p0, box.halfSize)) - core.radius;
    }

    /// <summary>
    /// How deep the segment lies inside the box at its deeper end (0 when neither end is inside): a segment that
    /// ends inside overlaps at least that deep.
    /// </summary>
    static float InsideDepth(Vector3 p0, Vector3 p1, Vector3 h)
    {
        var d0 = h - Vector3.Abs(p0);
        var d1 = h - Vector3.Abs(p1);
        float m0 = MathF.Min(d0.X, MathF.Min(d0.Y, d0.Z));
        float m1 = MathF.Min(d1.X, MathF.Min(d1.Y, d1.Z));
        return MathF.Max(0f, MathF.Max(m0, m1));
    }

    /// <summary>
    /// Squared distance from the segment p0 + t·d (t in [0, 1]) to a box of half extents h at the origin. It is a
    /// convex sum of one quadratic piece per axis, with pieces changing where the segment crosses a face plane:
    /// minimised exactly between each pair of crossings.
    /// </summary>
    static float SegmentBoxDistanceSquared(Vector3 p0, Vector3 d, Vector3 h)
    {
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        Crossings(p0.X, d.X, h.X, ts, ref n);
        Crossings(p0.Y, d.Y, h.Y, ts, ref n);
        Crossings(p0.Z, d.Z, h.Z, ts, ref n);
        ts[n++] = 1f;
        // A handful of values: insertion sort.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float best = PointBoxDistanceSquared(p0, h);
        for (int i = 0; i + 1 < n; i++)
        {
            float t0 = ts[i], t1 = ts[i + 1];
            if (t1 <= t0) continue;
            float mid = 0.5f * (t0 + t1);
            // Within the piece each axis is inside its slab or past one face: the sum is one quadratic in t.
            float qa = 0f, qb = 0f;
            Piece(p0.X, d.X, h.X, mid, ref qa, ref qb);
            Piece(p0.Y, d.Y, h.Y, mid, ref qa, ref qb);
            Piece(p0.Z, d.Z, h.Z, mid, ref qa, ref qb);
            float t = qa > 0f ? Math.Clamp(-qb / qa, t0, t1) : t1;
            best = MathF.Min(best, PointBoxDistanceSquared(p0 + d * t, h));
        }
        return best;
    }

    static void Crossings(float p, float d, float h, Span<float> ts, ref int n)
    {
        if (d == 0f) return;
        float a = (-h - p) / d, b = (h - p) / d;
        if (a > 0f && a < 1f) ts[n++] = a;
        if (b > 0f && b < 1f) ts[n++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Piece(float p, float d, float h, float t, ref float qa, ref float qb)
    {
        // Past a face the axis adds (p + d t - face)²: its t² and t terms, halved.
        float x = p + d * t;
        if (x > h) { qa += d * d; qb += d * (p - h); }
        else if (x < -h) { qa += d * d; qb += d * (p + h); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float PointBoxDistanceSquared(Vector3 p, Vector3 h) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    /// <summary>Distance between segments p1q1 and p2q2 (either may be a point), by their closest points.</summary>
    internal static float SegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        const float tiny = 1e-12f;
        if (a <= tiny && e <= tiny) return Vector3.Distance(p1, p2);
        if (a <= tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Two boxes by their separating axes (three faces of each, nine edge pairs), in the frame of the first: the
    /// widest gap found, or when none separates, minus the shallowest overlap along them.
    /// </summary>
    static float BoxGap(in Placed a, in Placed b)
    {
        // b's axes in a's frame: column j is b's axis j.
        var m = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(a.turn) * b.turn);
        float r00 = m.M11, r01 = m.M21, r02 = m.M31;
        float r10 = m.M12, r11 = m.M22, r12 = m.M32;
        float r20 = m.M13, r21 = m.M23, r22 = m.M33;
        float a00 = MathF.Abs(r00), a01 = MathF.Abs(r01), a02 = MathF.Abs(r02);
        float a10 = MathF.Abs(r10), a11 = MathF.Abs(r11), a12 = MathF.Abs(r12);
        float a20 = MathF.Abs(r20), a21 = MathF.Abs(r21), a22 = MathF.Abs(r22);
        var t = Vector3.Transform(b.centre - a.centre, Quaternion.Conjugate(a.turn));
        var ha = a.halfSize;
        var hb = b.halfSize;

        float best = MathF.Abs(t.X) - ha.X - (hb.X * a00 + hb.Y * a01 + hb.Z * a02);
        best = MathF.Max(best, MathF.Abs(t.Y) - ha.Y - (hb.X * a10 + hb.Y * a11 + hb.Z * a12));
        best = MathF.Max(best, MathF.Abs(t.Z) - ha.Z - (hb.X * a20 + hb.Y * a21 + hb.Z * a22));
        best = MathF.Max(best, MathF.Abs(t.X * r00 + t.Y * r10 + t.Z * r20) - hb.X - (ha.X * a00 + ha.Y * a10 + ha.Z * a20));
        best = MathF.Max(best, MathF.Abs(t.X * r01 + t.Y * r11 + t.Z * r21) - hb.Y - (ha.X * a01 + ha.Y * a11 + ha.Z * a21));
        best = MathF.Max(best, MathF.Abs(t.X * r02 + t.Y * r12 + t.Z * r22) - hb.Z - (ha.X * a02 + ha.Y * a12 + ha.Z * a22));
        // a's axis i crossed with b's axis j; its length is the sine of their angle.
        best = MathF.Max(best, Edge(t.Z * r10 - t.Y * r20, ha.Y * a20 + ha.Z * a10 + hb.Y * a02 + hb.Z * a01, r00));
        best = MathF.Max(best, Edge(t.Z * r11 - t.Y * r21, ha.Y * a21 + ha.Z * a11 + hb.X * a02 + hb.Z * a00, r01));
        best = MathF.Max(best, Edge(t.Z * r12 - t.Y * r22, ha.Y * a22 + ha.Z * a12 + hb.X * a01 + hb.Y * a00, r02));
        best = MathF.Max(best, Edge(t.X * r20 - t.Z * r00, ha.X * a20 + ha.Z * a00 + hb.Y * a12 + hb.Z * a11, r10));
        best = MathF.Max(best, Edge(t.X * r21 - t.Z * r01, ha.X * a21 + ha.Z * a01 + hb.X * a12 + hb.Z * a10, r11));
        best = MathF.Max(best, Edge(t.X * r22 - t.Z * r02, ha.X * a22 + ha.Z * a02 + hb.X * a11 + hb.Y * a10, r12));
        best = MathF.Max(best, Edge(t.Y * r00 - t.X * r10, ha.X * a10 + ha.Y * a00 + hb.Y * a22 + hb.Z * a21, r20));
        best = MathF.Max(best, Edge(t.Y * r01 - t.X * r11, ha.X * a11 + ha.Y * a01 + hb.X * a22 + hb.Z * a20, r21));
        best = MathF.Max(best, Edge(t.Y * r02 - t.X * r12, ha.X * a12 + ha.Y * a02 + hb.X * a21 + hb.Y * a20, r22));
        return best;
    }

    /// <summary>The gap along an edge-pair axis, normalised; (nearly) parallel edges add nothing the faces miss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Edge(float distance, float reach, float cos)
    {
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        return sin < 1e-4f ? float.NegativeInfinity : (MathF.Abs(distance) - reach) / sin;
    }
}

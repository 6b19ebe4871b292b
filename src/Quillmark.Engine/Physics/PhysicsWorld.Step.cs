using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmark.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>One contact point stored from the first collider of its pair toward the second.</summary>
    internal struct ContactRecord
    {
        public Vector3 point;
        public Vector3 normal;
        public float separation;
    }

    struct PairRecord
    {
        public Collider a, b;
        public int slotA, slotB;
        public bool trigger, entered;
        public int first, count;
    }

    readonly record struct ContactOrder(ulong key1, ulong key2, int index) : IComparable<ContactOrder>
    {
        // A value type's own comparison: the sort calls it directly, not through a delegate.
        public int CompareTo(ContactOrder y) => key1 != y.key1 ? key1.CompareTo(y.key1) : key2.CompareTo(y.key2);
    }

    struct SweptHit
    {
        public Collider self, other;
        public Vector3 point, normal;
    }

    /// <summary>Points farther apart than this are Jitter2's look-ahead contacts, not touches.</summary>
    const float ContactOffset = 0.01f;

    // Sized for a full arena up front, so steps do not allocate while the crowd builds up.
    const int ExpectedPairs = 2048;
    // Up to four points a pair; an 800-strong crowd's 1,600 pairs hold more than two each.
    ContactRecord[] m_contacts = new ContactRecord[4 * ExpectedPairs];
    int m_contactCount;
    readonly List<PairRecord> m_pairs = new(ExpectedPairs);
    PairSet m_prevPairs = new(ExpectedPairs), m_curPairs = new(ExpectedPairs);
    readonly List<long> m_scratchKeys = new();
    readonly List<SweptHit> m_swept = new(64);
    readonly List<ContactOrder> m_contactOrder = new(ExpectedPairs);
    readonly Collision m_collisionA = new(), m_collisionB = new();
    List<(GameObject source, Collider hit)> m_particleHits = new(), m_particleDispatch = new();

    internal ref readonly ContactRecord ContactAt(int index) => ref m_contacts[index];

    /// <summary>
    /// Stopwatch ticks of every step so far, in parts, for the benchmarks: the layer before Jitter2's step, the
    /// step itself, the layer after it (poses, pairs, contacts), and the callbacks (mostly the game's own code).
    /// </summary>
    internal long ticksBefore, ticksJitter, ticksAfter, ticksCallbacks;

    /// <summary>Of <see cref="ticksAfter"/>: the poses written back, and the trigger pass.</summary>
    internal long ticksPoses, ticksTriggers;

    public void OnFixedStep()
    {
        if (m_shut) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = m_runtime.clock.fixedDeltaTime;
        PreStep(dt);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { m_world.Step(dt, false); }
        finally { m_walkingPairs = false; }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        stepCount++;
        PostStep(dt);
        ticksPoses += System.Diagnostics.Stopwatch.GetTimestamp() - t2;
        CollectPairs();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        ticksBefore += t1 - t0;
        ticksJitter += t2 - t1;
        ticksAfter += t3 - t2;
        ticksCallbacks += t4 - t3;
    }

    /// <summary>Queues a particle hit; it is reported with the callbacks of the current or next physics step.</summary>
    internal void QueueParticleHit(GameObject source, Collider hit)
    {
        if (m_shut || source == null || hit == null) return;
        m_particleHits.Add((source, hit));
    }

    // ---- before the step: teleports, forces, moves, sweeps ----

    long m_staticsClock = -1;

    /// <summary>Static colliders whose objects moved go where they stand now (before steps and queries alike).</summary>
    internal void SyncMovedStatics()
    {
        // Asked before every ray (a spray's drops cast one each): with no transform written since the last
        // look, none of them can have moved.
        long clock = Transform.clock;
        if (clock == m_staticsClock) return;
        m_staticsClock = clock;
        for (int i = 0; i < m_statics.Count; i++)
        {
            var c = m_statics[i];
            var t = c.transform;
            if (t.version == c.m_syncedVersion) continue;
            c.m_syncedVersion = t.version;
            c.m_body!.Position = t.position.ToJ();
            c.m_body.Orientation = t.rotation.ToJ();
        }
    }

    void PreStep(float dt)
    {
        m_frameOf = null;
        CheckTreeFilter();
        SyncMovedStatics();

        m_swept.Clear();
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var body = rb.m_body!;
            var t = rb.transform;
            if (t.version != rb.m_syncedVersion)
            {
                // Game code set the transform: the body follows at once.
                // Each write refits the body in Jitter2's tree: a zombie that only turned keeps its position.
                var p = t.position;
                var q = WorldRotation(t);
                if (body.Position.ToV() != p) body.Position = p.ToJ();
                if (body.Orientation.ToQ() != q) Turn(rb, body, q);
                rb.m_frozenPosition = p;
                rb.m_syncedVersion = t.version;
            }

            rb.m_prePosition = body.Position.ToV();
            rb.m_preOrientation = body.Orientation.ToQ();
            // A kinematic body moves only by MovePosition or by its transform, never by a leftover velocity.
            var v = rb.isKinematic ? Vector3.Zero : body.Velocity.ToV();
            if (rb.m_force != Vector3.Zero)
            {
                if (!rb.isKinematic) v += rb.MaskLinear(rb.m_force / rb.mass * dt);
                rb.m_force = Vector3.Zero;
            }
            if (rb.m_fresh)
            {
                rb.m_fresh = false;
                if (!rb.isKinematic && rb.useGravity) v += rb.MaskLinear(m_world.Gravity.ToV() * dt);
            }
            rb.m_velocityBefore = v;

            bool turned = rb.m_hasMoveRotation;
            if (turned)
            {
                Turn(rb, body, rb.m_moveRotationTarget);
                rb.m_hasMoveRotation = false;
            }

            rb.m_movedThisStep = rb.m_hasMove || turned;
            if (rb.m_hasMove)
            {
                rb.m_hasMove = false;
                var mv = rb.MaskLinear((rb.m_moveTarget - body.Position.ToV()) / dt);
                rb.m_moveVelocity = mv;
                v = rb.isKinematic ? mv : v + mv;
            }
            else rb.m_moveVelocity = Vector3.Zero;

            if (rb.constraints != RigidbodyConstraints.None)
            {
                v = rb.MaskLinear(v);
                body.AngularVelocity = rb.MaskAngular(body.AngularVelocity.ToV()).ToJ();
            }
            body.Velocity = v.ToJ();

            if (rb.collisionDetectionMode == CollisionDetectionMode.Continuous) Sweep(rb, v, dt);
        }
    }

    /// <summary>
    /// Turns a body before the step. Jitter2's orientation setter takes every shape of the body out of its tree
    /// and puts it back, with the pair checks of both, and a zombie turns to the king every frame. A body that
    /// cannot rotate gets the same step without that: its world inertia is zero at any orientation, its cached
    /// contact points go as the setter would drop them, its solid shapes' bounds are brought up to date (Jitter2
    /// tests a potential pair only when those overlap), and the tree is left as it is when each of those bounds
    /// lies inside the box the tree holds for the shape (an upright capsule turning on its own axis), so
    /// Jitter2's potential pairs still hold every pair that can touch. Trigger shapes make no contacts; the step's
    /// own bounds pass refits them before the trigger pass or a query reads them.
    /// </summary>
    void Turn(Rigidbody rb, RigidBody body, Quaternion q)
    {
        var jq = q.ToJ();
        // A fast body's bounds reach along its motion: the setter works those out.
        if ((body.AllowedMotion & MotionAxes.Angular) != 0 || body.MotionType == MotionType.Static || body.EnableCcd)
        {
            body.Orientation = jq;
            return;
        }
        body.Data.Orientation = jq;
        var nodes = m_world.DynamicTree.Nodes;
        for (int i = 0; i < rb.m_colliders.Count; i++)
        {
            var c = rb.m_colliders[i];
            if (c.isTrigger || c.m_shape is not { } shape) continue;
            shape.UpdateWorldBoundingBox();
            int node = ((IDynamicTreeProxy)shape).NodePtr;
            if ((uint)node >= (uint)nodes.Length || !nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox))
            {
                body.Orientation = jq;
                return;
            }
        }
        body.ClearContactCache();
    }

    /// <summary>
    /// Fast bodies: sweep each solid shape along this step's motion, so a thin target between two poses is
    /// still reported. Jitter2's own CCD keeps dynamic bodies from passing through.
    /// </summary>
    void Sweep(Rigidbody rb, Vector3 v, float dt)
    {
        if (v.LengthSquared() * dt * dt < 1e-6f) return;
        var body = rb.m_body!;
        var dir = v.ToJ();
        var orientation = body.Orientation;
        var position = body.Position;
        for (int i = 0; i < rb.m_colliders.Count; i++)
        {
            var c = rb.m_colliders[i];
            if (c.isTrigger || c.m_shape == null) continue;
            m_sweepBody = body;
            m_sweepLayerMask = m_matrix.RawMask(c.gameObject.layer);
            var shape = c.m_shape;
            if (m_world.DynamicTree.SweepCast(in shape, in orientation, in position, in dir, dt, m_sweepPre, null,
                    out var proxy, out var pA, out var pB, out var normal, out _)
                && proxy is IColliderShape other)
            {
                var n = normal.ToV();
                if (n.LengthSquared() < 1e-12f) continue; // already touching: the step's contacts report it
                m_swept.Add(new SweptHit { self = c, other = other.Collider, point = ((pA + pB) * 0.5f).ToV(), normal = Vector3.Normalize(n) });
            }
        }
        m_sweepBody = null;
    }

    // ---- after the step: moves settle, freezes hold, poses go to the transforms ----

    void PostStep(float dt)
    {
        _ = dt;
        m_frameOf = null;
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            var body = rb.m_body!;
            bool kinematic = rb.isKinematic;
            if (!Finite(body)) Recover(rb, body);

            if (rb.m_movedThisStep)
            {
                if (kinematic)
                {
                    body.Velocity = rb.m_velocityBefore.ToJ();
                }
                else
                {
                    // Keep what gravity and contacts did, but not the move itself. A wall that absorbed the
                    // move must not turn into a push back.
                    var mv = rb.m_moveVelocity;
                    var before = rb.m_velocityBefore;
                    var delta = body.Velocity.ToV() - (before + mv);
                    float speed = mv.Length();
                    if (speed > 1e-6f)
                    {
                        var d = mv / speed;
                        float along = Vector3.Dot(delta, d);
                        if (along < 0f) delta += d * MathF.Min(-along, speed);
                    }
                    body.Velocity = rb.MaskLinear(before + delta).ToJ();
                }
            }

            var pos = body.Position.ToV();
            var c = rb.constraints;
            if (c != RigidbodyConstraints.None)
            {
                var fp = rb.m_frozenPosition;
                if ((c & RigidbodyConstraints.FreezePositionX) != 0) pos.X = fp.X;
                if ((c & RigidbodyConstraints.FreezePositionY) != 0) pos.Y = fp.Y;
                if ((c & RigidbodyConstraints.FreezePositionZ) != 0) pos.Z = fp.Z;
                if ((c & RigidbodyConstraints.FreezePosition) != 0)
                {
                    // Jitter2 already holds the frozen axes; writing the position would also drop the body's
                    // contact points, which this step's callbacks still read.
                    if (body.Position.ToV() != pos) body.Position = pos.ToJ();
                    body.Velocity = rb.MaskLinear(body.Velocity.ToV()).ToJ();
                }
                if ((c & RigidbodyConstraints.FreezeRotation) != 0)
                    body.AngularVelocity = rb.MaskAngular(body.AngularVelocity.ToV()).ToJ();
            }
            rb.m_frozenPosition = pos;

            if (kinematic && !rb.m_movedThisStep) continue;
            var t = rb.transform;
            var rot = body.Orientation.ToQ();
            if (t.parent == null)
            {
                // A root's local pose is its world pose: no matrix to rebuild just to compare.
                if (t.localPosition != pos || t.localRotation != rot) t.SetLocalPositionAndRotation(pos, rot);
            }
            else
            {
                // The world setters' own sums, with the parent's frame worked out once for all its children (a
                // wave's zombies share one container): the same bits, without a matrix inverse a body.
                Frame(t.parent);
                if (t.position != pos || Quaternion.Normalize(m_frameRotation * t.localRotation) != rot)
                {
                    t.localRotation = Quaternion.Normalize(m_frameInverse * rot);
                    t.localPosition = Vector3.Transform(pos, m_frameToLocal);
                }
            }
            rb.m_syncedVersion = t.version;
        }
    }

    // The last parent whose frame was worked out, at its version then.
    Transform? m_frameOf;
    int m_frameVersion;
    Quaternion m_frameRotation, m_frameInverse;
    Matrix4x4 m_frameToLocal;

    void Frame(Transform parent)
    {
        int pv = parent.version;
        if (ReferenceEquals(parent, m_frameOf) && pv == m_frameVersion) return;
        m_frameOf = parent;
        m_frameVersion = pv;
        m_frameRotation = parent.rotation;
        m_frameInverse = Quaternion.Inverse(m_frameRotation);
        m_frameToLocal = parent.worldToLocalMatrix;
    }

    /// <summary>The transform's rotation getter, its parent's part taken from the frame.</summary>
    Quaternion WorldRotation(Transform t)
    {
        var parent = t.parent;
        if (parent == null) return t.localRotation;
        Frame(parent);
        return Quaternion.Normalize(m_frameRotation * t.localRotation);
    }

    static bool Finite(RigidBody body)
    {
        var p = body.Position;
        var q = body.Orientation;
        var v = body.Velocity;
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W) && float.IsFinite(v.X + v.Y + v.Z);
    }

    /// <summary>
    /// A degenerate contact can leave a body with no valid pose (seen with fully constrained bodies pressed
    /// together). Put it back where it was before the step and stop it, rather than lose the object.
    /// </summary>
    void Recover(Rigidbody rb, RigidBody body)
    {
        body.Position = rb.m_prePosition.ToJ();
        body.Orientation = rb.m_preOrientation.ToJ();
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.m_velocityBefore = Vector3.Zero;
        rb.m_moveVelocity = Vector3.Zero;
        rb.m_movedThisStep = false;
        if (!m_warnedInvalid)
        {
            m_warnedInvalid = true;
            Log.Warning($"Physics: '{rb.name}' lost a valid pose in a step and was put back.");
        }
    }

    bool m_warnedInvalid;

    // ---- pairs of this step ----

    static long PairKey(int slotA, int slotB) =>
        slotA < slotB ? ((long)slotA << 32) | (uint)slotB : ((long)slotB << 32) | (uint)slotA;

    void CollectPairs()
    {
        m_pairs.Clear();
        m_contactCount = 0;
        m_curPairs.Clear();

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        TriggerPass();
        ticksTriggers += System.Diagnostics.Stopwatch.GetTimestamp() - t0;

        // Collisions: Jitter2's contacts, per shape pair and so per collider pair. Jitter2 keeps them in the
        // order its broad phase found them, which follows a hash seeded anew in every process: taken by shape
        // ids instead, the callbacks come in the same order on every run.
        var contacts = m_world.RawData.ActiveContacts;
        m_contactOrder.Clear();
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // Bits 0-3: slots valid now; bits 4-7: slots the solver used in this step (a contact may break
            // as the bodies part within the step, yet it touched).
            if (((cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll) != 0)
                m_contactOrder.Add(new ContactOrder(cd.Key.Key1, cd.Key.Key2, i));
        }
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_contactOrder).Sort();
        for (int n = 0; n < m_contactOrder.Count; n++)
        {
            ref var cd = ref contacts[m_contactOrder[n].index];
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            if (ColliderOf(cd.Key.Key1) is not { } a || ColliderOf(cd.Key.Key2) is not { } b) continue;
            var pa = cd.Body1.Data.Position.ToV();
            var pb = cd.Body2.Data.Position.ToV();
            int start = m_contactCount;
            if ((used & ContactData.MaskContact0) != 0) AddContact(ref cd.Contact0, pa, pb);
            if ((used & ContactData.MaskContact1) != 0) AddContact(ref cd.Contact1, pa, pb);
            if ((used & ContactData.MaskContact2) != 0) AddContact(ref cd.Contact2, pa, pb);
            if ((used & ContactData.MaskContact3) != 0) AddContact(ref cd.Contact3, pa, pb);
            if (m_contactCount == start) continue;
            AddPair(a, b, trigger: false, start, m_contactCount - start);
        }

        // Swept hits of fast bodies that the step's contacts did not already report.
        for (int i = 0; i < m_swept.Count; i++)
        {
            var s = m_swept[i];
            if (!s.self.IsRegistered || !s.other.IsRegistered) continue;
            if (m_curPairs.Contains(PairKey(s.self.m_slot, s.other.m_slot))) continue;
            int start = m_contactCount;
            PushContact(new ContactRecord { point = s.point, normal = s.normal, separation = 0f });
            AddPair(s.self, s.other, trigger: false, start, 1);
        }

        // This step's pairs become the ones the next step compares against.
        (m_prevPairs, m_curPairs) = (m_curPairs, m_prevPairs);
    }

    void AddContact(ref ContactData.Contact ct, Vector3 bodyA, Vector3 bodyB)
    {
        var p1 = bodyA + ct.RelativePosition1.ToV();
        var p2 = bodyB + ct.RelativePosition2.ToV();
        // Measured on Jitter2 2.13.0: the normal points from body 1 toward body 2, as ours does from A to B.
        var n = ct.Normal.ToV();
        float separation = Vector3.Dot(p2 - p1, n);
        if (separation > ContactOffset) return;
        PushContact(new ContactRecord { point = (p1 + p2) * 0.5f, normal = n, separation = separation });
    }

    void PushContact(in ContactRecord r)
    {
        if (m_contactCount == m_contacts.Length) Array.Resize(ref m_contacts, m_contacts.Length * 2);
        m_contacts[m_contactCount++] = r;
    }

    void AddPair(Collider a, Collider b, bool trigger, int first = 0, int count = 0) =>
        AddPair(a, b, a.m_slot, b.m_slot, trigger, first, count);

    void AddPair(Collider a, Collider b, int slotA, int slotB, bool trigger, int first = 0, int count = 0)
    {
        long key = PairKey(slotA, slotB);
        if (!m_curPairs.Add(key)) return; // already found this step
        m_pairs.Add(new PairRecord
        {
            a = a, b = b, slotA = slotA, slotB = slotB, trigger = trigger,
            entered = !m_prevPairs.Contains(key), first = first, count = count,
        });
    }

    /// <summary>A collider left: its pairs are forgotten without a callback, so turning it on reports them anew.</summary>
    void ForgetPairsOf(int slot)
    {
        ForgetIn(m_prevPairs, slot);
        ForgetIn(m_curPairs, slot);
    }

    void ForgetIn(PairSet set, int slot)
    {
        if (set.Count == 0) return;
        m_scratchKeys.Clear();
        set.CollectWith(slot, m_scratchKeys);
        foreach (var key in m_scratchKeys) set.Remove(key);
        m_scratchKeys.Clear();
    }

    // ---- callbacks ----

    static bool Alive(Collider c, int slot) => c.m_slot == slot;

    void Dispatch()
    {
        // Triggers first, then collisions, each pair in the order found.
        for (int pass = 0; pass < 2; pass++)
        {
            bool triggers = pass == 0;
            for (int i = 0; i < m_pairs.Count; i++)
            {
                // By reference: the records are large, and nothing adds to the list while callbacks run.
                ref readonly var p = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_pairs)[i];
                if (p.trigger != triggers) continue;
                if (triggers) DispatchTrigger(p);
                else DispatchCollision(p);
            }
        }

        if (m_particleHits.Count > 0)
        {
            (m_particleHits, m_particleDispatch) = (m_particleDispatch, m_particleHits);
            for (int i = 0; i < m_particleDispatch.Count; i++)
            {
                var (source, hit) = m_particleDispatch[i];
                if (source.IsDestroyed || hit.IsDestroyed || !hit.HasObject) continue;
                SendParticle(hit, source);
                Behaviour.SendParticleCollision(source, hit.gameObject);
            }
            m_particleDispatch.Clear();
        }
    }

    void DispatchTrigger(in PairRecord p)
    {
        if (p.entered)
        {
            if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
            SendTrigger(p.a, p.b, true);
            if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
            SendTrigger(p.b, p.a, true);
        }
        if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
        SendTrigger(p.a, p.b, false);
        if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
        SendTrigger(p.b, p.a, false);
    }

    static void SendTrigger(Collider self, Collider other, bool enter)
    {
        var go = self.gameObject;
        Behaviour.SendTrigger(go, other, enter);
        var owner = self.m_owner;
        if (owner != null && owner.HasObject && owner.gameObject != go && self.IsRegistered) Behaviour.SendTrigger(owner.gameObject, other, enter);
    }

    static void SendParticle(Collider hit, GameObject source)
    {
        var go = hit.gameObject;
        Behaviour.SendParticleCollision(go, source);
        var owner = hit.m_owner ?? hit.FindOwner();
        if (owner != null && owner.HasObject && owner.gameObject != go) Behaviour.SendParticleCollision(owner.gameObject, source);
    }

    void DispatchCollision(in PairRecord p)
    {
        Setup(m_collisionA, p.a, p.b, p, flip: false);
        Setup(m_collisionB, p.b, p.a, p, flip: true);
        if (p.entered)
        {
            if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
            SendCollision(p.a, m_collisionA, true);
            if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
            SendCollision(p.b, m_collisionB, true);
        }
        if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
        SendCollision(p.a, m_collisionA, false);
        if (!Alive(p.a, p.slotA) || !Alive(p.b, p.slotB)) return;
        SendCollision(p.b, m_collisionB, false);
    }

    void Setup(Collision c, Collider self, Collider other, in PairRecord p, bool flip)
    {
        c.m_world = this;
        c.m_self = self;
        c.m_other = other;
        c.m_first = p.first;
        c.m_count = p.count;
        c.m_flip = flip;
    }

    static void SendCollision(Collider self, Collision collision, bool enter)
    {
        var go = self.gameObject;
        Behaviour.SendCollision(go, collision, enter);
        var owner = self.m_owner;
        if (owner != null && owner.HasObject && owner.gameObject != go && self.IsRegistered) Behaviour.SendCollision(owner.gameObject, collision, enter);
    }
}

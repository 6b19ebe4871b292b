/*
 * Builds the same crowded arena three times and lets BenchmarkDotNet time one step of each: once
 * from game objects on the engine's physics layer, and twice as a RawArena on bare Jitter2, which
 * differ in how they find trigger overlaps. Setup rebuilds all three before an iteration and
 * settles them in turn; each benchmark method then advances just its own world. Start positions,
 * walking directions and trigger paths come from shared static functions of an index and a step
 * number, so the worlds get the same inputs. A change to a body, layer or order of creation in
 * SetupLayer has to be mirrored in RawArena, or the comparison loses its meaning.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quillmark.Engine;
using static Quillmark.Bench.BenchMath;

namespace Quillmark.Bench;

/// <summary>
/// One 50 Hz step of an arena: 300 capsule zombies walking on a floor among 100 boxes, 60 moving trigger
/// volumes and 40 bullets at 50 m/s, stepped through the engine's physics layer and through plain Jitter2 calls.
/// The worlds start alike but drift apart (contact solving differs in order), so their ratio is not the layer's
/// cost: <see cref="PhysicsSplit"/> times that on one world.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 400)]
public class PhysicsStepBenchmarks
{
    /// <summary>
    /// The layout formulas count on these: 300 zombies fill 20 lanes of 15, and 100 boxes a grid of
    /// 10 by 10.
    /// </summary>
    const int Zombies = 300, Boxes = 100, Triggers = 60, Bullets = 40;
    /// <summary>
    /// Per step a zombie walks 0.03 m and a bullet flies 1 m, far more than its own 0.1 m width,
    /// which is why bullets are swept. Arena is half the floor's side, so the floor spans 60 m.
    /// </summary>
    const float Dt = 0.02f, WalkSpeed = 1.5f, BulletSpeed = 50f, Arena = 30f;

    HeadlessHost m_host = null!;
    PhysicsWorld m_world = null!;
    /// <summary>
    /// The index ties things together: m_bulletHits[i] is the component on the object of
    /// m_bullets[i], and index i names the same body in RawArena.
    /// </summary>
    readonly Rigidbody[] m_zombies = new Rigidbody[Zombies];
    readonly Rigidbody[] m_triggers = new Rigidbody[Triggers];
    readonly Rigidbody[] m_bullets = new Rigidbody[Bullets];
    readonly BulletHit[] m_bulletHits = new BulletHit[Bullets];
    /// <summary>
    /// Drives the walk and the trigger paths, so it has to restart with the world.
    /// </summary>
    int m_layerStep;

    /// <summary>
    /// m_plain counts triggers in the narrow-phase filter during the step; m_same queries for them
    /// afterwards and sweeps its bullets.
    /// </summary>
    RawArena m_plain = null!, m_same = null!;

    /// <summary>
    /// The remainder picks the lane and the quotient the row: zombie 45 is in lane 5, row 2, at x =
    /// -12 and z = -17.6. A height of 0.9 is half the capsule, so it starts standing on the floor's
    /// top at 0.
    /// </summary>
    static Vector3 ZombieStart(int i) => new(-Arena * 0.8f + (i % 20) * 2.4f, 0.9f, -20f + (i / 20) * 1.2f);
    // Boxes stand between every other pair of zombie lanes and reach 0.1 m into them: zombies graze them.
    static Vector3 BoxPosition(int i) => new(-22.8f + (i % 10) * 4.8f, 1f, -26f + (i / 10) * 5.6f);
    static readonly Vector3 BoxSize = new(2f, 2f, 1f);
    /// <summary>
    /// Bullets stand 1.2 m apart and lanes 2.4 m, so those with an even index fly along a lane and
    /// the others between two.
    /// </summary>
    static Vector3 BulletStart(int i) => new(-Arena * 0.8f + i * 1.2f, 0.9f, -Arena);
    /// <summary>
    /// Walls 0 and 1 close the x sides, 2 and 3 the z sides; WallSize splits the index at the same
    /// place.
    /// </summary>
    static Vector3 WallPosition(int i) => i switch
    {
        0 => new(-Arena, 1f, 0f), 1 => new(Arena, 1f, 0f), 2 => new(0f, 1f, -Arena), _ => new(0f, 1f, Arena),
    };
    static Vector3 WallSize(int i) => i < 2 ? new(1f, 2f, 2 * Arena) : new(2 * Arena, 2f, 1f);
    /// <summary>
    /// Neighbouring lanes walk against each other and turn round when the step reaches a multiple
    /// of 200, about 6 m of walking: lane 0 goes forward at step 199 and back at step 200.
    /// </summary>
    static float WalkDirection(int step, int i) => (step / 200 + i % 20) % 2 == 0 ? 1f : -1f;

    /// <summary>
    /// Circles round the centre on six radii from 6 to 23.5 m, at 0.016 radians a step. The place
    /// depends on the step alone, so errors don't build up and both kinds of world aim at the same
    /// point.
    /// </summary>
    static Vector3 TriggerAt(int step, int i)
    {
        float a = step * Dt * 0.8f + i * 0.5f;
        float r = 6f + (i % 6) * 3.5f;
        return new Vector3(MathF.Cos(a) * r, 1f, MathF.Sin(a) * r);
    }

    /// <summary>
    /// Every iteration starts all worlds from the same state and settles them past their first contacts, so
    /// the measured steps cover comparable crowds (contact solving makes two worlds drift apart over time).
    /// </summary>
    [IterationSetup]
    public void Setup()
    {
        // The worlds of the iteration before are still alive here and must go before new ones are
        // built.
        Cleanup();
        SetupLayer();
        m_plain = new RawArena(sameTriggerMethod: false);
        m_same = new RawArena(sameTriggerMethod: true);
        // All three take the same number of steps, so their step counters agree when measuring
        // starts.
        for (int i = 0; i < 100; i++) { LayerStep(); m_plain.Step(); m_same.Step(); }
    }

    /// <summary>
    /// Runs before the first build and again after the last iteration, so it accepts fields that
    /// are null and sets them back to null.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        m_plain?.Dispose();
        m_same?.Dispose();
        m_host = null!;
        m_plain = null!;
        m_same = null!;
    }

    void SetupLayer()
    {
        Log.Sink = null;
        m_host = new HeadlessHost(Dt);
        // A new RawArena also counts from 0; a leftover value would put the trigger paths and the
        // walk out of phase with it.
        m_layerStep = 0;
        m_world = PhysicsWorld.Get();
        // Built from the same table as RawFilter's matrix, so the same layer pairs may collide in
        // both.
        m_world.layerCollisionMatrix = Quillmark.GameLayerTable.Build();

        // The top face lies at height 0. Layer 9 is what ZombieLanding takes for the floor, and
        // the plain floor carries the same number.
        var floor = new GameObject("floor") { layer = 9 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(2 * Arena, 1, 2 * Arena);

        // Walls and boxes get a collider and no Rigidbody; their counterparts in RawArena are
        // static bodies.
        for (int i = 0; i < 4; i++)
        {
            var wall = new GameObject("wall") { layer = 10 };
            wall.transform.position = WallPosition(i);
            wall.AddComponent<BoxCollider>().size = WallSize(i);
        }

        for (int i = 0; i < Boxes; i++)
        {
            var box = new GameObject("box") { layer = 10 };
            box.transform.position = BoxPosition(i);
            box.AddComponent<BoxCollider>().size = BoxSize;
        }

        for (int i = 0; i < Zombies; i++)
        {
            var z = new GameObject("zombie") { layer = 16 };
            z.transform.position = ZombieStart(i);
            // The body first, so the collider joins it directly, in the same order as the plain world.
            var rb = z.AddComponent<Rigidbody>();
            // Mass, frozen rotation and drag are repeated in RawArena as SetMassInertia,
            // AllowedMotion and Damping.
            rb.mass = 60f;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            rb.drag = 2f;
            var cap = z.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            // The whole height with both caps; the plain capsule is given 1.2 m for the straight
            // part, and 1.2 + 2 × 0.3 is the same 1.8 m.
            cap.height = 1.8f;
            // Having a listener on every zombie makes the delivery of collision callbacks part of
            // the measured work.
            z.AddComponent<ZombieLanding>();
            m_zombies[i] = rb;
        }

        for (int i = 0; i < Triggers; i++)
        {
            var t = new GameObject("gas") { layer = 22 };
            // Placed for step 0, while the first inputs aim at step 1, so the volumes move from
            // the start.
            t.transform.position = TriggerAt(0, i);
            var rb = t.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var s = t.AddComponent<SphereCollider>();
            s.radius = 1.5f;
            s.isTrigger = true;
            t.AddComponent<GasVolume>();
            m_triggers[i] = rb;
        }

        for (int i = 0; i < Bullets; i++)
        {
            var b = new GameObject("bullet") { layer = 17 };
            b.transform.position = BulletStart(i);
            var rb = b.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            // Asks for swept movement; the matching work in the plain world is SweepHits.
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            b.AddComponent<SphereCollider>().radius = 0.05f;
            m_bulletHits[i] = b.AddComponent<BulletHit>();
            m_bullets[i] = rb;
        }
    }

    /// <summary>
    /// Inputs are part of the timed work here, as they are in RawArena.Step. The result is returned
    /// so that BenchmarkDotNet uses it.
    /// </summary>
    [Benchmark(Description = "Physics layer step")]
    public int LayerStep()
    {
        LayerInputs();
        m_world.OnFixedStep();
        return m_world.stepCount;
    }

    /// <summary>The layer's world alone, for the split timing of one world.</summary>
    internal PhysicsWorld BuildLayerOnly()
    {
        // Hands over a world that has not been settled; the caller steps it and calls Cleanup when
        // done.
        Cleanup();
        SetupLayer();
        return m_world;
    }

    /// <summary>What game code does before a step: walk, move the volumes, fire the bullets.</summary>
    internal void LayerInputs()
    {
        // Counted up before use, so the first call works with step 1, like RawArena.Step.
        int step = ++m_layerStep;
        for (int i = 0; i < Zombies; i++)
        {
            var rb = m_zombies[i];
            // Aims from where the zombie is now and not from an ideal path, so one that was held
            // up doesn't rush to catch up.
            rb.MovePosition(rb.position + new Vector3(0, 0, WalkDirection(step, i) * WalkSpeed * Dt));
        }
        for (int i = 0; i < Triggers; i++) m_triggers[i].MovePosition(TriggerAt(step, i));
        for (int i = 0; i < Bullets; i++)
        {
            // A bullet that hit a zombie, or left the arena, is fired again from its start.
            var rb = m_bullets[i];
            var p = rb.position;
            if (p.Z > Arena || m_bulletHits[i].hit)
            {
                // The flag must be cleared here, or the bullet would be put back at its start on
                // every later step and never fly.
                m_bulletHits[i].hit = false;
                // Set outright and not moved: the bullet jumps back without travelling the arena,
                // and rests there for this step.
                rb.position = BulletStart(i);
            }
            else rb.MovePosition(p + new Vector3(0, 0, BulletSpeed * Dt));
        }
    }

    /// <summary>The same world and the same work (swept bullets, trigger overlaps after the step) in plain Jitter2.</summary>
    [Benchmark(Baseline = true, Description = "Raw Jitter2 step, same work")]
    public int RawJitterStepSameWork() => m_same.Step();

    /// <summary>Plain Jitter2 the documented way: triggers through the narrow-phase filter, no sweeps.</summary>
    [Benchmark(Description = "Raw Jitter2 step, narrow-phase triggers")]
    public int RawJitterStepNarrowPhaseTriggers() => m_plain.Step();

    /// <summary>Like a zombie's landing test: every zombie listens to its collisions.</summary>
    sealed class ZombieLanding : MonoBehaviour
    {
        public int landings;
        /// <summary>
        /// Counts touches with the floor's layer; walls and boxes are on layer 10 and are passed
        /// over.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.gameObject.layer == 9) landings++;
        }
    }

    /// <summary>Like a gas cloud: counts the zombies that enter it.</summary>
    sealed class GasVolume : MonoBehaviour
    {
        public int entered;
        /// <summary>
        /// Layer 16 is the zombies' layer from SetupLayer, so bullets and scenery don't count.
        /// </summary>
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.gameObject.layer == 16) entered++;
        }
    }

    /// <summary>
    /// Set by the callback during a step and read by the next LayerInputs, so a bullet is fired
    /// again one step after its hit.
    /// </summary>
    sealed class BulletHit : MonoBehaviour
    {
        public bool hit;
        protected override void OnCollisionEnter(Collision collision) => hit = true;
    }

    /// <summary>
    /// The arena in direct Jitter2 calls. It redoes by hand what the layer does for moves, sweeps
    /// and triggers, with the same arithmetic, so that what differs in time is mostly how the work
    /// is organised.
    /// </summary>
    sealed class RawArena : IDisposable
    {
        /// <summary>
        /// Without deactivation resting bodies stay awake, so a step doesn't get cheaper as the
        /// crowd calms down.
        /// </summary>
        readonly World m_world = new() { AllowDeactivation = false };
        readonly RigidBody[] m_zombies = new RigidBody[Zombies];
        /// <summary>
        /// Filled before the world's step and read after it, to tell the walk apart from what the
        /// step did to the velocity.
        /// </summary>
        readonly Vector3[] m_moveVelocity = new Vector3[Zombies];
        readonly Vector3[] m_before = new Vector3[Zombies];
        readonly RigidBody[] m_triggers = new RigidBody[Triggers];
        readonly RigidBody[] m_bullets = new RigidBody[Bullets];
        readonly bool[] m_bulletHit = new bool[Bullets];
        readonly RawFilter m_filter;
        readonly bool m_same;
        /// <summary>
        /// Reused for each trigger and step, so the queries don't allocate a new list every time.
        /// </summary>
        readonly List<IDynamicTreeProxy> m_overlaps = new();
        /// <summary>
        /// The delegate is made once in the constructor. It can't capture the bullet being swept,
        /// so m_sweepSelf hands that over just before the cast.
        /// </summary>
        readonly DynamicTree.SweepCastFilterPre m_sweepPre;
        RigidBody? m_sweepSelf;
        int m_step;

        public RawArena(bool sameTriggerMethod)
        {
            m_same = sameTriggerMethod;
            m_filter = new RawFilter(triggersInNarrowPhase: !sameTriggerMethod);
            m_world.BroadPhaseFilter = m_filter;
            // Only the plain arena counts in the narrow phase; the other one rejects trigger pairs
            // earlier, in the broad phase.
            if (!sameTriggerMethod) m_world.NarrowPhaseFilter = m_filter;
            m_sweepPre = SweepAccepts;

            // Floor, walls, boxes, zombies, triggers, bullets: the same order as SetupLayer.
            Static(new LayeredBox(9, new JVector(2 * Arena, 1, 2 * Arena)), new Vector3(0, -0.5f, 0));
            for (int i = 0; i < 4; i++) Static(new LayeredBox(10, WallSize(i).ToJ()), WallPosition(i));
            for (int i = 0; i < Boxes; i++) Static(new LayeredBox(10, BoxSize.ToJ()), BoxPosition(i));

            for (int i = 0; i < Zombies; i++)
            {
                var z = m_world.CreateRigidBody();
                z.Position = ZombieStart(i).ToJ();
                z.MotionType = MotionType.Dynamic;
                z.AllowedMotion = MotionAxes.Linear;
                // Turns a drag per second into the share of speed lost per step: drag 2 gives 1 -
                // 1/1.04, about 0.038, and 0.05 gives about 0.001.
                z.Damping = (1f - 1f / (1f + 2f * Dt), 1f - 1f / (1f + 0.05f * Dt));
                z.SetMassInertia(60f);
                z.AddShape(new LayeredCapsule(16, 0.3f, 1.2f), MassInertiaUpdateMode.Preserve);
                // Preserve stops AddShape from changing the mass, so it is set again here, now
                // that there is a shape to work the inertia out from.
                z.SetMassInertia(60f);
                m_zombies[i] = z;
            }
            for (int i = 0; i < Triggers; i++)
            {
                m_triggers[i] = Body(new LayeredSphere(22, 1.5f, trigger: true), TriggerAt(0, i), MotionType.Kinematic, 1f);
            }
            for (int i = 0; i < Bullets; i++)
            {
                m_bullets[i] = Body(new LayeredSphere(17, 0.05f, trigger: false), BulletStart(i), MotionType.Kinematic, 1f);
            }
        }

        // Bodies are set up in the same order of calls as the layer makes them, so both worlds start alike.
        void Static(RigidBodyShape shape, Vector3 position)
        {
            var b = m_world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = position.ToJ();
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }

        RigidBody Body(RigidBodyShape shape, Vector3 position, MotionType type, float mass)
        {
            var b = m_world.CreateRigidBody();
            b.Position = position.ToJ();
            b.MotionType = type;
            b.SetMassInertia(mass);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(mass);
            return b;
        }

        /// <summary>
        /// Lets the sweep see solid shapes of other bodies whose layer meets the bullets' layer 17.
        /// Triggers and shapes without a layer are passed over.
        /// </summary>
        bool SweepAccepts(IDynamicTreeProxy proxy) =>
            proxy is ILayered { Trigger: false } l && proxy is RigidBodyShape s && s.RigidBody != m_sweepSelf && m_filter.matrix.Meets(17, l.Layer);

        /// <summary>
        /// Sets velocities, steps the world, then takes the walk out of the zombies' velocity
        /// again. Returns the trigger overlaps of this step, counted by the filter in one arena and
        /// by queries in the other.
        /// </summary>
        public int Step()
        {
            int step = ++m_step;
            for (int i = 0; i < Zombies; i++)
            {
                // The same arithmetic as a move to a target position one step ahead.
                var z = m_zombies[i];
                var before = z.Velocity;
                var pos = new Vector3(z.Position.X, z.Position.Y, z.Position.Z);
                var target = pos + new Vector3(0, 0, WalkDirection(step, i) * WalkSpeed * Dt);
                var mv = (target - pos) / Dt;
                // The velocity without the walk; the loop after the step builds the new velocity
                // on it.
                m_before[i] = new Vector3(before.X, before.Y, before.Z);
                m_moveVelocity[i] = mv;
                var v = m_before[i] + mv;
                z.Velocity = new JVector(v.X, v.Y, v.Z);
                z.AngularVelocity = JVector.Zero;
            }
            for (int i = 0; i < Triggers; i++)
            {
                var t = m_triggers[i];
                var target = TriggerAt(step, i);
                var p = t.Position;
                t.Velocity = new JVector((target.X - p.X) / Dt, (target.Y - p.Y) / Dt, (target.Z - p.Z) / Dt);
            }
            for (int i = 0; i < Bullets; i++)
            {
                var b = m_bullets[i];
                // The plain arena doesn't sweep, so there a bullet counts as having hit once it
                // has any contact.
                if (b.Position.Z > Arena || m_bulletHit[i] || (!m_same && b.Contacts.Count > 0))
                {
                    // Fired again: it stands at its start for this step, as in the layer.
                    m_bulletHit[i] = false;
                    b.Position = BulletStart(i).ToJ();
                    b.Velocity = JVector.Zero;
                    continue;
                }
                var bp = new Vector3(b.Position.X, b.Position.Y, b.Position.Z);
                var bv = (bp + new Vector3(0, 0, BulletSpeed * Dt) - bp) / Dt;
                b.Velocity = new JVector(bv.X, bv.Y, bv.Z);
                // Has to follow the new velocity, which the sweep reads, and precede the step,
                // while the bullet is still at the start of its path.
                if (m_same) m_bulletHit[i] = SweepHits(b);
            }

            // Cleared before the step because the narrow-phase filter already counts during it.
            m_filter.overlaps = 0;
            // False keeps Jitter2 on the calling thread, so its time and allocations are all
            // measured there and the filter can count without a lock.
            m_world.Step(Dt, false);

            for (int i = 0; i < Zombies; i++)
            {
                // Keep what gravity and contacts did, but not the walk itself.
                var z = m_zombies[i];
                var v = z.Velocity;
                var mv = m_moveVelocity[i];
                // What the step changed beyond the velocity it was given. A zombie walking freely
                // has a delta near zero and ends with its old velocity, without the walk.
                var delta = new Vector3(v.X, v.Y, v.Z) - (m_before[i] + mv);
                float speed = mv.Length();
                // Avoids dividing by a zero length when there was no move.
                if (speed > 1e-6f)
                {
                    var d = mv / speed;
                    float along = Vector3.Dot(delta, d);
                    // Gives back what was lost against the walk, up to the walking speed. Stopped
                    // by a box at 1.5 m/s, delta is -1.5 and becomes 0, so the zombie doesn't
                    // bounce back; a knock of -2 leaves -0.5.
                    if (along < 0f) delta += d * MathF.Min(-along, speed);
                }
                var nv = m_before[i] + delta;
                z.Velocity = new JVector(nv.X, nv.Y, nv.Z);
                z.AngularVelocity = JVector.Zero;
            }
            if (m_same)
            {
                // Runs after the step, so the overlaps belong to the new positions.
                CountTriggerOverlaps();
                // Or-ed in, so a hit found by the sweep is kept even if the bullet touches nothing
                // afterwards.
                for (int i = 0; i < Bullets; i++) m_bulletHit[i] |= Touching(m_bullets[i]);
            }
            return m_filter.overlaps;
        }

        /// <summary>
        /// Casts the bullet's sphere along this step's path. A hit with a normal of zero length has
        /// no usable direction and is not counted.
        /// </summary>
        bool SweepHits(RigidBody b)
        {
            m_sweepSelf = b;
            RigidBodyShape shape = b.Shapes[0];
            var o = b.Orientation;
            var p = b.Position;
            var v = b.Velocity;
            return m_world.DynamicTree.SweepCast(in shape, in o, in p, in v, Dt, m_sweepPre, null, out _, out _, out _, out var normal, out _)
                && normal.LengthSquared() > 1e-12f;
        }

        /// <summary>A contact point within 1 cm, as the layer counts a touch.</summary>
        static bool Touching(RigidBody b)
        {
            foreach (var arbiter in b.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                // An arbiter can exist with no contact point in use; it is no touch.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                var p1 = arbiter.Body1.Position;
                var p2 = arbiter.Body2.Position;
                if (Near(ref cd.Contact0, cd.UsageMask & ContactData.MaskContact0, p1, p2)
                    || Near(ref cd.Contact1, cd.UsageMask & ContactData.MaskContact1, p1, p2)
                    || Near(ref cd.Contact2, cd.UsageMask & ContactData.MaskContact2, p1, p2)
                    || Near(ref cd.Contact3, cd.UsageMask & ContactData.MaskContact3, p1, p2)) return true;
            }
            return false;
        }

        /// <summary>
        /// Measures the gap between the two contact points along the normal. Overlapping points
        /// give a negative gap, which passes too; a slot not in use is refused before its values
        /// are read.
        /// </summary>
        static bool Near(ref ContactData.Contact c, uint used, JVector p1, JVector p2)
        {
            if (used == 0) return false;
            var a = p1 + c.RelativePosition1;
            var b = p2 + c.RelativePosition2;
            return JVector.Dot(b - a, c.Normal) <= 0.01f;
        }

        /// <summary>
        /// Works in two stages: the tree gives the shapes whose boxes meet the trigger's box, then
        /// an exact test decides. It counts standing overlaps each step, not just new ones.
        /// </summary>
        void CountTriggerOverlaps()
        {
            for (int i = 0; i < Triggers; i++)
            {
                var t = m_triggers[i];
                RigidBodyShape ts = t.Shapes[0];
                var tp = t.Position;
                var tq = t.Orientation;
                ts.CalculateBoundingBox(tq, tp, out JBoundingBox box);
                // The list is shared, so leftovers from the trigger before would be tested again.
                m_overlaps.Clear();
                m_world.DynamicTree.Query(m_overlaps, box);
                for (int k = 0; k < m_overlaps.Count; k++)
                {
                    // The trigger's own shape is in the tree as well and would otherwise be found.
                    if (m_overlaps[k] is not RigidBodyShape os || os.RigidBody == t || os is not ILayered l) continue;
                    if (!m_filter.matrix.Meets(22, l.Layer)) continue;
                    var op = os.RigidBody.Position;
                    var oq = os.RigidBody.Orientation;
                    if (NarrowPhase.Overlap(in ts, in os, in tq, in oq, in tp, in op)) m_filter.overlaps++;
                }
            }
        }

        public void Dispose() => m_world.Dispose();
    }

    /// <summary>
    /// Puts the layer and trigger flag on the shape itself, so filters get them with a type test
    /// and no lookup.
    /// </summary>
    interface ILayered
    {
        int Layer { get; }
        bool Trigger { get; }
    }

    sealed class LayeredBox(int layer, JVector size) : BoxShape(size), ILayered
    {
        public int Layer => layer;
        public bool Trigger => false;
    }

    sealed class LayeredSphere(int layer, float radius, bool trigger) : SphereShape(radius), ILayered
    {
        public int Layer => layer;
        public bool Trigger => trigger;
    }

    sealed class LayeredCapsule(int layer, float radius, float length) : CapsuleShape(radius, length), ILayered
    {
        public int Layer => layer;
        public bool Trigger => false;
    }

    /// <summary>The plain way: layer pairs in the broad phase, trigger overlaps counted in the narrow phase.</summary>
    sealed class RawFilter(bool triggersInNarrowPhase) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public readonly LayerCollisionMatrix matrix = Quillmark.GameLayerTable.Build();
        public int overlaps;

        /// <summary>
        /// A pair is dropped here before any narrow-phase work. Shapes without a layer collide with
        /// everything; trigger pairs go on only if the narrow phase is to count them.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not ILayered la || b is not ILayered lb) return true;
            if (!triggersInNarrowPhase && (la.Trigger || lb.Trigger)) return false;
            return matrix.Meets(la.Layer, lb.Layer);
        }

        /// <summary>
        /// False drops the contact once it is counted, so triggers notice bodies without pushing
        /// them.
        /// </summary>
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pA, ref JVector pB, ref JVector normal, ref float penetration)
        {
            if ((a is ILayered { Trigger: true }) || (b is ILayered { Trigger: true }))
            {
                overlaps++;
                return false;
            }
            return true;
        }
    }
}

internal static class BenchMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
}

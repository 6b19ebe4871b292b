using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quillmark.Engine;

/// <summary>
/// The one Jitter2 world of an engine runtime, stepped single-threaded once per fixed step (after every
/// FixedUpdate), followed by that step's callbacks. Created on first use.
/// Lifetime: colliders and rigid bodies join in OnEnable and leave in OnDisable or OnDestroy; inert template
/// prototypes never join. A collider on a body keeps its Jitter2 shape while off and adds the same one (same shape
/// id) when switched on again, unless something the shape was made from has changed.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter, IDisposable
{
    static PhysicsWorld? s_cached;
    static EngineRuntime? s_cachedRuntime;

    readonly EngineRuntime m_runtime;
    readonly World m_world;
    bool m_shut;
    LayerCollisionMatrix m_matrix = s_defaultMatrix?.Clone() ?? new();
    static LayerCollisionMatrix? s_defaultMatrix;

    /// <summary>
    /// The table every new world starts with (a copy): the game sets its own once at start-up. Null (the default)
    /// lets every layer meet every layer. Worlds that exist already keep theirs.
    /// </summary>
    public static LayerCollisionMatrix? defaultLayerCollisionMatrix
    {
        get => s_defaultMatrix;
        set => s_defaultMatrix = value?.Clone();
    }

    readonly List<Rigidbody> m_bodies = new();
    readonly List<Collider?> m_slots = new();
    readonly Stack<int> m_freeSlots = new();
    readonly List<Collider> m_triggers = new();
    readonly List<Collider> m_statics = new();
    readonly Dictionary<ulong, Collider> m_byShapeId = new();
    // In front of the map: a step asks for both shapes of every contact, mostly the same ones as the step before.
    const int IdCacheMask = 1023;
    readonly ulong[] m_idKeys = NewIdKeys();
    readonly Collider?[] m_idColliders = new Collider?[IdCacheMask + 1];

    static ulong[] NewIdKeys()
    {
        var keys = new ulong[IdCacheMask + 1];
        Array.Fill(keys, ulong.MaxValue); // no shape has it
        return keys;
    }

    /// <summary>The collider whose shape has this id, or null.</summary>
    Collider? ColliderOf(ulong shapeId)
    {
        int slot = (int)(shapeId & IdCacheMask);
        if (m_idKeys[slot] == shapeId) return m_idColliders[slot];
        if (!m_byShapeId.TryGetValue(shapeId, out var c)) return null;
        m_idKeys[slot] = shapeId;
        m_idColliders[slot] = c;
        return c;
    }

    void ForgetShapeId(ulong shapeId)
    {
        m_byShapeId.Remove(shapeId);
        int slot = (int)(shapeId & IdCacheMask);
        if (m_idKeys[slot] == shapeId) { m_idKeys[slot] = ulong.MaxValue; m_idColliders[slot] = null; }
    }
    readonly List<Collider> m_scratchColliders = new();

    /// <summary>Ray casts and sweeps see trigger volumes when set (the default).</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>The game's layer table; every layer meets every layer until one is set.</summary>
    public LayerCollisionMatrix layerCollisionMatrix
    {
        get => m_matrix;
        set
        {
            m_matrix = value ?? new LayerCollisionMatrix();
            m_treeMatrixVersion = m_matrix.version;
            ReattachAll();
        }
    }

    public Vector3 gravity
    {
        get => m_world.Gravity.ToV();
        set => m_world.Gravity = value.ToJ();
    }

    /// <summary>Physics steps run so far.</summary>
    public int stepCount { get; private set; }

    /// <summary>Jitter2 shapes made so far (a collider switched on again unchanged reuses its own).</summary>
    internal int shapesBuilt { get; private set; }

    /// <summary>The Jitter2 world underneath, for diagnostics and benchmarks.</summary>
    internal World JitterWorld => m_world;

    PhysicsWorld(EngineRuntime runtime)
    {
        m_runtime = runtime;
        m_world = new World
        {
            // Sleeping would stop trigger reports for bodies at rest; the arena is small enough to keep all awake.
            AllowDeactivation = false,
            BroadPhaseFilter = this,
            // The regular solver takes contacts in broad-phase order, which follows a hash seeded per process:
            // the same run would end a little differently every launch, and a replay would not replay.
            SolveMode = SolveMode.Deterministic,
        };
        m_world.Gravity = new JVector(0f, -9.81f, 0f);
        JitterCapacity.SizeContacts(m_world);
        JitterCapacity.SizePairs(m_world);
        m_treeFilter = TreeFilter;
        m_world.DynamicTree.Filter = m_treeFilter;
        m_treeMatrixVersion = m_matrix.version;
        // The step walks its stored pairs between its own first two events.
        m_world.PreStep += _ => m_walkingPairs = true;
        m_world.PreSubStep += _ => m_walkingPairs = false;
        InitQueries();
        runtime.LayerChanged += OnLayerChanged;
    }

    public int Order => 0;

    /// <summary>The world of the current runtime, created on first use.</summary>
    public static PhysicsWorld Get()
    {
        var rt = EngineRuntime.Current;
        if (ReferenceEquals(s_cachedRuntime, rt) && s_cached is { m_shut: false }) return s_cached;
        var w = rt.GetSystem<PhysicsWorld>();
        if (w == null || w.m_shut) w = rt.AddSystem(new PhysicsWorld(rt));
        s_cached = w;
        s_cachedRuntime = rt;
        return w;
    }

    /// <summary>The current runtime's world if one exists.</summary>
    public static PhysicsWorld? GetOrNull()
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt == null) return null;
        if (ReferenceEquals(s_cachedRuntime, rt)) return s_cached is { m_shut: false } ? s_cached : null;
        var w = rt.GetSystem<PhysicsWorld>();
        return w is { m_shut: false } ? w : null;
    }

    public void OnShutdown()
    {
        if (m_shut) return;
        m_shut = true;
        m_runtime.LayerChanged -= OnLayerChanged;
        foreach (var c in m_slots)
            if (c != null) ForgetCollider(c);
        foreach (var rb in m_bodies) { rb.m_body = null; rb.m_slot = -1; rb.m_colliders.Clear(); }
        m_bodies.Clear();
        m_world.Dispose();
        if (ReferenceEquals(s_cached, this)) { s_cached = null; s_cachedRuntime = null; }
    }

    /// <summary>Same as the runtime's shutdown: the world and its bodies go.</summary>
    public void Dispose() => OnShutdown();

    static void ForgetCollider(Collider c)
    {
        c.m_slot = -1; c.m_triggerSlot = -1; c.m_staticSlot = -1;
        c.m_shape = null; c.m_body = null; c.m_owner = null; c.m_keptShape = null;
    }

    // ---- layer filter ----

    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> m_treeFilter = null!;
    bool m_walkingPairs;
    int m_treeMatrixVersion;

    /// <summary>
    /// Which pairs Jitter2's tree keeps as potential pairs: only those its narrow phase may turn into contacts.
    /// Volumes (the trigger pass finds their overlaps itself), layers that do not meet and two static shapes never
    /// do, and left in they made a crowd's pair table several times larger, every pair of it looked at every step.
    /// A pair is judged when a shape joins the tree; a shape's trigger flag or layer changing gives a new shape.
    /// </summary>
    bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Jitter2 asks again for every stored pair as it walks them for the narrow phase, where the layer table,
        // triggers and two static bodies are judged again anyway: only two shapes of one body must not get there
        // (a pair left behind by a removed shape can name a new shape on its node).
        if (m_walkingPairs)
            return proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb || sa.RigidBody != sb.RigidBody;
        int fa = ShapeFilter.Of(proxyA), fb = ShapeFilter.Of(proxyB);
        if (fa < 0 || fb < 0) return SlowTreeFilter(proxyA, proxyB);
        // Every shape of this layer is a body's shape.
        var ba = Unsafe.As<RigidBodyShape>(proxyA).RigidBody;
        var bb = Unsafe.As<RigidBodyShape>(proxyB).RigidBody;
        if (ba == bb) return false;
        if (ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return Meets(fa, fb);
    }

    bool SlowTreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        if (ba != null && bb != null && ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static) return false;
        return MayTouch(proxyA, proxyB);
    }

    bool Meets(int fa, int fb) => ((fa | fb) & ShapeFilter.TriggerBit) == 0 && m_matrix.Meets(fa & 31, fb & 31);

    /// <summary>The table was edited in place (not set anew): the potential pairs are judged again.</summary>
    void CheckTreeFilter()
    {
        if (m_matrix.version == m_treeMatrixVersion) return;
        m_treeMatrixVersion = m_matrix.version;
        m_world.DynamicTree.Filter = m_treeFilter;
    }

    /// <summary>Broad phase: shapes of layers that do not meet, and trigger volumes, never become contacts.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => MayTouch(proxyA, proxyB);

    bool MayTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        int fa = ShapeFilter.Of(proxyA), fb = ShapeFilter.Of(proxyB);
        if (fa >= 0 && fb >= 0) return Meets(fa, fb);
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.isTrigger || cb.isTrigger) return false;
        return m_matrix.Meets(ca.gameObject.layer, cb.gameObject.layer);
    }

    void OnLayerChanged(GameObject go)
    {
        if (m_shut) return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsRegistered) Reattach(c);
    }

    void ReattachAll()
    {
        for (int i = 0; i < m_slots.Count; i++)
        {
            var c = m_slots[i];
            if (c != null) Reattach(c);
        }
    }

    // ---- colliders ----

    internal void Register(Collider c)
    {
        if (m_shut || c.IsRegistered || c.m_destroyed) return;
        int slot;
        if (m_freeSlots.Count > 0) { slot = m_freeSlots.Pop(); m_slots[slot] = c; }
        else { slot = m_slots.Count; m_slots.Add(c); }
        c.m_slot = slot;
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.IsRegistered) return;
        Detach(c);
        ForgetPairsOf(c.m_slot);
        m_slots[c.m_slot] = null;
        m_freeSlots.Push(c.m_slot);
        c.m_slot = -1;
    }

    /// <summary>New shape for the collider (size, trigger flag, layer or owner changed); its contacts are kept.</summary>
    internal void Reattach(Collider c)
    {
        if (!c.IsRegistered) return;
        Detach(c);
        Attach(c);
    }

    /// <summary>New shape, and its pairs forgotten without a callback, as if it had been turned off and on.</summary>
    internal void ReattachAsNew(Collider c)
    {
        if (!c.IsRegistered) return;
        Reattach(c);
        ForgetPairsOf(c.m_slot);
    }

    void Attach(Collider c)
    {
        var owner = c.FindOwner();
        var t = c.transform;
        var world = t.localToWorldMatrix;
        var scale = Collider.ScaleOf(world);
        var colliderRot = t.rotation;
        var centerWorld = Vector3.Transform(c.center, world);

        RigidBody body;
        Vector3 bodyPos;
        Quaternion bodyRot;
        if (owner != null)
        {
            body = owner.m_body!;
            // Where the body will stand at the next step: game code may have moved or turned its object since
            // the last one (a zombie turns to the king every frame), and the body follows the object then.
            var ot = owner.transform;
            bodyPos = ot.position;
            bodyRot = ot.rotation;
        }
        else
        {
            body = m_world.CreateRigidBody();
            JitterCapacity.Size(body);
            body.MotionType = MotionType.Static;
            bodyPos = world.Translation;
            bodyRot = colliderRot;
            body.Position = bodyPos.ToJ();
            body.Orientation = bodyRot.ToJ();
        }

        var relRot = Quaternion.Normalize(Quaternion.Concatenate(colliderRot, Quaternion.Inverse(bodyRot)));
        var relPos = Vector3.Transform(centerWorld - bodyPos, Quaternion.Inverse(bodyRot));
        var key = new ShapeKey
        {
            settingsVersion = c.m_settingsVersion, isTrigger = c.isTrigger, layer = c.gameObject.layer,
            owner = owner, body = body, scale = scale,
            poseOnBody = owner != null ? c.PoseBelow(owner.transform) : Matrix4x4.Identity,
        };
        var kept = c.m_keptShape;
        c.m_keptShape = null;
        RigidBodyShape shape;
        // Switched on again as it was: the same shape goes back (with the key it was built from), costing nothing.
        if (kept != null && kept.RigidBody == null && key.Matches(c.m_shapeKey)) shape = kept;
        else
        {
            shape = BuildShape(c, scale, relPos, relRot);
            shapesBuilt++;
            c.m_shapeKey = key;
        }

        SetFilter(shape, ShapeFilter.Make(key.layer, key.isTrigger));
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.m_shape = shape;
        c.m_body = body;
        c.m_owner = owner;
        ForgetShapeId(shape.ShapeId);
        m_byShapeId[shape.ShapeId] = c;
        SetSlotInfo(c);
        if (owner != null)
        {
            owner.m_colliders.Add(c);
            UpdateMass(owner);
        }
        else
        {
            c.m_staticSlot = m_statics.Count;
            m_statics.Add(c);
            c.m_syncedVersion = t.version;
        }
        if (c.isTrigger)
        {
            c.m_triggerSlot = m_triggers.Count;
            m_triggers.Add(c);
        }
    }

    /// <summary>Set before the shape joins the tree, which asks the filter at once.</summary>
    static void SetFilter(RigidBodyShape shape, int filter)
    {
        switch (shape)
        {
            case ColliderCapsule c: c.filter = filter; break;
            case ColliderBox b: b.filter = filter; break;
            case ColliderSphere s: s.filter = filter; break;
            case ColliderTransformed t: t.filter = filter; break;
        }
    }

    static RigidBodyShape BuildShape(Collider c, Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        var baseShape = c.CreateBaseShape(scale, out var axisTurn);
        var turn = Quaternion.Normalize(Quaternion.Concatenate(axisTurn, relRot));
        bool turned = MathF.Abs(turn.W) < 0.999999f;
        if (turned || relPos.LengthSquared() > 1e-12f)
            return new ColliderTransformed(c, baseShape, relPos, turned ? turn : Quaternion.Identity);
        return baseShape;
    }

    void Detach(Collider c)
    {
        var shape = c.m_shape;
        var body = c.m_body;
        if (shape == null || body == null) return;
        ForgetShapeId(shape.ShapeId);
        ClearSlotInfo(c);
        if (c.m_triggerSlot >= 0) SwapRemove(m_triggers, c.m_triggerSlot, static (x, i) => x.m_triggerSlot = i);
        c.m_triggerSlot = -1;
        var owner = c.m_owner;
        if (owner != null)
        {
            if (owner.m_body == body && !m_world.IsDisposed)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                // Kept for the next switch-on; Attach builds anew if anything it was made from has changed.
                c.m_keptShape = shape;
                owner.m_colliders.Remove(c);
                UpdateMass(owner);
            }
        }
        else
        {
            if (c.m_staticSlot >= 0) SwapRemove(m_statics, c.m_staticSlot, static (x, i) => x.m_staticSlot = i);
            c.m_staticSlot = -1;
            m_world.Remove(body);
        }
        c.m_shape = null;
        c.m_body = null;
        c.m_owner = null;
    }

    static void SwapRemove(List<Collider> list, int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- rigid bodies ----

    internal void Register(Rigidbody rb)
    {
        if (m_shut || rb.IsRegistered || rb.m_destroyed) return;
        var t = rb.transform;
        var body = m_world.CreateRigidBody();
        JitterCapacity.Size(body);
        body.Position = t.position.ToJ();
        body.Orientation = t.rotation.ToJ();
        body.Tag = rb;
        rb.m_body = body;
        rb.m_slot = m_bodies.Count;
        m_bodies.Add(rb);
        rb.m_syncedVersion = t.version;
        rb.m_frozenPosition = t.position;
        ApplySettings(rb);
        UpdateMass(rb);
        rb.m_fresh = true;

        // Colliders already in the world below this body now move with it.
        m_scratchColliders.Clear();
        rb.gameObject.GetComponentsInChildren(m_scratchColliders);
        for (int i = 0; i < m_scratchColliders.Count; i++)
        {
            var c = m_scratchColliders[i];
            if (c.IsRegistered && c.m_owner != rb && c.FindOwner() == rb) Reattach(c);
        }
        m_scratchColliders.Clear();
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body == null) return;
        var orphans = rb.m_colliders.ToArray();
        foreach (var c in orphans) Detach(c);
        rb.m_colliders.Clear();
        m_world.Remove(body);
        rb.m_body = null;
        int last = m_bodies.Count - 1;
        if (rb.m_slot != last)
        {
            m_bodies[rb.m_slot] = m_bodies[last];
            m_bodies[rb.m_slot].m_slot = rb.m_slot;
        }
        m_bodies.RemoveAt(last);
        rb.m_slot = -1;
        rb.m_hasMove = rb.m_hasMoveRotation = false;
        rb.m_force = Vector3.Zero;
        // The colliders stay in the world: on a body further up, or static.
        foreach (var c in orphans)
            if (c.IsRegistered) Attach(c);
    }

    internal static void ApplySettings(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body == null) return;
        // Only real changes are written: Jitter2 resets solver state when the motion type or axes change.
        var type = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type) body.MotionType = type;
        body.AffectedByGravity = rb.useGravity;
        var axes = rb.AllowedAxes();
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        // Kinematic bodies are never stopped by contacts; their swept test alone reports what they hit.
        body.EnableCcd = rb.collisionDetectionMode == CollisionDetectionMode.Continuous && !rb.isKinematic;
        float dt = EngineRuntime.CurrentOrNull?.clock.fixedDeltaTime ?? 0.02f;
        // Drag is per second; Jitter2 damps per step by a factor in [0, 1].
        body.Damping = (DampingFactor(rb.drag, dt), DampingFactor(rb.angularDrag, dt));
        if (rb.isKinematic) body.Velocity = JVector.Zero;
    }

    static float DampingFactor(float drag, float dt) => Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);

    internal static void UpdateMass(Rigidbody rb)
    {
        var body = rb.m_body;
        if (body == null) return;
        body.SetMassInertia(rb.mass);
        // The centre of mass the explosion push aims at: the mean centre of the solid colliders.
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var c in rb.m_colliders)
        {
            if (c.isTrigger || c.m_shape == null) continue;
            c.m_shape.GetCenter(out var center);
            sum += center.ToV();
            n++;
        }
        rb.m_localCenterOfMass = n > 0 ? sum / n : Vector3.Zero;
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmark.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its object or
/// above it; without one it is a static collider that follows its transform. A trigger volume reports overlaps
/// and never pushes. Switching a collider off ends its contacts without a callback.
/// The shape's size, scale and offset from its body are taken when it joins the world (or when a property,
/// its layer or its body changes); a collider that moves relative to its body later keeps the old offset
/// until it is switched off and on.
/// </summary>
public abstract class Collider : Behaviour
{
    bool m_isTrigger;
    int m_triggerLayers = ~0;
    Vector3 m_center;

    // World bookkeeping: a slot while registered, the Jitter shape while attached to a body.
    internal int m_slot = -1;
    internal int m_triggerSlot = -1;
    internal RigidBodyShape? m_shape;
    internal Rigidbody? m_owner;
    internal Jitter2.Dynamics.RigidBody? m_body;
    /// <summary>Only for static colliders: the transform version last pushed to the body.</summary>
    internal int m_syncedVersion = -1;
    internal int m_staticSlot = -1;
    /// <summary>Bumped by every change of the collider's own settings (size, centre, trigger flag...).</summary>
    internal int m_settingsVersion;
    /// <summary>What the current (or kept) shape was built from.</summary>
    internal ShapeKey m_shapeKey;
    /// <summary>The shape taken off its body when the collider was switched off, to be added again unchanged.</summary>
    internal RigidBodyShape? m_keptShape;

    internal bool IsRegistered => m_slot >= 0;

    public bool isTrigger
    {
        get => m_isTrigger;
        set
        {
            if (m_isTrigger == value) return;
            m_isTrigger = value;
            m_settingsVersion++;
            // A contact and an overlap are different things: what it touches now is reported as newly entered.
            if (IsRegistered) PhysicsWorld.GetOrNull()?.ReattachAsNew(this);
        }
    }

    /// <summary>
    /// As a trigger, the layers it reports (as a mask, beside the layer table; all by default). A pair of volumes is
    /// reported only where each admits the other's layer, to neither side otherwise: a volume whose owners care for a
    /// few layers says so, and its overlaps with the rest of a crowd are never tested. A solid collider ignores it.
    /// </summary>
    public int triggerLayers
    {
        get => m_triggerLayers;
        set
        {
            if (m_triggerLayers == value) return;
            m_triggerLayers = value;
            if (IsRegistered) PhysicsWorld.GetOrNull()?.RefreshSlotInfo(this);
        }
    }

    /// <summary>Offset of the shape in the collider object's local space.</summary>
    public Vector3 center
    {
        get => m_center;
        set { if (m_center != value) { m_center = value; Rebuild(); } }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => IsRegistered ? m_owner : FindOwner();

    /// <summary>The world-space box around the shape and its centre.</summary>
    public Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            ComputeWorldBounds(m, out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    protected override void OnEnable() => PhysicsWorld.Get().Register(this);
    protected override void OnDisable() => PhysicsWorld.GetOrNull()?.Unregister(this);
    protected override void OnDestroy() => PhysicsWorld.GetOrNull()?.Unregister(this);

    /// <summary>Re-creates the shape after a size change, keeping the collider's contacts.</summary>
    protected void Rebuild()
    {
        m_settingsVersion++;
        if (IsRegistered) PhysicsWorld.GetOrNull()?.Reattach(this);
    }

    internal Rigidbody? FindOwner()
    {
        if (!HasObject) return null;
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsRegistered) return rb;
        }
        return null;
    }

    /// <summary>The collider object's pose in its owner's object, from local values only (identity on the owner itself).</summary>
    internal Matrix4x4 PoseBelow(Transform owner)
    {
        var m = Matrix4x4.Identity;
        for (var x = transform; x != null && x != owner; x = x.parent)
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        return m;
    }

    /// <summary>The shape in the collider object's own axes with its world scale applied, centred on the origin.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn);

    /// <summary>World-space box of the shape for the given collider-to-world matrix.</summary>
    internal abstract void ComputeWorldBounds(in Matrix4x4 world, out Vector3 min, out Vector3 max);

    internal static Vector3 AbsScale(Vector3 s) => Vector3.Abs(s);

    /// <summary>Box of a local box (centre, half extents) under a world matrix.</summary>
    internal static void BoxBounds(in Matrix4x4 m, Vector3 localCenter, Vector3 half, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(localCenter, m);
        var ex = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        min = c - ex;
        max = c + ex;
    }

    internal static Vector3 ScaleOf(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());
}

/// <summary>
/// Everything a collider's Jitter2 shape was made from. A collider switched on again with an equal key gets its
/// old shape back instead of a new one (a zombie's blow is switched on and off with every strike).
/// </summary>
internal struct ShapeKey
{
    public int settingsVersion;
    public bool isTrigger;
    public int layer;
    public Rigidbody? owner;
    public Jitter2.Dynamics.RigidBody? body;
    /// <summary>The collider's world scale, baked into the shape.</summary>
    public Vector3 scale;
    /// <summary>The local poses from the collider's object up to its body's object, multiplied out.</summary>
    public Matrix4x4 poseOnBody;

    /// <summary>
    /// The pose on the body is exact: it comes from local values alone. The world scale is read off a world
    /// matrix, which comes out a few ulps apart as the body turns, so it is compared within float noise.
    /// </summary>
    public readonly bool Matches(in ShapeKey o) =>
        settingsVersion == o.settingsVersion && isTrigger == o.isTrigger && layer == o.layer
        && ReferenceEquals(owner, o.owner) && ReferenceEquals(body, o.body)
        && poseOnBody == o.poseOnBody && Near(scale.X, o.scale.X) && Near(scale.Y, o.scale.Y) && Near(scale.Z, o.scale.Z);

    static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-5f * MathF.Max(1f, MathF.Abs(a));
}

/// <summary>Marks Jitter2 shapes made by this layer, so a proxy leads back to its collider without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>
/// What the pair filters read of a shape of this layer, found by sealed-type tests (a compare each) instead of an
/// interface cast and the collider's object: Jitter2 asks for every potential pair of a crowd, every step.
/// </summary>
internal static class ShapeFilter
{
    public const int TriggerBit = 32;

    /// <summary>The layer (0 to 31) and the trigger bit, fixed for the shape's life: either changing gives a new shape.</summary>
    public static int Make(int layer, bool trigger) => (layer & 31) | (trigger ? TriggerBit : 0);

    /// <summary>The shape's filter word, or -1 for a shape this layer did not make.</summary>
    public static int Of(object proxy) => proxy switch
    {
        ColliderCapsule c => c.filter,
        ColliderBox b => b.filter,
        ColliderSphere s => s.filter,
        ColliderTransformed t => t.filter,
        _ => -1,
    };
}

internal sealed class ColliderBox(Collider c, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = c;
    internal int filter;
}

internal sealed class ColliderSphere(Collider c, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = c;
    internal int filter;
}

internal sealed class ColliderCapsule(Collider c, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = c;
    internal int filter;
}

internal sealed class ColliderTransformed(Collider c, RigidBodyShape inner, Vector3 translation, Quaternion turn)
    : TransformedShape(inner, translation.ToJ(), turn.ToJMatrix()), IColliderShape
{
    public Collider Collider { get; } = c;
    internal int filter;

    /// <summary>The inner shape's place and turn on the body, kept for the trigger pass's closed forms.</summary>
    public readonly Vector3 offset = translation;
    public readonly Quaternion turn = turn;
}

/// <summary>A box of <see cref="size"/> (full extents, local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_size = Vector3.One;

    public Vector3 size
    {
        get => m_size;
        set { if (m_size != value) { m_size = value; Rebuild(); } }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn)
    {
        axisTurn = Quaternion.Identity;
        var s = Vector3.Max(Vector3.Abs(m_size * scale), new Vector3(1e-4f));
        return new ColliderBox(this, s.ToJ());
    }

    internal override void ComputeWorldBounds(in Matrix4x4 world, out Vector3 min, out Vector3 max) =>
        BoxBounds(world, center, m_size * 0.5f, out min, out max);
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis scale) around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    float m_radius = 0.5f;

    public float radius
    {
        get => m_radius;
        set { if (m_radius != value) { m_radius = value; Rebuild(); } }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn)
    {
        axisTurn = Quaternion.Identity;
        var s = Vector3.Abs(scale);
        return new ColliderSphere(this, MathF.Max(1e-4f, m_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }

    internal override void ComputeWorldBounds(in Matrix4x4 world, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(center, world);
        var s = ScaleOf(world);
        float r = m_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        min = c - new Vector3(r);
        max = c + new Vector3(r);
    }
}

/// <summary>
/// A capsule of <see cref="radius"/> and total <see cref="height"/> (caps included) along <see cref="direction"/>,
/// around <see cref="Collider.center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float m_radius = 0.5f, m_height = 2f;
    CapsuleDirection m_direction = CapsuleDirection.Y;

    public float radius
    {
        get => m_radius;
        set { if (m_radius != value) { m_radius = value; Rebuild(); } }
    }

    public float height
    {
        get => m_height;
        set { if (m_height != value) { m_height = value; Rebuild(); } }
    }

    public CapsuleDirection direction
    {
        get => m_direction;
        set { if (m_direction != value) { m_direction = value; Rebuild(); } }
    }

    void Scaled(Vector3 scale, out float r, out float h)
    {
        var s = Vector3.Abs(scale);
        float axis, across;
        switch (m_direction)
        {
            case CapsuleDirection.X: axis = s.X; across = MathF.Max(s.Y, s.Z); break;
            case CapsuleDirection.Z: axis = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        r = MathF.Max(1e-4f, m_radius * across);
        h = MathF.Max(2f * r, m_height * axis);
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale, out Quaternion axisTurn)
    {
        Scaled(scale, out float r, out float h);
        // Jitter2's capsule runs along local y; turn it onto the chosen axis.
        axisTurn = m_direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new ColliderCapsule(this, r, h - 2f * r);
    }

    internal override void ComputeWorldBounds(in Matrix4x4 world, out Vector3 min, out Vector3 max)
    {
        Scaled(ScaleOf(world), out float r, out float h);
        var axisLocal = m_direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        var c = Vector3.Transform(center, world);
        var axisWorld = Vector3.Normalize(Vector3.TransformNormal(axisLocal, world));
        var half = axisWorld * (h * 0.5f - r);
        var a = c + half;
        var b = c - half;
        min = Vector3.Min(a, b) - new Vector3(r);
        max = Vector3.Max(a, b) + new Vector3(r);
    }
}

using System.Numerics;
using Jitter2.Dynamics;

namespace Quillmark.Engine;

/// <summary>
/// A simulated body over a Jitter2 body. Its colliders are those on its object and below it (up to another
/// rigid body). Dynamic bodies move by the physics and pull their pose into the transform after each step;
/// setting the transform teleports the body before the next step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float m_mass = 1f, m_drag, m_angularDrag = 0.05f;
    bool m_isKinematic, m_useGravity = true;
    RigidbodyConstraints m_constraints;
    CollisionDetectionMode m_detection;

    internal RigidBody? m_body;
    internal int m_slot = -1;
    internal int m_syncedVersion = -1;
    internal readonly List<Collider> m_colliders = new();

    // Pending work for the next step.
    internal bool m_hasMove, m_hasMoveRotation;
    internal Vector3 m_moveTarget;
    internal Quaternion m_moveRotationTarget;
    internal Vector3 m_force;
    // Per step: the body's own velocity before a move was folded in, and the move's velocity.
    internal Vector3 m_velocityBefore, m_moveVelocity;
    // Not yet stepped: Jitter2 works out a step's gravity at the end of the step before, so a new body has none.
    internal bool m_fresh;
    internal bool m_movedThisStep;
    internal Vector3 m_frozenPosition;
    internal Vector3 m_prePosition;
    internal Quaternion m_preOrientation = Quaternion.Identity;
    internal Vector3 m_localCenterOfMass;

    internal bool IsRegistered => m_body != null;

    public float mass
    {
        get => m_mass;
        set
        {
            float v = MathF.Max(1e-4f, float.IsFinite(value) ? value : 1f);
            if (v == m_mass) return;
            m_mass = v;
            if (m_body != null) PhysicsWorld.UpdateMass(this);
        }
    }

    public bool isKinematic
    {
        get => m_isKinematic;
        set
        {
            if (m_isKinematic == value) return;
            m_isKinematic = value;
            if (m_body != null) PhysicsWorld.ApplySettings(this);
        }
    }

    public bool useGravity
    {
        get => m_useGravity;
        set
        {
            if (m_useGravity == value) return;
            m_useGravity = value;
            if (m_body != null) m_body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: each second the velocity shrinks by the factor 1 / (1 + drag).</summary>
    public float drag
    {
        get => m_drag;
        set { m_drag = MathF.Max(0f, value); if (m_body != null) PhysicsWorld.ApplySettings(this); }
    }

    public float angularDrag
    {
        get => m_angularDrag;
        set { m_angularDrag = MathF.Max(0f, value); if (m_body != null) PhysicsWorld.ApplySettings(this); }
    }

    public RigidbodyConstraints constraints
    {
        get => m_constraints;
        set
        {
            if (m_constraints == value) return;
            m_constraints = value;
            if (m_body != null)
            {
                m_frozenPosition = m_body.Position.ToV();
                PhysicsWorld.ApplySettings(this);
                m_body.Velocity = MaskLinear(m_body.Velocity.ToV()).ToJ();
                m_body.AngularVelocity = MaskAngular(m_body.AngularVelocity.ToV()).ToJ();
            }
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => m_detection;
        set { m_detection = value; if (m_body != null) PhysicsWorld.ApplySettings(this); }
    }

    public Vector3 velocity
    {
        get => m_body != null ? m_body.Velocity.ToV() : Vector3.Zero;
        set { if (m_body != null) m_body.Velocity = MaskLinear(value).ToJ(); }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get => m_body != null ? m_body.AngularVelocity.ToV() : Vector3.Zero;
        set { if (m_body != null) m_body.AngularVelocity = MaskAngular(value).ToJ(); }
    }

    /// <summary>
    /// The body's world position; while a <see cref="MovePosition"/> waits for the next step, the position it
    /// will move to (so several moves between two steps add up). Setting it teleports the body.
    /// </summary>
    public Vector3 position
    {
        get
        {
            if (m_hasMove) return m_moveTarget;
            return m_body != null ? m_body.Position.ToV() : (HasObject ? transform.position : Vector3.Zero);
        }
        set
        {
            m_hasMove = false;
            if (HasObject) transform.position = value;
            if (m_body != null)
            {
                m_body.Position = value.ToJ();
                m_frozenPosition = value;
                m_syncedVersion = transform.version;
            }
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (m_hasMoveRotation) return m_moveRotationTarget;
            return m_body != null ? m_body.Orientation.ToQ() : (HasObject ? transform.rotation : Quaternion.Identity);
        }
        set
        {
            m_hasMoveRotation = false;
            var q = Quaternion.Normalize(value);
            if (HasObject) transform.rotation = q;
            if (m_body != null)
            {
                m_body.Orientation = q.ToJ();
                m_syncedVersion = transform.version;
            }
        }
    }

    /// <summary>The centre of mass in world space (the mean centre of the solid colliders).</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            if (m_body == null) return HasObject ? transform.position : Vector3.Zero;
            return m_body.Position.ToV() + Vector3.Transform(m_localCenterOfMass, m_body.Orientation.ToQ());
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> over the next physics step. A kinematic body arrives exactly;
    /// a dynamic one gets there through its velocity, so colliders in the way stop it.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) return;
        m_moveTarget = target;
        m_hasMove = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion target)
    {
        m_moveRotationTarget = Quaternion.Normalize(target);
        m_hasMoveRotation = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_body == null || m_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: m_force += force; break;
            case ForceMode.Acceleration: m_force += force * m_mass; break;
            case ForceMode.Impulse: AddVelocity(force / m_mass); break;
            case ForceMode.VelocityChange: AddVelocity(force); break;
        }
    }

    /// <summary>
    /// The explosion push: along the line from <paramref name="center"/> lowered by <paramref name="upwardsModifier"/>
    /// to the centre of mass. With a radius of 0 the full strength applies at any distance; otherwise it falls
    /// linearly to 0 at the radius and nothing acts beyond.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (m_body == null || m_isKinematic) return;
        var origin = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var offset = worldCenterOfMass - origin;
        float distance = offset.Length();
        float strength = explosionForce;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            strength *= 1f - distance / explosionRadius;
        }
        // A body exactly at the centre is pushed straight up.
        var dir = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        AddForce(dir * strength, mode);
    }

    public void Sleep() { }

    void AddVelocity(Vector3 dv)
    {
        if (m_body == null) return;
        m_body.Velocity = (m_body.Velocity.ToV() + MaskLinear(dv)).ToJ();
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        var c = m_constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        var c = m_constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        return v;
    }

    internal MotionAxes AllowedAxes()
    {
        var c = m_constraints;
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnEnable() => PhysicsWorld.Get().Register(this);
    protected override void OnDisable() => PhysicsWorld.GetOrNull()?.Unregister(this);
    protected override void OnDestroy() => PhysicsWorld.GetOrNull()?.Unregister(this);
}

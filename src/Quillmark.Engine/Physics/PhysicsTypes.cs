using System.Numerics;

namespace Quillmark.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the current physics step (mass-dependent).</summary>
    Force = 0,
    /// <summary>A momentum change applied at once (mass-dependent).</summary>
    Impulse = 1,
    /// <summary>A velocity change applied at once, ignoring mass.</summary>
    VelocityChange = 2,
    /// <summary>An acceleration applied over the current physics step, ignoring mass.</summary>
    Acceleration = 5,
}

/// <summary>Axes a body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Discrete bodies are tested at their step poses; continuous ones are also swept along their motion.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        this.size = size;
    }

    public Vector3 center { get; }
    public Vector3 size { get; }
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public override string ToString() => $"Bounds(center {center}, size {size})";
}

/// <summary>One point of a contact, as seen by the object the collision is reported to.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        this.point = point;
        this.normal = normal;
        this.separation = separation;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
    }

    public Vector3 point { get; }
    /// <summary>Unit normal pointing from this object toward the other one.</summary>
    public Vector3 normal { get; }
    /// <summary>Distance between the two surfaces at this point; negative while they overlap.</summary>
    public float separation { get; }
    public Collider thisCollider { get; }
    public Collider otherCollider { get; }
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>
/// A collision as reported to one object. The physics layer reuses these objects: read them inside the
/// callback and do not keep them.
/// </summary>
public sealed class Collision
{
    internal PhysicsWorld? m_world;
    internal int m_first, m_count;
    internal bool m_flip;
    internal Collider m_self = null!, m_other = null!;

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider collider => m_other;
    /// <summary>The other side's object: its rigid body's object, or the collider's own when it has no body.</summary>
    public GameObject gameObject => m_other.attachedRigidbody?.gameObject ?? m_other.gameObject;
    public Transform transform => gameObject.transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? rigidbody => m_other.attachedRigidbody;
    // Contact points are the physics' named reading of a collision: kept with GetContacts though the game reads them by index.
    public int contactCount => m_count;
    public ContactList contacts => new(this);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)m_count) throw new ArgumentOutOfRangeException(nameof(index));
        ref readonly var c = ref m_world!.ContactAt(m_first + index);
        return m_flip
            ? new ContactPoint(c.point, -c.normal, c.separation, m_self, m_other)
            : new ContactPoint(c.point, c.normal, c.separation, m_self, m_other);
    }

    /// <summary>Copies the contacts into <paramref name="into"/>; returns how many.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        for (int i = 0; i < m_count; i++) into.Add(GetContact(i));
        return m_count;
    }

    /// <summary>The contact points in order; foreach over it allocates nothing.</summary>
    public readonly struct ContactList(Collision owner)
    {
        public int Count => owner.m_count;
        public ContactPoint this[int index] => owner.GetContact(index);
        public Enumerator GetEnumerator() => new(owner);

        public struct Enumerator(Collision owner)
        {
            int m_index = -1;
            public bool MoveNext() => ++m_index < owner.m_count;
            public readonly ContactPoint Current => owner.GetContact(m_index);
        }
    }
}

/// <summary>Which of the 32 layers meet which: a symmetric table of bits.</summary>
public sealed class LayerCollisionMatrix
{
    readonly uint[] m_masks = new uint[32];

    /// <summary>Counts the changes, so a world that sorted its potential pairs by the table sees an edit made in place.</summary>
    internal int version;

    /// <summary>A table where every layer meets every layer.</summary>
    public LayerCollisionMatrix()
    {
        Array.Fill(m_masks, uint.MaxValue);
    }

    public bool Meets(int a, int b) => (uint)a < 32 && (uint)b < 32 && (m_masks[a] & (1u << b)) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> meet (both ways).</summary>
    public void Set(int a, int b, bool meet)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (meet) { m_masks[a] |= 1u << b; m_masks[b] |= 1u << a; }
        else { m_masks[a] &= ~(1u << b); m_masks[b] &= ~(1u << a); }
        version++;
    }

    /// <summary>Makes <paramref name="layer"/> meet exactly the layers in <paramref name="mask"/> (kept symmetric).</summary>
    public void SetMask(int layer, int mask)
    {
        for (int other = 0; other < 32; other++) Set(layer, other, (mask & (1 << other)) != 0);
    }

    /// <summary>Every layer meets nothing.</summary>
    public void Clear()
    {
        Array.Clear(m_masks);
        version++;
    }

    public LayerCollisionMatrix Clone()
    {
        var m = new LayerCollisionMatrix();
        Array.Copy(m_masks, m.m_masks, 32);
        return m;
    }

    internal uint RawMask(int layer) => m_masks[layer & 31];
}

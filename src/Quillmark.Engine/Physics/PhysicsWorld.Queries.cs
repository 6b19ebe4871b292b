using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Quillmark.Engine;

public sealed partial class PhysicsWorld
{
    // Filters are made once and read these fields, so a query allocates nothing.
    DynamicTree.SweepCastFilterPre m_sweepPre = null!;
    DynamicTree.RayCastFilterPre m_rayPre = null!;
    DynamicTree.RayCastFilterPost m_rayCollect = null!, m_rayOutside = null!;
    RigidBody? m_sweepBody;
    uint m_sweepLayerMask;
    uint m_rayMask;
    bool m_rayTriggers;
    readonly List<RaycastHit> m_rayHits = new();
    static readonly Comparison<RaycastHit> s_byDistance = static (x, y) => x.distance.CompareTo(y.distance);

    void InitQueries()
    {
        m_sweepPre = SweepAccepts;
        m_rayPre = RayAccepts;
        m_rayCollect = RayCollect;
        m_rayOutside = static r => r.Lambda > InsideLambda;
    }

    // A ray that starts inside a collider does not hit that collider (Jitter2 reports it at distance 0).
    const float InsideLambda = 1e-6f;

    bool SweepAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        return !c.isTrigger && c.m_body != m_sweepBody && (m_sweepLayerMask & (1u << c.gameObject.layer)) != 0;
    }

    bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        return (m_rayTriggers || !c.isTrigger) && (m_rayMask & (1u << c.gameObject.layer)) != 0;
    }

    Vector3 m_rayOrigin, m_rayDirection;

    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Entity is IColliderShape s && r.Lambda > InsideLambda)
            m_rayHits.Add(MakeHit(s.Collider, r.Lambda, r.Normal.ToV()));
        return false; // keep searching: every hit is wanted
    }

    RaycastHit MakeHit(Collider c, float distance, Vector3 normal) => new()
    {
        collider = c,
        distance = distance,
        point = m_rayOrigin + m_rayDirection * distance,
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -m_rayDirection,
    };

    bool PrepareRay(Vector3 origin, Vector3 direction, int layerMask, out float length)
    {
        length = direction.Length();
        if (length < 1e-12f || !float.IsFinite(length)) return false;
        m_rayOrigin = origin;
        m_rayDirection = direction / length;
        m_rayMask = unchecked((uint)layerMask);
        m_rayTriggers = queriesHitTriggers;
        // A placement ray right after a move (or with time stopped) must see the collider where it stands now.
        SyncMovedStatics();
        return true;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> whose layer is in the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (m_shut || !PrepareRay(origin, direction, layerMask, out _)) return false;
        float max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e30f;
        if (!m_world.DynamicTree.RayCast(origin.ToJ(), m_rayDirection.ToJ(), max, m_rayPre, m_rayOutside, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape s) return false;
        hit = MakeHit(s.Collider, lambda, normal.ToV());
        return true;
    }

    /// <summary>Every hit on the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        results.Clear();
        if (m_shut || !PrepareRay(origin, direction, layerMask, out _)) return 0;
        float max = float.IsFinite(maxDistance) ? MathF.Max(0f, maxDistance) : 1e30f;
        m_rayHits.Clear();
        m_world.DynamicTree.RayCast(origin.ToJ(), m_rayDirection.ToJ(), max, m_rayPre, m_rayCollect, out _, out _, out _);
        m_rayHits.Sort(s_byDistance);
        results.AddRange(m_rayHits);
        m_rayHits.Clear();
        return results.Count;
    }
}

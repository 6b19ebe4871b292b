namespace Quillmark.Engine;

/// <summary>Which physics callbacks a behaviour type overrides, worked out once per type.</summary>
[Flags]
internal enum PhysicsCallbacks
{
    None = 0, TriggerEnter = 1, TriggerStay = 2, CollisionEnter = 4, CollisionStay = 8, ParticleCollision = 16,
}

public abstract partial class Behaviour
{
    PhysicsCallbacks m_physicsCallbacks;
    bool m_physicsCallbacksKnown;

    /// <summary>A collider entered one of this object's trigger volumes, or this object's collider entered one.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    /// <summary>Every physics step in which the overlap lasts, the entering step included.</summary>
    protected virtual void OnTriggerStay(Collider other) { }
    /// <summary>A collision began. The collision object is reused: do not keep it.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every physics step in which the contact lasts, the entering step included.</summary>
    protected virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A particle touched this object's collider (other: the particle system's object), or this particle system touched other.</summary>
    protected virtual void OnParticleCollision(GameObject other) { }

    internal PhysicsCallbacks PhysicsCallbacksOf
    {
        get
        {
            if (!m_physicsCallbacksKnown)
            {
                m_physicsCallbacks = ComponentMethods.PhysicsCallbacksOf(GetType());
                m_physicsCallbacksKnown = true;
            }
            return m_physicsCallbacks;
        }
    }

    /// <summary>
    /// Contact handling goes on while a behaviour is switched off (only its per-frame steps stop),
    /// but never on an inactive or destroyed object.
    /// </summary>
    bool CanHearPhysics(PhysicsCallbacks which) =>
        !m_destroyed && m_awoken && (PhysicsCallbacksOf & which) != 0 && gameObject.activeInHierarchy;

    internal static void SendTrigger(GameObject target, Collider other, bool enter)
    {
        var which = enter ? PhysicsCallbacks.TriggerEnter : PhysicsCallbacks.TriggerStay;
        if ((target.PhysicsListeners & which) == 0) return;
        var comps = target.m_components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.CanHearPhysics(which)) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerStay(other);
            }
            catch (Exception e) { b.LogException(enter ? nameof(OnTriggerEnter) : nameof(OnTriggerStay), e); }
        }
    }

    internal static void SendCollision(GameObject target, Collision collision, bool enter)
    {
        var which = enter ? PhysicsCallbacks.CollisionEnter : PhysicsCallbacks.CollisionStay;
        if ((target.PhysicsListeners & which) == 0) return;
        var comps = target.m_components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.CanHearPhysics(which)) continue;
            try
            {
                if (enter) b.OnCollisionEnter(collision);
                else b.OnCollisionStay(collision);
            }
            catch (Exception e) { b.LogException(enter ? nameof(OnCollisionEnter) : nameof(OnCollisionStay), e); }
        }
    }

    internal static void SendParticleCollision(GameObject target, GameObject other)
    {
        if ((target.PhysicsListeners & PhysicsCallbacks.ParticleCollision) == 0) return;
        var comps = target.m_components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.CanHearPhysics(PhysicsCallbacks.ParticleCollision)) continue;
            try { b.OnParticleCollision(other); }
            catch (Exception e) { b.LogException(nameof(OnParticleCollision), e); }
        }
    }
}

using System.Numerics;

namespace Quillmark.Engine;

/// <summary>
/// Particle collisions through the physics layer: a ray along each particle's step (lengthened by its radius)
/// against solid colliders on the chosen layers, and hits delivered with the physics step's callbacks.
/// </summary>
public sealed class PhysicsParticleCollisionWorld : IParticleCollisionWorld
{
    public bool SphereCast(Vector3 from, Vector3 to, float radius, int layerMask, out ParticleCollisionHit hit)
    {
        hit = default;
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return false;
        // Trigger volumes (reach and gas zones) do not stop water.
        bool triggers = Physics.queriesHitTriggers;
        Physics.queriesHitTriggers = false;
        bool found;
        RaycastHit rh;
        try { found = Physics.Raycast(from, d / len, out rh, len + radius, layerMask); }
        finally { Physics.queriesHitTriggers = triggers; }
        if (!found || rh.collider == null) return false;
        hit = new ParticleCollisionHit { gameObject = rh.gameObject, point = rh.point, normal = rh.normal, distance = rh.distance, collider = rh.collider };
        return true;
    }

    public void ReportParticleHit(ParticleSystem system, in ParticleCollisionHit hit)
    {
        var collider = hit.collider as Collider ?? hit.gameObject.GetComponent<Collider>();
        if (collider != null) Physics.ReportParticleCollision(system.gameObject, collider);
    }
}

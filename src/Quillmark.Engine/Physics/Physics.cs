using System.Numerics;

namespace Quillmark.Engine;

/// <summary>Scene-wide physics settings and queries of the current runtime's physics world.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    static readonly Vector3 s_defaultGravity = new(0f, -9.81f, 0f);

    /// <summary>(0, −9.81, 0) unless set.</summary>
    public static Vector3 gravity
    {
        get => PhysicsWorld.GetOrNull()?.gravity ?? s_defaultGravity;
        set => PhysicsWorld.Get().gravity = value;
    }

    public static bool queriesHitTriggers
    {
        get => PhysicsWorld.GetOrNull()?.queriesHitTriggers ?? true;
        set => PhysicsWorld.Get().queriesHitTriggers = value;
    }

    /// <summary>The table of which layers meet; set the whole table at start-up.</summary>
    public static LayerCollisionMatrix layerCollisionMatrix
    {
        get => PhysicsWorld.Get().layerCollisionMatrix;
        set => PhysicsWorld.Get().layerCollisionMatrix = value;
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        var w = PhysicsWorld.Get();
        w.layerCollisionMatrix.Set(layer1, layer2, !ignore);
        w.layerCollisionMatrix = w.layerCollisionMatrix;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !PhysicsWorld.Get().layerCollisionMatrix.Meets(layer1, layer2);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Get().Raycast(origin, direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Get().Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Casts a ray such as the camera's ray through a screen point.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Get().Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Get().Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first (allocates the array; see the list overload).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var list = new List<RaycastHit>();
        PhysicsWorld.Get().RaycastAll(origin, direction, list, maxDistance, layerMask);
        return list.ToArray();
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/>; returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        PhysicsWorld.Get().RaycastAll(ray.origin, ray.direction, results, maxDistance, layerMask);

    /// <summary>
    /// The particle layer's entry: a particle of the system on <paramref name="particleSystemObject"/> touched
    /// <paramref name="collider"/>. Both sides hear OnParticleCollision with the physics step's callbacks.
    /// </summary>
    public static void ReportParticleCollision(GameObject particleSystemObject, Collider collider) =>
        PhysicsWorld.Get().QueueParticleHit(particleSystemObject, collider);
}

/*
 * Gives physics tests their engine, scene helpers and callback recorder. The constructor builds a
 * new host for each test and Dispose ends it; in between, Step advances frames and World reaches
 * the physics world. Box, Floor and Sphere make bodies whose surfaces sit at round numbers, which
 * the expected positions in the tests rely on. PhysicsRecorder goes on an object to count and log
 * what that object hears.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark.Engine.Tests;

/// <summary>A fresh engine at 50 frames per second, so each frame runs exactly one physics step.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected PhysicsTestBase()
    {
        // Reset comes before the host is built, so that the host starts from clean engine statics
        // instead of those a previous test left.
        EngineStatics.ResetForTests();
        Host = new HeadlessHost(0.02f);
    }

    protected HeadlessHost Host { get; }
    protected PhysicsWorld World => PhysicsWorld.Get();

    protected void Step(int steps = 1) => Host.Step(steps);

    /// <summary>
    /// Size is the full edge length and position the centre: size 1 at z = 5 spans 4.5 to 5.5.
    /// There is no Rigidbody, so the box is static.
    /// </summary>
    protected static GameObject Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A small table of the game's kind: bullets (17) meet zombies (16) and dying ones (20), not walls (10).</summary>
    protected static LayerCollisionMatrix BulletTable()
    {
        var m = new LayerCollisionMatrix();
        // Start from a table where no layers meet, so a pair not set below, such as 17 and 9,
        // passes through.
        m.Clear();
        m.Set(17, 16, true);
        m.Set(17, 20, true);
        m.Set(16, 10, true);
        m.Set(20, 10, true);
        return m;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, which puts the top at y = 0; a sphere of radius 0.5
    /// rests on it with its centre at 0.5.
    /// </summary>
    protected static GameObject Floor(int layer = 0) => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), layer);

    /// <summary>
    /// The body is dynamic and has gravity on, so a test that needs it to stay put must switch
    /// useGravity off.
    /// </summary>
    protected static (GameObject go, Rigidbody rb) Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        return (go, rb);
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes down every physics callback it hears.</summary>
public sealed class PhysicsRecorder : MonoBehaviour
{
    public readonly List<string> log = new();
    public readonly List<Vector3> enterNormals = new();
    /// <summary>
    /// Entries hold the step number, so a test can check in which step a callback came and from
    /// whom, not just how often.
    /// </summary>
    public readonly List<(int step, string what, string other)> events = new();
    public int triggerEnters, triggerStays, collisionEnters, collisionStays, particleHits;
    /// <summary>
    /// Negative means no collision yet. Fixed time is not negative, so the first enter replaces it
    /// and later ones leave it alone.
    /// </summary>
    public float firstCollisionTime = -1f;

    int StepNo => PhysicsWorld.Get().stepCount;

    protected override void OnTriggerEnter(Collider other) { triggerEnters++; events.Add((StepNo, "TriggerEnter", other.name)); }
    protected override void OnTriggerStay(Collider other) { triggerStays++; events.Add((StepNo, "TriggerStay", other.name)); }

    protected override void OnCollisionEnter(Collision collision)
    {
        collisionEnters++;
        if (firstCollisionTime < 0f) firstCollisionTime = Time.fixedTime;
        events.Add((StepNo, "CollisionEnter", collision.gameObject.name));
        foreach (var p in collision.contacts) enterNormals.Add(p.normal);
    }

    protected override void OnCollisionStay(Collision collision) { collisionStays++; events.Add((StepNo, "CollisionStay", collision.gameObject.name)); }
    protected override void OnParticleCollision(GameObject other) { particleHits++; events.Add((StepNo, "Particle", other.name)); }
}

using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>A replay must give the same run: the same seed and inputs, frame for frame, give the same world.</summary>
public sealed class ReplayTests
{
    sealed class Walker : MonoBehaviour
    {
        public Vector3 goal;
        Rigidbody m_body = null!;
        protected override void Awake() => m_body = GetComponent<Rigidbody>()!;
        protected override void FixedUpdate()
        {
            var to = goal - transform.position;
            to.Y = 0;
            if (to.LengthSquared() > 0.01f) m_body.MovePosition(transform.position + Vector3.Normalize(to) * 1.5f * Time.fixedDeltaTime);
        }
    }

    static Vector3[] Run(int seed)
    {
        EngineStatics.ResetForTests();
        using var host = new HeadlessHost(1f / 60f);
        GameRandom.InitState(seed);
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var bodies = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("zombie");
            go.transform.position = new Vector3(GameRandom.Range(-10f, 10f), 1f, GameRandom.Range(5f, 15f));
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            var rb = go.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            go.AddComponent<Walker>().goal = Vector3.Zero;
            bodies.Add(go.transform);
        }
        host.Step(60);
        foreach (var t in bodies)
            t.GetComponent<Rigidbody>()!.AddExplosionForce(8f, new Vector3(0, 0, 8), 6f, 1f, ForceMode.VelocityChange);
        host.Step(240);
        return bodies.Select(t => t.position).ToArray();
    }

    [Fact]
    public void The_same_seed_and_frames_give_the_same_world_twice()
    {
        var first = Run(7);
        var second = Run(7);
        Assert.Equal(first, second);
        // And the run did something: the crowd moved toward the king and was thrown about.
        Assert.Contains(first, p => p.Z < 4f);
    }

    /// <summary>
    /// Jitter2 stores a step's contacts in the order of a hash seeded per process, so this order would differ
    /// between two launches (and the solver's result with it) unless the world puts them in a fixed one.
    /// </summary>
    [Fact]
    public void A_steps_collisions_are_reported_in_the_order_the_colliders_joined()
    {
        EngineStatics.ResetForTests();
        using var host = new HeadlessHost(0.02f);
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var heard = floor.AddComponent<PhysicsRecorder>();
        var names = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            // Placed out of order along x, so neither the tree nor the position gives the order by chance.
            var go = new GameObject($"ball{i}");
            go.transform.position = new Vector3((i * 7 % 24 - 12) * 1.5f, 0.49f, (i % 5) * 1.5f);
            go.AddComponent<SphereCollider>().radius = 0.5f;
            go.AddComponent<Rigidbody>();
            names.Add(go.name);
        }
        host.Step(3);
        var enters = heard.events.Where(e => e.what == "CollisionEnter").ToList();
        Assert.Equal(names.Count, enters.Count);
        Assert.Single(enters.Select(e => e.step).Distinct());
        Assert.Equal(names, enters.Select(e => e.other));
    }

    /// <summary>
    /// The trigger pass finds what a volume holds through Jitter2's tree, whose layout follows when and how
    /// every body moved and turned: the enters must come in one order however the tree was built.
    /// </summary>
    [Fact]
    public void A_volumes_enters_come_in_the_order_the_colliders_joined_whatever_moved_before()
    {
        EngineStatics.ResetForTests();
        using var host = new HeadlessHost(0.02f);
        var names = new List<string>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 16; i++)
        {
            // Out of order along x, and turned and moved about first, so the tree's layout is not the join order.
            var go = new GameObject($"walker{i}");
            go.transform.position = new Vector3((i * 5 % 16 - 8) * 1.2f, 1f, 30f + (i % 3) * 2f);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.8f;
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            names.Add(go.name);
            bodies.Add(rb);
        }
        for (int s = 0; s < 20; s++)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var t = bodies[i].transform;
                t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * s + i);
                bodies[i].MovePosition(t.position + new Vector3(((i * 3 + s) % 5 - 2) * 0.05f, 0f, -0.05f * (i % 4)));
            }
            host.Step();
        }
        var volume = new GameObject("volume");
        volume.transform.position = new Vector3(0f, 1f, 30f);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(40f, 4f, 20f);
        box.isTrigger = true;
        var heard = volume.AddComponent<PhysicsRecorder>();
        host.Step();
        var enters = heard.events.Where(e => e.what == "TriggerEnter").ToList();
        Assert.Equal(names, enters.Select(e => e.other));
    }
}

using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>
/// A body that cannot rotate, turned by its transform (a zombie facing the king), is turned without Jitter2
/// refitting it when its solid shapes' bounds allow: what it touches and holds must be what it would be anyway.
/// </summary>
public sealed class TurnTests : PhysicsTestBase
{
    static (GameObject go, Rigidbody rb) Frozen(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        return (go, rb);
    }

    static void Turn(GameObject go, float degrees) =>
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    [Fact]
    public void A_long_solid_box_turned_into_a_wall_touches_it_in_the_next_step()
    {
        // A plank along x, its end 0.1 m short of a wall once turned along z: only a refit finds the pair in time.
        Box("wall", new Vector3(0f, 1f, 2.2f), new Vector3(4f, 2f, 0.2f));
        var (plank, _) = Frozen("plank", new Vector3(0f, 1f, 0f));
        plank.AddComponent<BoxCollider>().size = new Vector3(4.4f, 0.5f, 0.5f);
        var rec = plank.AddComponent<PhysicsRecorder>();
        Step(3);
        Assert.Equal(0, rec.collisionEnters);

        Turn(plank, 90f);
        int before = World.stepCount;
        Step();
        Assert.Contains(rec.events, e => e.what == "CollisionEnter" && e.other == "wall" && e.step == before + 1);
    }

    [Fact]
    public void A_reach_box_on_a_turned_capsule_holds_what_it_faces_in_the_same_step_and_a_ray_finds_it_there()
    {
        // The zombie's make: an upright capsule on the body's axis and a trigger box just in front of it.
        var (walker, _) = Frozen("walker", new Vector3(0f, 0f, 0f));
        var body = walker.AddComponent<CapsuleCollider>();
        body.radius = 0.34f;
        body.height = 1.8f;
        body.center = new Vector3(0f, 0.9f, 0f);
        var reach = new GameObject("reach", walker.transform);
        var box = reach.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.68f, 1.2f, 0.6f);
        box.center = new Vector3(0f, 0.9f, 0.64f);
        var rec = walker.AddComponent<PhysicsRecorder>();
        // A post to the walker's right (+x), out of reach while it faces +z.
        var (post, postBody) = Sphere("post", new Vector3(1.2f, 0.9f, 0f), 0.3f);
        postBody.isKinematic = true;
        Step(3);
        Assert.Equal(0, rec.triggerEnters);

        Turn(walker, 90f); // +z turns to +x
        int before = World.stepCount;
        Step();
        Assert.Contains(rec.events, e => e.what == "TriggerEnter" && e.other == "post" && e.step == before + 1);
        // The reach box stands where it was turned to for queries too: a ray down through it meets it.
        Assert.True(Physics.Raycast(new Vector3(0.64f, 5f, 0f), Vector3.UnitY * -1f, out var hit, 10f));
        Assert.Same(box, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0.64f), Vector3.UnitY * -1f, out hit, 3.5f) && hit.collider == box);
    }
}

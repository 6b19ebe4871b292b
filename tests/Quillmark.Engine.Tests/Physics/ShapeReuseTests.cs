using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>
/// A collider switched off and on again gets its own shape back when nothing it was made from has changed, and a
/// new one when something has; either way it touches what a fresh collider would.
/// </summary>
public sealed class ShapeReuseTests : PhysicsTestBase
{
    /// <summary>A walking body with a blow in front of it, as a zombie carries one: a child object with an offset.</summary>
    (GameObject body, Rigidbody rb, SphereCollider blow) Striker()
    {
        var body = new GameObject("striker") { layer = 3 };
        body.transform.position = new Vector3(0f, 1f, 0f);
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        body.AddComponent<CapsuleCollider>();
        var hit = new GameObject("blow", body.transform) { layer = 3 };
        var blow = hit.AddComponent<SphereCollider>();
        blow.isTrigger = true;
        blow.radius = 0.4f;
        blow.center = new Vector3(0f, 0f, 0.8f);
        return (body, rb, blow);
    }

    static void AssertBoundsMatch(Collider c)
    {
        var box = c.m_shape!.WorldBoundingBox;
        var b = c.bounds;
        Assert.True(Vector3.Distance(box.Min.ToV(), b.min) < 1e-3f && Vector3.Distance(box.Max.ToV(), b.max) < 1e-3f,
            $"shape {box.Min.ToV()}..{box.Max.ToV()}, collider {b.min}..{b.max}");
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // what changes while the blow is off, whether it comes back with its old shape
        { "nothing", true },
        { "the body walked and turned", true },
        { "the layer table changed", true },
        { "radius", false },
        { "radius, and the body walked and turned", false },
        { "centre", false },
        { "the body's scale", false },
        { "the blow's place on the body", false },
        { "trigger flag", false },
        { "layer", false },
        { "the body was switched off and on", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_blow_switched_on_again_keeps_its_shape_only_when_nothing_that_made_it_changed(string change, bool same)
    {
        var (body, rb, blow) = Striker();
        Step(2);
        var shape = blow.m_shape!;
        ulong id = shape.ShapeId;
        int built = World.shapesBuilt;

        blow.enabled = false;
        Step();
        switch (change)
        {
            case "the body walked and turned":
                body.transform.SetPositionAndRotation(new Vector3(3.7f, 1f, -12.3f), EulerMath.FromEuler(0f, 137f, 0f));
                break;
            case "the layer table changed": World.layerCollisionMatrix = new LayerCollisionMatrix(); break;
            case "radius": blow.radius = 0.6f; break;
            case "radius, and the body walked and turned":
                body.transform.SetPositionAndRotation(new Vector3(3.7f, 1f, -12.3f), EulerMath.FromEuler(0f, 137f, 0f));
                blow.radius = 0.6f;
                break;
            case "centre": blow.center = new Vector3(0f, 0.2f, 0.8f); break;
            case "the body's scale": body.transform.localScale = new Vector3(2f, 2f, 2f); break;
            case "the blow's place on the body": blow.transform.localPosition = new Vector3(0f, 0f, 0.3f); break;
            case "trigger flag": blow.isTrigger = false; break;
            case "layer": blow.gameObject.layer = 4; break;
            case "the body was switched off and on": rb.enabled = false; rb.enabled = true; break;
        }
        // On again in the same frame: a body that was moved follows its object only at the next step.
        blow.enabled = true;

        Assert.Equal(same, ReferenceEquals(shape, blow.m_shape));
        Assert.Equal(same, id == blow.m_shape!.ShapeId);
        Assert.Equal(same, World.shapesBuilt == built);
        Assert.Same(rb, blow.attachedRigidbody);
        Step();
        AssertBoundsMatch(blow);
    }

    [Fact]
    public void A_blow_switched_on_again_strikes_as_before_each_time()
    {
        var (body, _, blow) = Striker();
        var target = Box("target", new Vector3(0f, 1f, 1.2f), new Vector3(0.4f, 0.4f, 0.4f));
        target.AddComponent<Rigidbody>().isKinematic = true;
        var hitRec = blow.gameObject.AddComponent<PhysicsRecorder>();
        var targetRec = target.AddComponent<PhysicsRecorder>();
        Step();
        var shape = blow.m_shape;

        for (int strike = 1; strike <= 3; strike++)
        {
            Step(2);
            Assert.Equal(strike, hitRec.triggerEnters);
            Assert.Equal(strike, targetRec.triggerEnters);
            int stays = hitRec.triggerStays;
            blow.enabled = false;
            Step(3);
            // Off: nothing at all, and no exit of any kind.
            Assert.Equal(strike, hitRec.triggerEnters);
            Assert.Equal(stays, hitRec.triggerStays);
            // The striker turns about between strikes; the blow follows it round.
            body.transform.rotation = EulerMath.FromEuler(0f, strike * 360f, 0f);
            blow.enabled = true;
            Assert.Same(shape, blow.m_shape);
        }
        // Turned half round, the blow is behind the body and the target out of its reach.
        blow.enabled = false;
        body.transform.rotation = EulerMath.FromEuler(0f, 180f, 0f);
        Step();
        blow.enabled = true;
        Step(2);
        Assert.Same(shape, blow.m_shape);
        Assert.Equal(3, hitRec.triggerEnters);
    }
}

/// <summary>Each run on its own engine, so the two can be compared.</summary>
public sealed class ShapeReuseRunTests
{
    /// <summary>Runs a ball rolling into a wall on a body that is switched off and on; the wall's shape is reused or new.</summary>
    static (Vector3 position, Vector3 velocity, int enters) Run(bool forceNewShape)
    {
        EngineStatics.ResetForTests();
        using var host = new HeadlessHost(0.02f);
        // The ball's shape is made first, so its id is the lower one against the wall's old and new shapes alike:
        // Jitter2 orders a contact's two bodies by shape id, and that order alone may move the last digits.
        var ballObj = new GameObject("ball");
        ballObj.transform.position = new Vector3(0f, 0.5f, 0.3f);
        ballObj.AddComponent<SphereCollider>().radius = 0.5f;
        var ball = ballObj.AddComponent<Rigidbody>();
        ball.useGravity = false;
        var post = new GameObject("post");
        var rb = post.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var wallObj = new GameObject("wall", post.transform);
        wallObj.transform.localPosition = new Vector3(2f, 0.5f, 0f);
        var wall = wallObj.AddComponent<BoxCollider>();
        wall.size = new Vector3(0.5f, 1f, 4f);
        var rec = ballObj.AddComponent<PhysicsRecorder>();
        host.Step(2);
        for (int i = 0; i < 3; i++)
        {
            wall.enabled = false;
            if (forceNewShape) { wall.size = Vector3.One; wall.size = new Vector3(0.5f, 1f, 4f); }
            ball.transform.position = new Vector3(0f, 0.5f, 0.3f);
            ball.velocity = new Vector3(6f, 0f, 1f);
            host.Step();
            wall.enabled = true;
            host.Step(25);
        }
        return (ball.transform.position, ball.velocity, rec.collisionEnters);
    }

    [Fact]
    public void A_reused_shape_gives_the_same_run_as_a_new_one()
    {
        var reused = Run(forceNewShape: false);
        var fresh = Run(forceNewShape: true);
        Assert.Equal(3, reused.enters);
        Assert.True(reused.velocity.X < 0f, "the ball bounced off the wall");
        Assert.Equal(fresh, reused);
    }
}

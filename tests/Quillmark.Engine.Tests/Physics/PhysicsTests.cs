/*
 * Checks the physics layer from outside: contact callbacks and their normals, layer filtering,
 * triggers, forces, constraints, fast bullets, ray casts, bounds and kinematic motion. Most tests
 * build a small scene with the PhysicsTestBase helpers, advance it by 0.02 s steps and then read
 * positions or the counts of a PhysicsRecorder. Reach, WallProbe and Thrower are listeners that
 * act or fail inside a callback. Expected numbers follow from shape sizes, speeds and the step
 * length, so changing one of these in a scene means working out its ranges again.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

public sealed class PhysicsTests : PhysicsTestBase
{
    [Fact]
    public void Jitter_conversion_keeps_the_engine_rotation_formula()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var mine = Vector3.Transform(Vector3.UnitX, q);
        var jq = q.ToJ();
        var theirs = Jitter2.LinearMath.JVector.Transform(Vector3.UnitX.ToJ(), jq).ToV();
        Assert.True(Vector3.Distance(mine, theirs) < 1e-5f, $"{mine} vs {theirs}");
        // Comparing the two results alone would pass if both turned the wrong way, so this also
        // pins the direction: a quarter turn about +y takes +x to -z.
        Assert.True(Vector3.Distance(mine, -Vector3.UnitZ) < 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dropped_sphere_lands_after_free_fall_time_with_one_enter_and_normals_pointing_at_the_other(bool ballFirst)
    {
        // The theory swaps the creation order, so the normals must come out right for each
        // listener whichever body was made first.
        GameObject ball = null!;
        if (ballFirst) ball = Sphere("ball", new Vector3(0, 20.5f, 0)).go;
        var floor = Floor();
        var floorRec = floor.AddComponent<PhysicsRecorder>();
        if (!ballFirst) ball = Sphere("ball", new Vector3(0, 20.5f, 0)).go;
        var rec = ball.AddComponent<PhysicsRecorder>();

        Host.StepSeconds(3f);

        // The centre starts at 20.5 and the radius is 0.5, so the ball falls 20 m: sqrt(40 / 9.81)
        // is about 2.02 s. The 3 s run leaves nearly a second of resting for the stay count, and
        // the tolerance is three steps.
        float expected = MathF.Sqrt(2f * 20f / 9.81f);
        Assert.Equal(1, rec.collisionEnters);
        Assert.InRange(rec.firstCollisionTime, expected - 0.06f, expected + 0.06f);
        Assert.True(rec.collisionStays > 10);
        // Reported to the ball the normal points down at the floor; reported to the floor it points up.
        Assert.All(rec.enterNormals, n => Assert.True(n.Y < -0.9f, $"ball normal {n}"));
        Assert.Equal(1, floorRec.collisionEnters);
        Assert.All(floorRec.enterNormals, n => Assert.True(n.Y > 0.9f, $"floor normal {n}"));
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Layers_that_do_not_meet_pass_through_each_other()
    {
        // Pins the default before the test changes it, which also shows that no other test's
        // gravity is still in force.
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.gravity);
        Physics.IgnoreLayerCollision(9, 17);
        Floor(layer: 9);
        var (ball, rb) = Sphere("bullet", new Vector3(0, 2, 0), layer: 17);
        var rec = ball.AddComponent<PhysicsRecorder>();
        // Set after the ball exists, so the new value must reach bodies already in the world.
        Physics.gravity = new Vector3(0, -20f, 0);
        Step(50);
        Assert.Equal(0, rec.collisionEnters);
        // One second at 20 m/s² drops the ball about 10 m from y = 2, well past the floor slab
        // between 0 and -1.
        Assert.True(ball.transform.position.Y < -5f);
        Assert.InRange(rb.velocity.Y, -20.5f, -19f); // about 1 s at the new gravity
    }

    [Fact]
    public void A_layer_table_edited_in_place_takes_effect_at_the_next_step()
    {
        // Jitter2's tree keeps only pairs of layers that meet: an edit of the table it was not told of must still
        // count, even for a body at rest that the tree would not look at again.
        Physics.IgnoreLayerCollision(9, 17);
        Floor(layer: 9);
        var (ball, rb) = Sphere("ball", new Vector3(0, 0.4f, 0), layer: 17);
        // At y = 0.4 the ball already overlaps the floor by 0.1, and without gravity it stays
        // there. The later enter can therefore come only from the table edit, not from movement.
        rb.useGravity = false;
        var rec = ball.AddComponent<PhysicsRecorder>();
        Step(5);
        Assert.Equal(0, rec.collisionEnters);
        World.layerCollisionMatrix.Set(9, 17, true);
        Step(5);
        Assert.Equal(1, rec.collisionEnters);
    }

    [Fact]
    public void Trigger_reports_enter_once_and_stay_every_step_and_enter_again_after_off_and_on()
    {
        // The volume spans -2 to 2 on each axis and the ball stays at its centre, so the overlap
        // ends only when the trigger is switched off.
        var vol = Box("volume", Vector3.Zero, new Vector3(4, 4, 4));
        var trig = vol.GetComponent<BoxCollider>()!;
        trig.isTrigger = true;
        var volRec = vol.AddComponent<PhysicsRecorder>();
        var (ball, rb) = Sphere("ball", new Vector3(0, 0, 0));
        rb.useGravity = false;
        var ballRec = ball.AddComponent<PhysicsRecorder>();

        Step(5);
        Assert.Equal(1, volRec.triggerEnters);
        // Five stays in five steps: the step that reports the enter also reports a stay.
        Assert.Equal(5, volRec.triggerStays);
        Assert.Equal(1, ballRec.triggerEnters);
        Assert.Equal(5, ballRec.triggerStays);
        Assert.Equal(0, volRec.collisionEnters); // triggers never collide

        // While disabled the trigger reports nothing, so both counts stand still.
        trig.enabled = false;
        Step(3);
        Assert.Equal(1, volRec.triggerEnters);
        Assert.Equal(5, volRec.triggerStays);

        trig.enabled = true;
        Step(2);
        // Switching back on starts a new contact: one more enter makes 2, and two steps add two
        // stays to the five for 7.
        Assert.Equal(2, volRec.triggerEnters);
        Assert.Equal(7, volRec.triggerStays);
        Assert.Equal(Vector3.Zero, ball.transform.position); // a trigger never pushes
    }

    /// <summary>
    /// The body sits at the origin, so the push runs from the centre towards it. Falloff: distance
    /// 2 in radius 4 leaves 10 * (1 - 2/4) = 5. Upward modifier 4 moves the centre to (0, -4, -3),
    /// at distance 5, so the direction (0, 0.8, 0.6) times 10 gives (0, 8, 6). A continuous force
    /// is divided by mass and acts for one step: 100 / 4 * 0.02 = 0.5.
    /// </summary>
    public static TheoryData<string, float, Vector3, float, float, ForceMode, float, Vector3> ExplosionCases => new()
    {
        // name, strength, centre, radius, upward modifier, mode, mass, expected velocity after one step (gravity off)
        { "inside R falls off linearly", 10f, new Vector3(-2, 0, 0), 4f, 0f, ForceMode.VelocityChange, 1f, new Vector3(5, 0, 0) },
        { "outside R does nothing", 10f, new Vector3(-5, 0, 0), 4f, 0f, ForceMode.VelocityChange, 1f, Vector3.Zero },
        { "R = 0 is full strength at any distance", 10f, new Vector3(-100, 0, 0), 0f, 0f, ForceMode.VelocityChange, 1f, new Vector3(10, 0, 0) },
        { "U lowers the centre", 10f, new Vector3(0, 0, -3), 0f, 4f, ForceMode.VelocityChange, 1f, new Vector3(0, 8, 6) },
        { "negative U raises it", 10f, new Vector3(0, 0, -3), 0f, -4f, ForceMode.VelocityChange, 1f, new Vector3(0, -8, 6) },
        { "velocity change ignores mass", 10f, new Vector3(-1, 0, 0), 0f, 0f, ForceMode.VelocityChange, 50f, new Vector3(10, 0, 0) },
        { "continuous force scales with mass", 100f, new Vector3(-1, 0, 0), 0f, 0f, ForceMode.Force, 4f, new Vector3(100f / 4f * 0.02f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ExplosionCases))]
    public void Explosion_push(string name, float strength, Vector3 centre, float radius, float upward, ForceMode mode, float mass, Vector3 expected)
    {
        var (_, rb) = Sphere("body", Vector3.Zero);
        // Gravity would add about -0.2 m/s in the single step, far above the 1e-3 tolerance.
        rb.useGravity = false;
        rb.mass = mass;
        rb.AddExplosionForce(strength, centre, radius, upward, mode);
        Step();
        Assert.True(Vector3.Distance(rb.velocity, expected) < 1e-3f, $"{name}: {rb.velocity} vs {expected}");
    }

    [Fact]
    public void Frozen_height_and_rotations_hold_under_a_push()
    {
        Floor();
        var go = new GameObject("zombie");
        go.transform.position = new Vector3(0, 1, 0);
        go.AddComponent<CapsuleCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        Step();
        // The offset from the centre to the body is (1, 1, -0.3), so without the constraint about
        // 13.8 of the 20 m/s would lift it. Radius 0 means no falloff.
        rb.AddExplosionForce(20f, new Vector3(-1, -1, 0.3f), 0f, 0f, ForceMode.VelocityChange);
        // A direct spin on all three axes tests the rotation freeze on its own, apart from
        // anything the push causes.
        rb.angularVelocity = new Vector3(5, 5, 5);
        Step(10);
        Assert.Equal(1f, go.transform.position.Y, 3);
        Assert.True(go.transform.position.X > 1f);
        Assert.True(Quaternion.Dot(go.transform.rotation, Quaternion.Identity) > 0.9999f, $"{go.transform.rotation}");
        // Exact equality is meant: the frozen axis must have its velocity removed, not merely its
        // movement undone.
        Assert.Equal(0f, rb.velocity.Y);
    }

    [Fact]
    public void Dynamic_capsule_moved_into_a_static_box_stops_at_it()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 3), new Vector3(4, 2, 1));
        var go = new GameObject("zombie");
        go.transform.position = new Vector3(0, 1, 0);
        go.AddComponent<CapsuleCollider>().radius = 0.3f;
        var rb = go.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // 150 steps of 0.04 m ask for 6 m, more than twice the way to the wall, so the body spends
        // much of the run pressed against it.
        for (int i = 0; i < 150; i++)
        {
            // The target is taken from the body's present position, so while the wall blocks it
            // the request stays one step ahead and does not pile up beyond the wall.
            rb.MovePosition(rb.position + Vector3.UnitZ * 2f * 0.02f);
            Step();
        }
        // The wall's near face is at z = 2.5; the capsule's radius keeps its centre 0.3 m before it.
        Assert.InRange(go.transform.position.Z, 2.1f, 2.25f);
        Assert.True(MathF.Abs(rb.velocity.Z) < 0.5f, $"no push back: {rb.velocity}");
    }

    [Fact]
    public void Masked_ray_cast_skips_other_layers_and_reports_the_nearest_hit()
    {
        Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 9);
        Box("far", new Vector3(0, 0, 10), Vector3.One, layer: 11);
        Step();

        // The mask has only bit 11 set, so the ray must go through the nearer box on layer 9 and
        // stop at the far one's face, 10 - 0.5 = 9.5.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 200f, 1 << 11));
        Assert.Equal("far", hit.gameObject.name);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.True(Vector3.Distance(hit.point, new Vector3(0, 0, 9.5f)) < 1e-3f);
        Assert.True(hit.normal.Z < -0.99f);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("near", hit.gameObject.name);
        // The near face is at 4.5, so a ray 4 long ends short of it.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f));

        var all = Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 200f);
        // RaycastAll must return hits nearest first; the comparison is order sensitive.
        Assert.Equal(["near", "far"], all.Select(h => h.gameObject.name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fast_bullet_hits_a_thin_zombie_and_passes_through_other_layers(bool kinematic)
    {
        // The table has no entry for 17 with 10, so the bullet must cross the wall at z = 5
        // without an event.
        World.layerCollisionMatrix = BulletTable();
        var wall = Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.2f), layer: 10);
        var zombie = new GameObject("zombie") { layer = 16 };
        zombie.transform.position = new Vector3(0, 1, 10.5f); // between two step poses of the bullet
        zombie.AddComponent<CapsuleCollider>().radius = 0.3f;
        var zrb = zombie.AddComponent<Rigidbody>();
        zrb.useGravity = false;
        zrb.constraints = RigidbodyConstraints.FreezeAll;

        var bullet = new GameObject("bullet") { layer = 17 };
        bullet.transform.position = new Vector3(0, 1, 0);
        bullet.AddComponent<SphereCollider>().radius = 0.05f;
        var brb = bullet.AddComponent<Rigidbody>();
        brb.isKinematic = kinematic;
        brb.useGravity = false;
        brb.mass = 0.01f;
        // At 1 m per step the bullet stands at z = 10 and then 11, while the zombie covers 10.2 to
        // 10.8. With a radius of 0.05 it overlaps at neither pose, so only a sweep between poses
        // can find the hit.
        brb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var rec = bullet.AddComponent<PhysicsRecorder>();
        var zrec = zombie.AddComponent<PhysicsRecorder>();

        if (!kinematic) brb.velocity = Vector3.UnitZ * 50f;
        // Ends at the first enter. The hit is due around step 11, and the limit of 20 keeps a miss
        // from looping forever.
        for (int i = 0; i < 20 && rec.collisionEnters == 0; i++)
        {
            // A kinematic body is not moved by its velocity, so it gets the same 50 m/s as a
            // target 1 m further on each step.
            if (kinematic) brb.MovePosition(brb.position + Vector3.UnitZ * 50f * 0.02f);
            Step();
        }
        Assert.Equal(1, rec.collisionEnters);
        Assert.Equal("zombie", rec.events.First(e => e.what == "CollisionEnter").other);
        Assert.Equal(1, zrec.collisionEnters);
        Assert.DoesNotContain(rec.events, e => e.other == "wall");
        _ = wall;
    }

    [Fact]
    public void Dying_zombie_on_the_dead_layer_still_stops_bullets()
    {
        World.layerCollisionMatrix = BulletTable();
        var zombie = new GameObject("zombie") { layer = 16 };
        zombie.transform.position = new Vector3(0, 1, 3.5f);
        zombie.AddComponent<CapsuleCollider>().radius = 0.3f;
        var zrb = zombie.AddComponent<Rigidbody>();
        zrb.useGravity = false;
        zrb.constraints = RigidbodyConstraints.FreezeAll;
        // This step brings the zombie into the world on layer 16, so the change to 20 has to reach
        // a body that already exists.
        Step();
        zombie.layer = 20;

        var bullet = new GameObject("bullet") { layer = 17 };
        bullet.transform.position = new Vector3(0, 1, 0);
        bullet.AddComponent<SphereCollider>().radius = 0.05f;
        var brb = bullet.AddComponent<Rigidbody>();
        brb.isKinematic = true;
        brb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        var rec = bullet.AddComponent<PhysicsRecorder>();
        // Ten steps carry the bullet to z = 10, far past the zombie at 3.2 to 3.8. It is kinematic
        // and is not stopped, so the count also shows that passing through gives a single enter.
        for (int i = 0; i < 10; i++)
        {
            brb.MovePosition(brb.position + Vector3.UnitZ * 50f * 0.02f);
            Step();
        }
        Assert.Equal(1, rec.collisionEnters);

        // A bullet does not meet the floor layer.
        Assert.True(Physics.GetIgnoreLayerCollision(17, 9));
        Assert.False(Physics.GetIgnoreLayerCollision(17, 20));
    }

    [Fact]
    public void Callbacks_reach_the_rigid_body_object_and_disabled_behaviours_but_not_after_a_throw()
    {
        var vol = Box("volume", Vector3.Zero, new Vector3(4, 4, 4));
        vol.GetComponent<BoxCollider>()!.isTrigger = true;
        var parent = new GameObject("body");
        // The body is on the parent and the collider on the child, so one contact has to be
        // delivered to both objects.
        var rb = parent.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = new GameObject("reach", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 0.5f);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        var onParent = parent.AddComponent<PhysicsRecorder>();
        var onChild = child.AddComponent<PhysicsRecorder>();
        onParent.enabled = false; // switched-off behaviours still hear contacts
        // Its exception must be caught and logged with the callback and type name; if it escaped,
        // Step itself would throw and fail the test.
        var thrower = parent.AddComponent<Thrower>();

        Step();
        Assert.Equal(1, onParent.triggerEnters);
        Assert.Equal(1, onChild.triggerEnters);
        Assert.Equal(1, thrower.calls);
        Assert.True(Log.Contains("OnTriggerEnter of Thrower"));
        // The collider finds its body by going up to the parent, since the child has no Rigidbody.
        Assert.Equal(parent, child.GetComponent<SphereCollider>()!.attachedRigidbody!.gameObject);
    }

    /// <summary>Like a zombie's reach volume: it switches itself off when a target comes within reach.</summary>
    sealed class Reach : MonoBehaviour
    {
        public Collider volume = null!;
        public int hits;
        protected override void OnTriggerEnter(Collider other)
        {
            hits++;
            // This disables a collider while the step is still delivering callbacks, so the
            // delivery has to cope with colliders changing under it.
            volume.enabled = false;
        }
    }

    [Fact]
    public void Volume_switched_off_in_its_own_enter_reports_the_target_again_when_switched_on()
    {
        var king = Box("king", new Vector3(0, 0, 1), Vector3.One);
        var zombie = new GameObject("zombie");
        var rb = zombie.AddComponent<Rigidbody>();
        // Kinematic, so the zombie neither falls nor drifts and the king stays in reach for the
        // whole test.
        rb.isKinematic = true;
        var reachObj = new GameObject("reach", zombie.transform);
        var volume = reachObj.AddComponent<SphereCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0, 0, 0.5f);
        // Reach sits on the object with the body while the volume is on its child, so it hears the
        // trigger through the body.
        var reach = zombie.AddComponent<Reach>();
        reach.volume = volume;

        Step(3);
        // Still one hit after three steps, because the volume was off from the first enter on.
        Assert.Equal(1, reach.hits);
        Assert.False(volume.enabled);
        // Switching off must have dropped the old contact; if it were still remembered, the next
        // step would report a stay and the count would remain 1.
        volume.enabled = true; // the strike ended; the king is still in reach
        Step();
        Assert.Equal(2, reach.hits);
        _ = king;
    }

    /// <summary>Like an arena wall: it records the normals of the contacts it is told about each step.</summary>
    sealed class WallProbe : MonoBehaviour
    {
        public readonly List<Vector3> normals = new();
        public int stays;
        protected override void OnCollisionStay(Collision collision)
        {
            stays++;
            // Gathers the normals of all contacts over all steps, so a single flipped one fails
            // the check at the end.
            foreach (var c in collision.contacts) normals.Add(c.normal);
        }
    }

    [Fact]
    public void Contact_normals_reported_to_a_wall_point_at_the_body_pressed_against_it()
    {
        Floor();
        // Centred at x = -1 and 1 wide, the wall has its right face at -0.5. A capsule of radius
        // 0.3 therefore stops with its centre at -0.2, the middle of the range checked below.
        var wall = Box("left wall", new Vector3(-1, 1, 0), new Vector3(1, 2, 10));
        var probe = wall.AddComponent<WallProbe>();
        var zombie = new GameObject("zombie");
        zombie.transform.position = new Vector3(0.5f, 1, 0);
        var rb = zombie.AddComponent<Rigidbody>();
        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        zombie.AddComponent<CapsuleCollider>().radius = 0.3f;
        // The gap from 0.5 to -0.2 takes 14 steps of 0.05 m, which leaves about 26 steps of
        // pressing for the stay count.
        for (int i = 0; i < 40; i++)
        {
            rb.MovePosition(rb.position - Vector3.UnitX * 0.05f);
            Step();
        }
        Assert.True(probe.stays > 5, $"stays {probe.stays}, x {zombie.transform.position.X}");
        // The body is on the wall's +x side, so normals reported to the wall must point along +x.
        Assert.All(probe.normals, n => Assert.True(n.X > 0.9f, $"{n}"));
        Assert.InRange(zombie.transform.position.X, -0.25f, -0.15f);
    }

    sealed class Thrower : MonoBehaviour
    {
        public int calls;
        /// <summary>
        /// Counts before throwing, so the call is recorded although the callback never completes.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { calls++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void Particle_hits_reach_both_sides_with_the_step_callbacks()
    {
        var target = Box("zombie", Vector3.Zero, Vector3.One);
        var rec = target.AddComponent<PhysicsRecorder>();
        var spray = new GameObject("spray") { layer = 21 };
        var sprayRec = spray.AddComponent<PhysicsRecorder>();
        // The report names the spraying object and the collider it hit; the spray needs no
        // collider of its own.
        Physics.ReportParticleCollision(spray, target.GetComponent<BoxCollider>()!);
        // Reporting only queues the hit. Delivery waits for the next step, which is why both
        // events below carry step 1.
        Assert.Equal(0, rec.particleHits);
        Step();
        Assert.Equal([(1, "Particle", "spray")], rec.events);
        Assert.Equal([(1, "Particle", "zombie")], sprayRec.events);
    }

    [Fact]
    public void Child_collider_of_a_turned_body_sits_where_its_transform_says_and_follows_the_body()
    {
        var parent = new GameObject("body");
        parent.transform.SetPositionAndRotation(new Vector3(5, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var rb = parent.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = new GameObject("part", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        child.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        var expected = parent.transform.TransformPoint(new Vector3(0, 0, 2)); // (3, 0, 0): +z turned toward -x

        // No step has run since the objects were made, so the cast must already know the new
        // collider at its turned pose.
        Assert.True(Physics.Raycast(new Vector3(expected.X, 5, expected.Z), -Vector3.UnitY, out var hit, 10f));
        // The hit object is the child that owns the collider, while hit.rigidbody is the body on
        // its parent.
        Assert.Equal(child, hit.gameObject);
        Assert.Equal(parent.GetComponent<Rigidbody>(), hit.rigidbody);
        // The quarter turn about y swaps the x and z extents, so (1, 1, 0.2) becomes (0.2, 1, 1)
        // in world axes.
        Assert.True(Vector3.Distance(child.GetComponent<BoxCollider>()!.bounds.size, new Vector3(0.2f, 1, 1)) < 1e-4f);

        rb.velocity = new Vector3(0, 0, 5);
        Step(10);
        var moved = parent.transform.TransformPoint(new Vector3(0, 0, 2));
        // Ten steps at 5 m/s cover 1 m along z, and the child's centre started at z = 0.
        Assert.True(MathF.Abs(moved.Z - 1f) < 0.05f, $"{moved}");
        Assert.True(Physics.Raycast(new Vector3(moved.X, 5, moved.Z), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(child, hit.gameObject);
    }

    [Fact]
    public void Kinematic_body_moves_only_by_move_position_and_arrives_exactly()
    {
        var (go, rb) = Sphere("k", Vector3.Zero);
        rb.isKinematic = true;
        // A kinematic body must ignore this velocity; if it were applied, three steps would move
        // it 0.18 m in x.
        rb.velocity = new Vector3(3, 0, 0);
        Step(3);
        Assert.Equal(Vector3.Zero, go.transform.position);
        // The whole metre is covered in one step, whatever speed that implies.
        rb.MovePosition(new Vector3(0, 0, 1));
        Step();
        Assert.True(Vector3.Distance(go.transform.position, new Vector3(0, 0, 1)) < 1e-4f);
        // The motion that carried the body to its target must not linger, or it would drift on
        // during these steps.
        Step(3);
        Assert.True(Vector3.Distance(go.transform.position, new Vector3(0, 0, 1)) < 1e-4f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        rb.MoveRotation(turn);
        Step();
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(go.transform.rotation, turn)) > 0.9999f);
    }

    [Fact]
    public void Bounds_gives_the_world_box_of_each_shape()
    {
        var go = new GameObject("c");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.localScale = new Vector3(2, 2, 2);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 3);
        box.center = new Vector3(0, 1, 0);
        // Scale applies to the centre offset as well as the size: y is 2 + 1 * 2 = 4, and size (1,
        // 2, 3) doubles to (2, 4, 6).
        Assert.True(Vector3.Distance(box.bounds.center, new Vector3(1, 4, 3)) < 1e-4f);
        Assert.True(Vector3.Distance(box.bounds.size, new Vector3(2, 4, 6)) < 1e-4f);

        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f; cap.height = 3f; cap.direction = CapsuleDirection.X;
        // Height includes the round ends and runs along x here: 3 * 2 = 6. The other two extents
        // are the diameter, 2 * 0.5 * 2 = 2.
        Assert.True(Vector3.Distance(cap.bounds.size, new Vector3(6, 2, 2)) < 1e-4f, $"{cap.bounds.size}");
    }

    [Fact]
    public void Template_prototypes_never_reach_the_world()
    {
        var t = new Template("crate", () =>
        {
            var go = new GameObject("crate");
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
            return go;
        });
        // Finding the collider shows that the prototype has been built, so the miss below is not
        // just a factory that never ran.
        Assert.NotNull(t.GetComponent<BoxCollider>());
        Step();
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        // The copy appears at the origin, right under the ray that found nothing before, and one
        // step of falling moves it only about 4 mm.
        var made = Component.Instantiate(t);
        Step();
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(made, hit.gameObject);
    }
}

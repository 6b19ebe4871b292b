/*
 * Covers edge cases of the physics step and its queries: the first gravity step, casts right after
 * a move, rays that start inside a collider, a change between solid and trigger, and systems added
 * while hooks run. The scenes come from the helpers in PhysicsTestBase, where one Step is one
 * physics step of 0.02 s. Contact counts are read from a PhysicsRecorder on the ball. Spawner and
 * Early are engine systems used by the last test alone.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

public sealed class PhysicsFaultTests : PhysicsTestBase
{
    [Fact]
    public void A_new_body_falls_under_gravity_from_its_first_step()
    {
        var (_, rb) = Sphere("ball", new Vector3(0, 100, 0));
        Step(50); // one second
        Assert.Equal(50, World.stepCount);
        // 50 steps of 0.02 s at 9.81 give 9.81 m/s. Had the first step skipped gravity, the result
        // would be about 9.61 and fail at two decimals.
        Assert.Equal(-9.81f, rb.velocity.Y, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Ray_casts_see_a_static_collider_where_it_was_just_moved(float timeScale)
    {
        var box = Box("fence", new Vector3(0, 0, 5), Vector3.One);
        Step();
        Time.timeScale = timeScale;
        // No step runs between this move and the casts, so the queries themselves must pick up the
        // new pose, also at time scale 0.
        box.transform.position = new Vector3(10, 0, 5);
        Assert.False(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 20f));
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit, 20f));
        // The box is 1 deep and centred at z = 5, so its near face is 4.5 from the origin.
        Assert.Equal(4.5f, hit.distance, 3);
        Step(3);
        Assert.True(Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, 20f));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        Box("inside", Vector3.Zero, new Vector3(2, 2, 2));
        Box("beyond", new Vector3(0, 0, 5), Vector3.One);
        Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("beyond", hit.collider!.gameObject.name);
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        Assert.Equal(["beyond"], Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 20f).Select(h => h.collider!.gameObject.name));
    }

    [Fact]
    public void Switching_a_touching_collider_between_solid_and_trigger_reports_an_enter_of_the_new_kind()
    {
        Floor();
        var (ball, rb) = Sphere("ball", new Vector3(0, 0.5f, 0));
        rb.useGravity = false;
        var floorBox = GameObject.Find("floor")!.GetComponent<BoxCollider>()!;
        var rec = ball.AddComponent<PhysicsRecorder>();
        // Lifts the floor's top from 0 to 0.05, just above the ball's lowest point. With gravity
        // off, nothing else would bring them into firm contact.
        floorBox.transform.position += new Vector3(0, 0.05f, 0); // overlap a little
        Step(3);
        Assert.Equal(1, rec.collisionEnters);

        floorBox.isTrigger = true;
        Step(2);
        Assert.Equal(1, rec.triggerEnters);
        floorBox.isTrigger = false;
        Step(2);
        // The counters are never reset: this is the first solid enter plus the one after switching
        // back.
        Assert.Equal(2, rec.collisionEnters);
    }

    sealed class Spawner : IEngineSystem
    {
        public int Order => -10;
        public int fixedSteps;
        public void OnFixedStep()
        {
            fixedSteps++;
            // The first step makes a system that sorts before this one.
            if (fixedSteps == 1) EngineRuntime.Current.AddSystem(new Early());
        }
    }

    sealed class Early : IEngineSystem { public int Order => -100; }

    [Fact]
    public void A_system_made_inside_another_systems_hook_does_not_run_that_hook_twice()
    {
        var spawner = Host.Runtime.AddSystem(new Spawner());
        Step();
        Assert.Equal(1, spawner.fixedSteps);
        Step();
        Assert.Equal(2, spawner.fixedSteps);
    }
}

/*
 * Checks particle collisions, emitter lifetime and random spawning by running real particle
 * systems for fixed spans of time. The collision tests either put Wall in as the simulation's
 * collision world, which records the reported hits, or leave the physics world in place and listen
 * through Soaked. Spray builds the one-burst emitter they share, so an expected count is just the
 * burst size of 10. SprayFrom seeds the random source and returns spawn positions that can be
 * compared between runs.
 */
using System.Numerics;
using Xunit;

namespace Quillmark.Engine.Tests.Particles;

public sealed class ParticleTests : EngineTestBase
{
    /// <summary>A wall across z = 2 on one layer, standing in for the physics world.</summary>
    sealed class Wall(GameObject wall) : IParticleCollisionWorld
    {
        public readonly List<(ParticleSystem system, GameObject other)> hits = new();
        /// <summary>
        /// Written before the layer check, so a test can see which mask the system asked with even
        /// when nothing was hit.
        /// </summary>
        public int lastMask;

        public bool SphereCast(Vector3 from, Vector3 to, float radius, int layerMask, out ParticleCollisionHit hit)
        {
            lastMask = layerMask;
            hit = default;
            // Bit test of the wall's layer: layer 16 passes a mask of 1 << 16, layer 19 gives 0
            // and the sweep misses.
            if ((layerMask & (1 << wall.layer)) == 0) return false;
            // The z of the sphere's centre when its surface touches the wall: a radius of 0.1
            // gives 1.9.
            float front = 2f - radius;
            // Hits only a path that starts before the wall and reaches it. The small tolerance
            // keeps a particle lying exactly at the front in contact, so a resting particle is
            // found again on later sweeps and the system itself must hold back repeated reports.
            if (from.Z > front + 1e-4f || to.Z < front) return false;
            // Fraction of the path at contact: from 1.5 to 2.3 with the front at 1.9 gives 0.5. A
            // path with no z movement would divide by zero, so it takes 0.
            float t = to.Z == from.Z ? 0f : (front - from.Z) / (to.Z - from.Z);
            // Adding the radius moves the point from the sphere's centre to its surface, which
            // puts it on the plane z = 2.
            hit = new ParticleCollisionHit { gameObject = wall, point = Vector3.Lerp(from, to, t) + new Vector3(0, 0, radius), normal = -Vector3.UnitZ, distance = t };
            return true;
        }

        public void ReportParticleHit(ParticleSystem system, in ParticleCollisionHit hit) => hits.Add((system, hit.gameObject));
    }

    /// <summary>
    /// Ten particles leave in one burst with no further emission. At speed 8 they need about 0.25 s
    /// to reach z = 2, far less than their 2 s lifetime. A lifetimeLoss of 1 ends a particle at its
    /// first hit, while 0 with no bounce leaves it resting on the wall.
    /// </summary>
    ParticleSystem Spray(float lifetimeLoss, int layerMask)
    {
        var go = new GameObject("Water") { layer = 21 };
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 10));
        ps.startSpeed = 8f;
        ps.angle = 5f;
        ps.startLifetime = 2f;
        ps.collisionEnabled = true;
        ps.collidesWith = layerMask;
        ps.lifetimeLoss = lifetimeLoss;
        ps.bounce = 0f;
        return ps;
    }

    [Fact]
    public void Each_particle_that_reaches_a_collider_is_reported_once()
    {
        var wall = new GameObject("Zombie") { layer = 16 };
        var world = new Wall(wall);
        ParticleSimulation.Current.CollisionWorld = world;
        var ps = Spray(lifetimeLoss: 1f, layerMask: 1 << 16);
        // One second is half the particles' lifetime, so the zero count below can only come from
        // the collisions.
        Host.StepSeconds(1f);
        Assert.Equal(10, world.hits.Count);
        Assert.All(world.hits, h => { Assert.Same(ps, h.system); Assert.Same(wall, h.other); });
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_particle_resting_on_a_collider_is_not_reported_again_every_step()
    {
        var wall = new GameObject("Fence") { layer = 16 };
        var world = new Wall(wall);
        ParticleSimulation.Current.CollisionWorld = world;
        var ps = Spray(lifetimeLoss: 0f, layerMask: 1 << 16);
        Host.StepSeconds(1f);
        Assert.Equal(10, world.hits.Count);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Colliders_on_other_layers_are_not_hit()
    {
        var wall = new GameObject("Soldier") { layer = 19 };
        var world = new Wall(wall);
        ParticleSimulation.Current.CollisionWorld = world;
        Spray(lifetimeLoss: 1f, layerMask: 1 << 16);
        Host.StepSeconds(1f);
        Assert.Empty(world.hits);
        // The mask was recorded, so sweeps did take place and the empty list is due to the layer,
        // not to missing queries.
        Assert.Equal(1 << 16, world.lastMask);
    }

    sealed class Soaked : Behaviour
    {
        public readonly List<GameObject> from = new();
        protected override void OnParticleCollision(GameObject other) => from.Add(other);
    }

    [Fact]
    public void Through_the_physics_layer_both_sides_hear_each_hit_once()
    {
        var zombie = new GameObject("Zombie") { layer = 16 };
        // Centred at z = 2 and 0.5 deep, the box has its near face at z = 1.75, across the path of
        // the spray.
        zombie.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.5f);
        zombie.transform.position = new Vector3(0, 0, 2);
        var soaked = zombie.AddComponent<Soaked>();
        var ps = Spray(lifetimeLoss: 1f, layerMask: 1 << 16);
        var nozzle = ps.gameObject.AddComponent<Soaked>();
        Host.StepSeconds(1f);
        Assert.Equal(10, soaked.from.Count);
        Assert.All(soaked.from, o => Assert.Same(ps.gameObject, o));
        Assert.Equal(10, nozzle.from.Count);
        Assert.All(nozzle.from, o => Assert.Same(zombie, o));
    }

    [Fact]
    public void A_looping_emitter_plays_until_stopped_and_its_particles_then_die_out()
    {
        var ps = new GameObject("Coins").AddComponent<ParticleSystem>();
        ps.rateOverTime = 50f;
        ps.startLifetime = 0.5f;
        ps.gravityModifier = 1f;
        Host.StepSeconds(1f);
        Assert.True(ps.isPlaying);
        // At 50 per second and 0.5 s of life the count settles near 25; the range leaves room for
        // step timing.
        Assert.InRange(ps.particleCount, 15, 35);
        ps.Stop();
        Assert.False(ps.isEmitting);
        // Longer than the 0.5 s lifetime, so even a particle born just before Stop has died and
        // the system no longer counts as playing.
        Host.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        ps.Play();
        Host.StepSeconds(0.2f);
        Assert.True(ps.particleCount > 0);
    }

    Vector3[] SprayFrom(int seed)
    {
        GameRandom.InitState(seed);
        var ps = new GameObject("puff").AddComponent<ParticleSystem>();
        ps.rateOverTime = 0f;
        ps.angle = 60f;
        ps.radius = 1f; // spawn points spread by the random source
        // Emit spawns at once and no Step follows, so the positions depend on the spawn draw alone
        // and not on movement.
        ps.Emit(12);
        var result = new Vector3[ps.particleCount];
        for (int i = 0; i < result.Length; i++) ps.GetParticle(i, out result[i], out _, out _, out _);
        // Removed without waiting for a frame, since none is stepped here and the system would
        // otherwise live on into the next call.
        GameObject.DestroyImmediate(ps.gameObject);
        return result;
    }

    [Fact]
    public void Particles_follow_the_seeded_random_source_not_how_many_systems_came_before()
    {
        var first = SprayFrom(7);
        // If a system took its seed from a running count of systems, these five would change the
        // second result for seed 7.
        for (int i = 0; i < 5; i++) new GameObject("other").AddComponent<ParticleSystem>();
        Assert.Equal(first, SprayFrom(7));
        Assert.NotEqual(first, SprayFrom(8));
    }
}

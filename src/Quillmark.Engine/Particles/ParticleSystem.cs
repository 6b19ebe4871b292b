using System.Numerics;

namespace Quillmark.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A number of particles emitted at once, a time after the start of each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>A particle meeting a collider: the collider's object and where.</summary>
public struct ParticleCollisionHit
{
    public GameObject gameObject;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>The collider met, as the collision world knows it (the physics layer's <c>Collider</c>).</summary>
    public Component? collider;
}

/// <summary>
/// What particles collide with. The physics layer implements it: a swept sphere against the colliders on the
/// given layers, and the delivery of a hit to both objects' OnParticleCollision.
/// </summary>
public interface IParticleCollisionWorld
{
    /// <summary>The nearest collider (triggers excluded) that a sphere of <paramref name="radius"/> meets moving from <paramref name="from"/> to <paramref name="to"/>.</summary>
    bool SphereCast(Vector3 from, Vector3 to, float radius, int layerMask, out ParticleCollisionHit hit);
    /// <summary>Raise OnParticleCollision(system's object) on the hit's object and OnParticleCollision(hit object) on the system's object.</summary>
    void ReportParticleHit(ParticleSystem system, in ParticleCollisionHit hit);
}

/// <summary>
/// An emitter: rate and bursts, lifetime, speed, spread, size and colour over life, gravity, world or local space,
/// and collisions with colliders on chosen layers. Simulated in the physics steps, so hits arrive with the other
/// physics callbacks.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, spin;
        public Color color;
        public GameObject? lastHit;
        public int lastHitStep;
    }

    // main
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    /// <summary>Lifetimes vary by up to this fraction.</summary>
    public float lifetimeRandomness;
    public float startSpeed = 5f;
    public float startSpeedMin = -1f;
    public float startSize = 0.2f;
    public float startSizeMin = -1f;
    public Color startColor = Color.white;
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 1000;
    /// <summary>Air drag per second (0 none).</summary>
    public float drag;

    // emission
    public float rateOverTime = 10f;
    public readonly List<ParticleBurst> bursts = new();

    // shape: directions around the local +z axis
    public ParticleSystemShapeType shape = ParticleSystemShapeType.Cone;
    /// <summary>Cone half-angle in degrees (the spread).</summary>
    public float angle = 25f;
    /// <summary>Emission area radius.</summary>
    public float radius;

    // over life
    public float sizeOverLifetimeStart = 1f, sizeOverLifetimeEnd = 1f;
    /// <summary>Colour multiplier at the end of life (start is white); alpha fades when its alpha is 0.</summary>
    public Color colorOverLifetimeEnd = Color.white;

    // collision
    public bool collisionEnabled;
    public int collidesWith = -1;
    /// <summary>Fraction of speed kept after a bounce.</summary>
    public float bounce = 0.3f;
    /// <summary>Fraction of lifetime lost on a hit; 1 removes the particle.</summary>
    public float lifetimeLoss = 1f;
    public float radiusScale = 1f;

    /// <summary>How particles look: a shader by name and colour (additive when the shader name says so).</summary>
    public Material material = new("Particles/Alpha");

    Particle[] m_particles = new Particle[16];
    int m_count;
    bool m_playing, m_emitting;
    float m_time, m_emitAccumulator;
    int m_nextBurst;
    uint m_seed;

    public bool isPlaying => m_playing && (m_emitting || m_count > 0);
    public bool isEmitting => m_playing && m_emitting;
    public bool isStopped => !isPlaying && m_count == 0;
    public int particleCount => m_count;
    public float time => m_time;
    public bool IsAlive() => isPlaying || m_count > 0;

    protected override void Awake()
    {
        // Seeded from the game's random source, so a run with a given seed repeats exactly.
        m_seed = (uint)GameRandom.Range(1, int.MaxValue);
    }

    protected override void OnEnable()
    {
        ParticleSimulation.Current.Add(this);
        if (playOnAwake && !m_playing) Play();
    }

    protected override void OnDisable() => EngineRuntime.CurrentOrNull?.GetSystem<ParticleSimulation>()?.Remove(this);

    public void Play()
    {
        if (!m_playing || !m_emitting)
        {
            m_time = 0f;
            m_nextBurst = 0;
            m_emitAccumulator = 0f;
        }
        m_playing = true;
        m_emitting = true;
        ParticleSimulation.Current.Add(this);
    }

    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        m_emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
    }

    public void Clear() => m_count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
        if (count > 0) m_playing = true;
    }

    float Random01()
    {
        m_seed ^= m_seed << 13; m_seed ^= m_seed >> 17; m_seed ^= m_seed << 5;
        return (m_seed & 0xFFFFFF) / 16777216f;
    }

    void Spawn()
    {
        if (m_count >= maxParticles) return;
        if (m_count == m_particles.Length) Array.Resize(ref m_particles, Math.Min(maxParticles, m_particles.Length * 2));
        Vector3 dir;
        if (shape == ParticleSystemShapeType.Sphere)
        {
            float z = Random01() * 2f - 1f, a = Random01() * MathF.Tau, r = MathF.Sqrt(1f - z * z);
            dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
        else
        {
            float spread = angle * Mathf.Deg2Rad * MathF.Sqrt(Random01());
            float turn = Random01() * MathF.Tau;
            dir = new Vector3(MathF.Sin(spread) * MathF.Cos(turn), MathF.Sin(spread) * MathF.Sin(turn), MathF.Cos(spread));
        }
        var offset = radius > 0f ? dir * (radius * Random01()) : Vector3.Zero;
        if (shape == ParticleSystemShapeType.Cone && radius > 0f) offset.Z = 0f;
        float speed = startSpeedMin >= 0f ? Mathf.Lerp(startSpeedMin, startSpeed, Random01()) : startSpeed;
        float size = startSizeMin >= 0f ? Mathf.Lerp(startSizeMin, startSize, Random01()) : startSize;
        var p = new Particle
        {
            lifetime = MathF.Max(0.01f, startLifetime * (1f - lifetimeRandomness * Random01())),
            size = size,
            color = startColor,
            spin = Random01() * 360f,
        };
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            p.position = transform.TransformPoint(offset);
            p.velocity = transform.TransformDirection(dir) * speed;
        }
        else
        {
            p.position = offset;
            p.velocity = dir * speed;
        }
        m_particles[m_count++] = p;
    }

    /// <summary>One simulation step: emission, motion, collisions, deaths.</summary>
    internal void Simulate(float dt, int step, IParticleCollisionWorld? world)
    {
        if (m_playing && m_emitting)
        {
            float before = m_time;
            m_time += dt;
            while (m_nextBurst < bursts.Count && bursts[m_nextBurst].time <= m_time)
            {
                if (bursts[m_nextBurst].time >= before || before == 0f)
                    for (int i = 0; i < bursts[m_nextBurst].count; i++) Spawn();
                m_nextBurst++;
            }
            m_emitAccumulator += rateOverTime * dt;
            while (m_emitAccumulator >= 1f) { Spawn(); m_emitAccumulator -= 1f; }
            if (m_time >= duration)
            {
                if (loop) { m_time -= duration; m_nextBurst = 0; }
                else m_emitting = false;
            }
        }

        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        bool local = simulationSpace == ParticleSystemSimulationSpace.Local;
        if (local && gravityModifier != 0f) gravity = transform.InverseTransformDirection(gravity);
        bool collide = collisionEnabled && world != null;
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { Kill(ref i); continue; }
            var from = p.position;
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            if (!collide) continue;
            var wFrom = local ? transform.TransformPoint(from) : from;
            var wTo = local ? transform.TransformPoint(p.position) : p.position;
            float r = 0.5f * p.size * radiusScale;
            if (!world!.SphereCast(wFrom, wTo, r, collidesWith, out var hit) || hit.gameObject == null) continue;
            // A particle resting on or sliding along one collider reports it once, not every step.
            bool repeat = p.lastHit == hit.gameObject && p.lastHitStep >= step - 1;
            p.lastHit = hit.gameObject;
            p.lastHitStep = step;
            if (!repeat) world.ReportParticleHit(this, hit);
            if (m_destroyed) return;
            if (i >= m_count) break;
            p = ref m_particles[i];
            if (lifetimeLoss >= 1f) { Kill(ref i); continue; }
            p.age += p.lifetime * lifetimeLoss;
            var n = hit.normal.LengthSquared() > 0f ? Vector3.Normalize(hit.normal) : -Vector3.Normalize(wTo - wFrom);
            var wVel = local ? transform.TransformDirection(p.velocity) : p.velocity;
            wVel = Vector3.Reflect(wVel, n) * bounce;
            var wPos = hit.point + n * r;
            p.velocity = local ? transform.InverseTransformDirection(wVel) : wVel;
            p.position = local ? transform.InverseTransformPoint(wPos) : wPos;
        }
    }

    void Kill(ref int i)
    {
        m_particles[i] = m_particles[--m_count];
        i--;
    }

    /// <summary>For renderers: one live particle's world position, size and colour.</summary>
    public void GetParticle(int index, out Vector3 worldPosition, out float size, out Color color, out float rotation)
    {
        ref var p = ref m_particles[index];
        float k = p.age / p.lifetime;
        worldPosition = simulationSpace == ParticleSystemSimulationSpace.Local ? transform.TransformPoint(p.position) : p.position;
        size = p.size * Mathf.Lerp(sizeOverLifetimeStart, sizeOverLifetimeEnd, k);
        color = p.color * Color.Lerp(Color.white, colorOverLifetimeEnd, k) * material.color;
        rotation = p.spin;
    }
}

/// <summary>Steps every playing particle system once per physics step, after the physics step itself.</summary>
public sealed class ParticleSimulation : IEngineSystem
{
    readonly List<ParticleSystem> m_systems = new();
    readonly HashSet<ParticleSystem> m_members = new();
    int m_step;

    public int Order => 200;
    /// <summary>Set by the physics layer; without it particles pass through everything.</summary>
    public IParticleCollisionWorld? CollisionWorld { get; set; }
    public IReadOnlyList<ParticleSystem> Systems => m_systems;

    public static ParticleSimulation Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            return rt.GetSystem<ParticleSimulation>() ?? rt.AddSystem(new ParticleSimulation());
        }
    }

    internal void Add(ParticleSystem s)
    {
        if (m_members.Add(s)) m_systems.Add(s);
    }

    internal void Remove(ParticleSystem s)
    {
        if (m_members.Remove(s)) m_systems.Remove(s);
    }

    public void OnFixedStep()
    {
        m_step++;
        float dt = Time.fixedDeltaTime;
        if (CollisionWorld == null)
        {
            // Colliding particles bring the physics world in; others never touch it.
            for (int i = 0; i < m_systems.Count; i++)
                if (m_systems[i].collisionEnabled && m_systems[i].particleCount > 0) { CollisionWorld = new PhysicsParticleCollisionWorld(); break; }
        }
        for (int i = 0; i < m_systems.Count; i++)
        {
            var s = m_systems[i];
            if (s.IsDestroyed || !s.isActiveAndEnabled) continue;
            try { s.Simulate(dt, m_step, CollisionWorld); }
            catch (Exception e) { s.LogException("ParticleSystem", e); }
        }
    }
}

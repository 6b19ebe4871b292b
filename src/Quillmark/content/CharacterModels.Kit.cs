using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The pieces every procedural model is made of: unit meshes shared by all parts (scaled per part), one
/// material per colour (so the renderer batches parts of the same colour), joints for animation.
/// </summary>
internal static class ModelKit
{
    // Under software GL every vertex is the CPU's work, pass after pass: there the round parts take fewer facets,
    // which at arena scale read the same. Chosen when the first model is built, after the window has opened.
    static readonly bool s_light = QualitySettings.softwareGl;
    public static readonly Mesh Cube = MeshBuilder.Box(1f, 1f, 1f);
    public static readonly Mesh Ball = s_light ? MeshBuilder.Sphere(0.5f, 10, 7) : MeshBuilder.Sphere(0.5f, 14, 10);
    public static readonly Mesh Tube = MeshBuilder.Cylinder(0.5f, 1f, s_light ? 10 : 14);
    public static readonly Mesh Pill = s_light ? MeshBuilder.Capsule(0.5f, 2f, 8, 3) : MeshBuilder.Capsule(0.5f, 2f, 12, 4);
    public static readonly Mesh Spike = MeshBuilder.Cone(0.5f, 1f, s_light ? 8 : 10);

    static readonly Dictionary<(Color, Color), Material> s_materials = new();

    public static Material Mat(Color c, Color emission = default)
    {
        if (!s_materials.TryGetValue((c, emission), out var m))
        {
            m = new Material(c) { emission = emission };
            s_materials[(c, emission)] = m;
        }
        return m;
    }

    /// <summary>The colour darkened (or lit) by a factor, staying opaque.</summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    public static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>An empty pivot that clips turn.</summary>
    public static Transform Joint(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        return go.transform;
    }

    /// <summary>One visible part: a unit mesh at a place, with a size and a turn.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Color color, Vector3 position, Vector3 size,
        Vector3 euler = default, Color emission = default, bool shadows = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        go.transform.localScale = size;
        if (euler != default) go.transform.localEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = Mat(color, emission);
        r.castShadows = shadows;
        return go;
    }

    /// <summary>Sets the layer of an object and everything under it.</summary>
    public static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var c in go.transform.children) SetLayer(c.gameObject, layer);
    }

    /// <summary>A one-shot burst of particles (sparks, dust, coins, splinters); not playing until asked.</summary>
    public static ParticleSystem Burst(Transform parent, string name, Vector3 position, Color color, Color fade, int count,
        float speed, float life, float size, float gravity = 0f, float angle = 180f, bool play = false)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = play;
        ps.loop = false;
        ps.duration = 0.05f;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, count));
        ps.startColor = color;
        ps.colorOverLifetimeEnd = fade;
        ps.startSpeed = speed;
        ps.startSpeedMin = speed * 0.4f;
        ps.startLifetime = life;
        ps.lifetimeRandomness = 0.4f;
        ps.startSize = size;
        ps.startSizeMin = size * 0.5f;
        ps.sizeOverLifetimeEnd = 0.2f;
        ps.gravityModifier = gravity;
        ps.shape = angle >= 180f ? ParticleSystemShapeType.Sphere : ParticleSystemShapeType.Cone;
        ps.angle = angle;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = count * 2;
        return ps;
    }

    /// <summary>A steady stream (gas, sparks, water) for as long as it plays.</summary>
    public static ParticleSystem Stream(Transform parent, string name, Vector3 position, Color color, Color fade, float rate,
        float speed, float life, float size, float gravity = 0f, float angle = 25f, float radius = 0f, bool play = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = play;
        ps.loop = true;
        ps.duration = 1f;
        ps.rateOverTime = rate;
        ps.startColor = color;
        ps.colorOverLifetimeEnd = fade;
        ps.startSpeed = speed;
        ps.startSpeedMin = speed * 0.6f;
        ps.startLifetime = life;
        ps.lifetimeRandomness = 0.3f;
        ps.startSize = size;
        ps.startSizeMin = size * 0.6f;
        ps.gravityModifier = gravity;
        ps.shape = angle >= 180f ? ParticleSystemShapeType.Sphere : ParticleSystemShapeType.Cone;
        ps.angle = angle;
        ps.radius = radius;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = (int)(rate * life * 1.5f) + 8;
        return ps;
    }
}

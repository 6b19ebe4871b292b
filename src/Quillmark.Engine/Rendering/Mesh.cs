using System.Numerics;

namespace Quillmark.Engine;

/// <summary>Triangle mesh data in engine (left-handed) space. The renderer uploads it once and caches by <see cref="version"/>.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[]? colors;
    /// <summary>Triangles (a, b, c) with (b − a) × (c − a) pointing outward; the renderer flips them with the z mirror.</summary>
    public int[] triangles = [];
    public int version { get; private set; }
    /// <summary>Renderer-side handle, owned by the renderer.</summary>
    internal object? gpuHandle;

    public void MarkChanged() => version++;

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }
}

/// <summary>Surface look: colour, optional texture, a shader by name and float parameters.</summary>
public sealed class Material
{
    public Material(string shader = "Standard") => this.shader = shader;
    public Material(Color color, string shader = "Standard") : this(shader) => this.color = color;

    public string shader;
    public Color color = Color.white;
    public Texture? mainTexture;
    public Color emission = Color.black;
    readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name) => m_floats.GetValueOrDefault(name);
    public bool HasFloat(string name) => m_floats.ContainsKey(name);
    public IReadOnlyDictionary<string, float> floats => m_floats;

    public Material Clone()
    {
        var m = new Material(shader) { color = color, mainTexture = mainTexture, emission = emission };
        foreach (var kv in m_floats) m.m_floats[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>An RGBA8 image, rows from the top; the renderer uploads it on first use.</summary>
public sealed class Texture(int width, int height)
{
    public int width { get; } = width;
    public int height { get; } = height;
    public readonly byte[] pixels = new byte[width * height * 4];
    public int version { get; private set; }
    internal object? gpuHandle;
    public void MarkChanged() => version++;
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    // In the order they were switched on. A character switched off takes its hundred-odd parts out at once, and
    // searching the list for each was most of what switching it off cost: a part leaves a hole where it stood,
    // and the holes close when the list is next read, which keeps the order a removal from the list gives.
    static readonly List<MeshRenderer?> s_all = new();
    static int s_holes;
    int m_slot = -1;

    internal static void ClearRegistry()
    {
        s_all.Clear();
        s_holes = 0;
    }

    public Mesh? mesh;
    public Material material = new();
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>Every enabled mesh renderer, for the renderer's batching.</summary>
    public static IReadOnlyList<MeshRenderer> all
    {
        get
        {
            if (s_holes > 0) CloseHoles();
            return s_all!;
        }
    }

    static void CloseHoles()
    {
        int w = 0;
        for (int i = 0; i < s_all.Count; i++)
        {
            var r = s_all[i];
            if (r == null) continue;
            r.m_slot = w;
            s_all[w++] = r;
        }
        s_all.RemoveRange(w, s_all.Count - w);
        s_holes = 0;
    }

    /// <summary>Slots the list holds, holes included.</summary>
    internal static int slotCount => s_all.Count;

    protected override void OnEnable()
    {
        // With no window nobody reads the list: a pooled shot switched on and off again and again would leave a
        // hole each time, and the list would grow for as long as the run.
        if (s_holes > 64 && s_holes * 2 > s_all.Count) CloseHoles();
        m_slot = s_all.Count;
        s_all.Add(this);
    }

    protected override void OnDisable()
    {
        // A slot of a registry cleared since is not this renderer's any more.
        if (m_slot >= 0 && m_slot < s_all.Count && ReferenceEquals(s_all[m_slot], this))
        {
            s_all[m_slot] = null;
            s_holes++;
        }
        m_slot = -1;
    }
}

public enum LightType { Directional, Point }

/// <summary>A light; the first enabled directional light lights the scene and casts its shadows.</summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> s_all = new();
    internal static void ClearRegistry() => s_all.Clear();
    public static IReadOnlyList<Light> all => s_all;
    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float shadowStrength = 0.6f;
    /// <summary>World height of the ground that shadows fall on.</summary>
    public float shadowPlaneHeight;
}

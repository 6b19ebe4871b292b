using System.Numerics;

namespace Quillmark.Engine;

/// <summary>Named sorting layers for sprites, lines and particles; later layers draw over earlier ones.</summary>
public static class SortingLayer
{
    static readonly List<string> s_layers = ["Default", "Effect", "UI"];

    /// <summary>The layer's place in the draw order; an unknown name is added at the end.</summary>
    public static int GetLayerValueFromName(string name)
    {
        int i = s_layers.IndexOf(name);
        if (i >= 0) return i;
        s_layers.Add(name);
        return s_layers.Count - 1;
    }
}

/// <summary>A strip through world (or local) points, facing the camera, its width eased from start to end.</summary>
public sealed class LineRenderer : Behaviour
{
    static readonly List<LineRenderer> s_all = new();
    internal static void ClearRegistry() => s_all.Clear();
    Vector3[] m_positions = [];
    int m_count;

    public Material material = new(Color.white, "Sprites/Default");
    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    public bool useWorldSpace = true;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    public static IReadOnlyList<LineRenderer> all => s_all;

    public int positionCount
    {
        get => m_count;
        set
        {
            value = Math.Max(0, value);
            if (value > m_positions.Length) Array.Resize(ref m_positions, Math.Max(value, m_positions.Length * 2));
            m_count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index < (uint)m_count) m_positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)m_count ? m_positions[index] : default;

    /// <summary>The points in world space, written into a caller's buffer (no allocation).</summary>
    public Vector3 WorldPosition(int index) => useWorldSpace ? m_positions[index] : transform.TransformPoint(m_positions[index]);

    public float widthMultiplier { get => startWidth; set { startWidth = value; endWidth = value; } }

    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);
}

/// <summary>
/// A picture in the world, in its object's x-y plane, one unit per <see cref="pixelsPerUnit"/> pixels, facing −z.
/// Drawn in the 3D pass after the opaque meshes, hidden by what stands in front of it (it writes no depth, so
/// pictures laid over each other draw in sorting order). Turned 90° about x it lies face up on the floor, its top
/// toward +z. The sprite is read every frame, so swapping it (a countdown's digits) costs nothing.
/// </summary>
public sealed class SpriteRenderer : Behaviour
{
    static readonly List<SpriteRenderer> s_all = new();
    internal static void ClearRegistry() => s_all.Clear();

    public Sprite? sprite;
    public Color color = Color.white;
    public string sortingLayerName = "Default";
    public int sortingOrder;
    public float pixelsPerUnit = 100f;
    public bool flipX, flipY;

    public static IReadOnlyList<SpriteRenderer> all => s_all;

    /// <summary>World size of the picture before the transform's scale.</summary>
    public Vector2 size => sprite == null ? Vector2.Zero : new Vector2(sprite.rect.width, sprite.rect.height) / MathF.Max(1e-3f, pixelsPerUnit);

    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);
}

/// <summary>
/// A framing the real camera can take. The enabled one with the highest priority (the most recently enabled on a
/// tie) drives every <see cref="CameraBrain"/>.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    static readonly List<VirtualCamera> s_all = new();
    internal static void ClearRegistry() => s_all.Clear();

    public int priority = 10;
    public float fieldOfView = 60f;

    public static VirtualCamera? active
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in s_all)
                if (v.isActiveAndEnabled && (best == null || v.priority >= best.priority)) best = v;
            return best;
        }
    }

    protected override void OnEnable() => s_all.Add(this);
    protected override void OnDisable() => s_all.Remove(this);
}

/// <summary>On the real camera: copies the active virtual camera's pose and field of view, blending over <see cref="blendTime"/>.</summary>
public sealed class CameraBrain : Behaviour
{
    public float blendTime;
    VirtualCamera? m_last;
    float m_blend = 1f;
    Vector3 m_fromPos;
    Quaternion m_fromRot;
    float m_fromFov;

    // The camera rig's active virtual camera is its named face: kept though the game asks VirtualCamera.active.
    public VirtualCamera? activeVirtualCamera => m_last;

    protected override void LateUpdate()
    {
        var v = VirtualCamera.active;
        if (v == null) return;
        var cam = GetComponent<Camera>();
        if (v != m_last)
        {
            m_fromPos = transform.position;
            m_fromRot = transform.rotation;
            m_fromFov = cam?.fieldOfView ?? v.fieldOfView;
            m_blend = m_last == null || blendTime <= 0f ? 1f : 0f;
            m_last = v;
        }
        if (m_blend < 1f) m_blend = MathF.Min(1f, m_blend + Time.unscaledDeltaTime / blendTime);
        float k = m_blend * m_blend * (3f - 2f * m_blend);
        transform.SetPositionAndRotation(Vector3.Lerp(m_fromPos, v.transform.position, k), Quaternion.Slerp(m_fromRot, v.transform.rotation, k));
        if (cam != null) cam.fieldOfView = Mathf.Lerp(m_fromFov, v.fieldOfView, k);
    }
}

/// <summary>What the renderer did last frame, for benchmarks and diagnostics.</summary>
public static class RenderStats
{
    /// <summary>Draw calls that reached OpenGL with something to draw; -1 where they cannot be counted.</summary>
    public static int drawCalls;
    public static int meshInstances;
    public static int batches;
    /// <summary>CPU time of the renderer's own pass, up to the frame's hand-over.</summary>
    public static float frameMilliseconds;
    /// <summary>The window host's engine frame (update, physics, animation) before drawing.</summary>
    public static float updateMilliseconds;
    /// <summary>Ending the frame: the last flush, finishing the GL work and presenting it.</summary>
    public static float presentMilliseconds;
}

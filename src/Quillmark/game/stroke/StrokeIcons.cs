using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Small white pictures of the stroke shapes, drawn once into textures and tinted where shown.</summary>
public static class StrokeIcons
{
    internal const int SIZE = 96;
    internal const float THICKNESS = 7f;
    /// <summary>How far round the circle picture goes: a little more than once.</summary>
    const float OVERLAP_TURNS = 1.15f;
    static readonly Dictionary<DrawManager.LineType, Sprite> s_sprites = new();
    static Sprite? s_ring;

    /// <summary>A thin white ring filling its square, for the preview's turn meter.</summary>
    public static Sprite RingSprite
    {
        get
        {
            if (s_ring != null) return s_ring;
            var tex = new Texture(SIZE, SIZE);
            Paint(tex, RingPath());
            tex.MarkChanged();
            return s_ring = Sprite.Create(tex, "StrokeRing");
        }
    }

    public static Sprite Get(DrawManager.LineType type)
    {
        if (s_sprites.TryGetValue(type, out var s)) return s;
        var tex = new Texture(SIZE, SIZE);
        var path = Path(type);
        Paint(tex, path);
        tex.MarkChanged();
        s = Sprite.Create(tex, "Stroke" + type);
        s_sprites[type] = s;
        return s;
    }

    internal static List<Vector2> RingPath()
    {
        var path = new List<Vector2>();
        for (int i = 0; i <= 96; i++)
        {
            float a = MathF.Tau * i / 96f;
            path.Add(new Vector2(0.5f + MathF.Cos(a) * 0.45f, 0.5f + MathF.Sin(a) * 0.45f));
        }
        return path;
    }

    /// <summary>The shape's picture from its row of the gimmick table; none for a shape that builds nothing.</summary>
    internal static List<Vector2> Path(DrawManager.LineType type) => GimmickTable.Of(type) is { } row ? row.icon() : new List<Vector2>();

    // The pictures' paths, points in 0..1, y up.
    internal static List<Vector2> Line(params Vector2[] corners) => [.. corners];

    internal static List<Vector2> Arch()
    {
        var p = new List<Vector2>();
        for (int i = 0; i <= 32; i++)
        {
            float a = MathF.PI * (0.95f - 0.9f * i / 32f);
            p.Add(new Vector2(0.5f + MathF.Cos(a) * 0.4f, 0.22f + MathF.Sin(a) * 0.5f));
        }
        return p;
    }

    /// <summary>Once round and on past the start, the tail tucked inside: a circle needs the overlap.</summary>
    internal static List<Vector2> Loop()
    {
        var p = new List<Vector2>();
        for (int i = 0; i <= 72; i++)
        {
            float f = i / 72f;
            float a = MathF.PI * 0.6f - MathF.Tau * OVERLAP_TURNS * f;
            float r = 0.38f - 0.09f * Mathf.Clamp01((f * OVERLAP_TURNS - 0.85f) / (OVERLAP_TURNS - 0.85f));
            p.Add(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
        }
        return p;
    }

    internal static List<Vector2> Spiral()
    {
        var p = new List<Vector2>();
        for (int i = 0; i <= 96; i++)
        {
            float f = i / 96f;
            float a = MathF.Tau * 2.2f * f;
            float r = 0.4f - 0.34f * f;
            p.Add(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
        }
        return p;
    }

    // Distance to the path, with a one-pixel soft edge. A pixel takes ink only within THICKNESS / 2 + 0.5 px of
    // the path, so each row measures only the segments that come within a wider margin of it; the pixels are the
    // same as measuring every segment (the ring's 96 segments took 0.1 s of every start).
    const float REACH_PX = THICKNESS / 2f + 3f;

    internal static void Paint(Texture tex, List<Vector2> path)
    {
        float half = THICKNESS / 2f;
        int segments = Math.Max(0, path.Count - 1);
        Span<float> minX = stackalloc float[segments], maxX = stackalloc float[segments];
        Span<float> minY = stackalloc float[segments], maxY = stackalloc float[segments];
        for (int i = 0; i < segments; i++)
        {
            // In pixels, y up as the path is, widened by the reach.
            var a = path[i] * SIZE;
            var b = path[i + 1] * SIZE;
            minX[i] = MathF.Min(a.X, b.X) - REACH_PX; maxX[i] = MathF.Max(a.X, b.X) + REACH_PX;
            minY[i] = MathF.Min(a.Y, b.Y) - REACH_PX; maxY[i] = MathF.Max(a.Y, b.Y) + REACH_PX;
        }
        Span<int> near = stackalloc int[segments];
        for (int y = 0; y < SIZE; y++)
        {
            float py = SIZE - y - 0.5f;
            int count = 0;
            for (int i = 0; i < segments; i++)
                if (py >= minY[i] && py <= maxY[i]) near[count++] = i;
            for (int x = 0; x < SIZE; x++)
            {
                var q = new Vector2(x + 0.5f, SIZE - y - 0.5f) / SIZE;
                float px = x + 0.5f;
                float best = float.MaxValue;
                for (int k = 0; k < count; k++)
                {
                    int i = near[k];
                    if (px < minX[i] || px > maxX[i]) continue;
                    best = MathF.Min(best, SegmentDistance(q, path[i], path[i + 1]));
                }
                float a = Mathf.Clamp01(half - best * SIZE + 0.5f);
                int o = (y * SIZE + x) * 4;
                tex.pixels[o] = tex.pixels[o + 1] = tex.pixels[o + 2] = 255;
                tex.pixels[o + 3] = (byte)(a * 255f);
            }
        }
    }

    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab == Vector2.Zero ? 0f : Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}

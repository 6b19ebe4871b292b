using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Small white pictures of the stroke shapes, drawn once into textures and tinted where shown.</summary>
public static class StrokeIcons
{
    const int SIZE = 96;
    const float THICKNESS = 7f;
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
            var path = new List<Vector2>();
            for (int i = 0; i <= 96; i++)
            {
                float a = MathF.Tau * i / 96f;
                path.Add(new Vector2(0.5f + MathF.Cos(a) * 0.45f, 0.5f + MathF.Sin(a) * 0.45f));
            }
            Paint(tex, path);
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

    // Points in 0..1, y up.
    static List<Vector2> Path(DrawManager.LineType type)
    {
        var p = new List<Vector2>();
        switch (type)
        {
            case DrawManager.LineType.HLine: p.Add(new(0.12f, 0.5f)); p.Add(new(0.88f, 0.5f)); break;
            case DrawManager.LineType.VLine: p.Add(new(0.5f, 0.12f)); p.Add(new(0.5f, 0.88f)); break;
            case DrawManager.LineType.Obliqua: p.Add(new(0.16f, 0.16f)); p.Add(new(0.84f, 0.84f)); break;
            case DrawManager.LineType.RightAngle:
                p.Add(new(0.12f, 0.8f)); p.Add(new(0.88f, 0.8f)); p.Add(new(0.12f, 0.2f)); p.Add(new(0.88f, 0.2f));
                break;
            case DrawManager.LineType.Curve:
                for (int i = 0; i <= 32; i++)
                {
                    float a = MathF.PI * (0.95f - 0.9f * i / 32f);
                    p.Add(new Vector2(0.5f + MathF.Cos(a) * 0.4f, 0.22f + MathF.Sin(a) * 0.5f));
                }
                break;
            case DrawManager.LineType.Circle:
                // Once round and on past the start, the tail tucked inside: a circle needs the overlap.
                for (int i = 0; i <= 72; i++)
                {
                    float f = i / 72f;
                    float a = MathF.PI * 0.6f - MathF.Tau * OVERLAP_TURNS * f;
                    float r = 0.38f - 0.09f * Mathf.Clamp01((f * OVERLAP_TURNS - 0.85f) / (OVERLAP_TURNS - 0.85f));
                    p.Add(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
                }
                break;
            case DrawManager.LineType.Vortex:
                for (int i = 0; i <= 96; i++)
                {
                    float f = i / 96f;
                    float a = MathF.Tau * 2.2f * f;
                    float r = 0.4f - 0.34f * f;
                    p.Add(new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r));
                }
                break;
            default: break;
        }
        return p;
    }

    // Distance to the path, with a one-pixel soft edge.
    static void Paint(Texture tex, List<Vector2> path)
    {
        float half = THICKNESS / 2f;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                var q = new Vector2(x + 0.5f, SIZE - y - 0.5f) / SIZE;
                float best = float.MaxValue;
                for (int i = 0; i + 1 < path.Count; i++) best = MathF.Min(best, SegmentDistance(q, path[i], path[i + 1]));
                float a = Mathf.Clamp01(half - best * SIZE + 0.5f);
                int o = (y * SIZE + x) * 4;
                tex.pixels[o] = tex.pixels[o + 1] = tex.pixels[o + 2] = 255;
                tex.pixels[o + 3] = (byte)(a * 255f);
            }
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab == Vector2.Zero ? 0f : Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }
}

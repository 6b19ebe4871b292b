using Quillmark.Engine;

namespace Logo;

/// <summary>
/// The window icon: the logo's badge and quill nib, painted from the same shapes as the logo scene so the two
/// never drift apart. Plain pixels, no picture file.
/// </summary>
public static class LogoIcon
{
    public const int SIZE = 64;

    static readonly Color Paper = new(0.97f, 0.95f, 0.90f);
    static readonly Color Ink = new(0.11f, 0.16f, 0.32f);
    static readonly Color Accent = new(0.86f, 0.27f, 0.22f);
    static readonly Color Gold = new(0.93f, 0.72f, 0.26f);

    readonly record struct Shape(float X, float Y, float W, float H, float R, Color C);

    // Logo units, y up; the badge is centred at (0, 150) as in the logo scene.
    static Shape[] Shapes()
    {
        var list = new List<Shape>
        {
            new(0, 150, 284, 284, 64, Gold),
            new(0, 150, 264, 264, 56, Ink),
            new(0, 222, 112, 60, 30, Paper),
        };
        const int NIB_ROWS = 16;
        for (int i = 0; i < NIB_ROWS; i++)
            list.Add(new(0, 196 - i * 8, 112f - i * 6.6f, 9, i == NIB_ROWS - 1 ? 4 : 0, Paper));
        list.Add(new(0, 196, 22, 22, 11, Ink));
        // The slit is widened a little so it survives at icon sizes.
        list.Add(new(0, 150, 9, 72, 0, Ink));
        list.Add(new(0, 48, 30, 30, 15, Accent));
        return list.ToArray();
    }

    /// <summary>RGBA pixels, row by row from the top, with soft (supersampled) edges.</summary>
    public static byte[] Render(int size)
    {
        size = Math.Clamp(size, 8, 512);
        var shapes = Shapes();
        var rgba = new byte[size * size * 4];
        float k = size / 288f;
        const int SS = 4;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < SS; sy++)
                    for (int sx = 0; sx < SS; sx++)
                    {
                        float x = (px + (sx + 0.5f) / SS - size / 2f) / k;
                        float y = 150f - (py + (sy + 0.5f) / SS - size / 2f) / k;
                        // Later shapes lie over earlier ones.
                        Color? top = null;
                        foreach (var s in shapes)
                            if (Inside(s, x, y)) top = s.C;
                        if (top is not { } c) continue;
                        r += c.r; g += c.g; b += c.b; a += 1f;
                    }
                int o = (py * size + px) * 4;
                if (a <= 0f) continue;
                // Colour averaged over covered samples; coverage as alpha.
                rgba[o] = (byte)(r / a * 255f + 0.5f);
                rgba[o + 1] = (byte)(g / a * 255f + 0.5f);
                rgba[o + 2] = (byte)(b / a * 255f + 0.5f);
                rgba[o + 3] = (byte)(a / (SS * SS) * 255f + 0.5f);
            }
        return rgba;
    }

    static bool Inside(Shape s, float x, float y)
    {
        float hx = s.W / 2f, hy = s.H / 2f, rad = MathF.Min(s.R, MathF.Min(hx, hy));
        float dx = MathF.Abs(x - s.X) - (hx - rad), dy = MathF.Abs(y - s.Y) - (hy - rad);
        if (dx > rad || dy > rad) return false;
        if (dx <= 0 || dy <= 0) return true;
        return dx * dx + dy * dy <= rad * rad;
    }
}

using Quillmark.Engine;

namespace Quillmark;

/// <summary>The bomb's pictures, drawn in code: a target ring and seven-segment digits with a dark outline.</summary>
internal static class CharacterSprites
{
    static Sprite? s_marker;
    static Sprite[]? s_digits;

    public static Sprite Marker => s_marker ??= MakeMarker();

    public static Sprite[] Digits => s_digits ??= MakeDigits();

    static void Put(Texture t, int x, int y, Color c)
    {
        if ((uint)x >= (uint)t.width || (uint)y >= (uint)t.height) return;
        int i = (y * t.width + x) * 4;
        t.pixels[i] = (byte)(c.r * 255f);
        t.pixels[i + 1] = (byte)(c.g * 255f);
        t.pixels[i + 2] = (byte)(c.b * 255f);
        t.pixels[i + 3] = (byte)(c.a * 255f);
    }

    static Sprite MakeMarker()
    {
        const int n = 128;
        var t = new Texture(n, n);
        float c = (n - 1) * 0.5f;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x - c, dy = y - c;
            float r = MathF.Sqrt(dx * dx + dy * dy) / c;
            float a = 0f;
            if (r is > 0.82f and < 0.98f) a = 1f;                 // outer ring
            else if (r is > 0.5f and < 0.58f) a = 0.9f;           // inner ring
            else if (r < 0.5f) a = 0.25f;                         // soft fill
            if ((MathF.Abs(dx) < 3f || MathF.Abs(dy) < 3f) && r is > 0.62f and < 0.8f) a = 1f; // cross ticks
            // Dark rims round both rings stay dark under the tint: the marker stands out on light ground too.
            bool rim = r is (> 0.77f and <= 0.82f) or (>= 0.98f and < 1.0f) or (> 0.46f and <= 0.5f) or (>= 0.58f and < 0.62f);
            if (rim && a < 1f) Put(t, x, y, new Color(0.06f, 0.06f, 0.1f, 0.95f));
            else if (a > 0f) Put(t, x, y, new Color(1f, 1f, 1f, a));
        }
        t.MarkChanged();
        return Sprite.Create(t, "BombMarker");
    }

    // Segments a to g, in the usual order: top, top right, bottom right, bottom, bottom left, top left, middle.
    static readonly byte[] s_segments = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    static Sprite[] MakeDigits()
    {
        var result = new Sprite[10];
        for (int d = 0; d < 10; d++)
        {
            const int w = 40, h = 64;
            var t = new Texture(w, h);
            // Outline first (dark, wider), then the lit segments over it.
            Draw(t, s_segments[d], 5, new Color(0.1f, 0.05f, 0.05f, 1f));
            Draw(t, s_segments[d], 3, new Color(1f, 1f, 1f, 1f));
            t.MarkChanged();
            result[d] = Sprite.Create(t, "Digit" + d);
        }
        return result;
    }

    static void Draw(Texture t, byte mask, int half, Color c)
    {
        int w = t.width, h = t.height;
        int l = 8, r = w - 9, top = h - 8, mid = h / 2, bottom = 7;
        void H(int y) { for (int x = l; x <= r; x++) for (int k = -half; k <= half; k++) Put(t, x, y + k, c); }
        void V(int x, int y0, int y1) { for (int y = y0; y <= y1; y++) for (int k = -half; k <= half; k++) Put(t, x + k, y, c); }
        if ((mask & 0x01) != 0) H(top);
        if ((mask & 0x02) != 0) V(r, mid, top);
        if ((mask & 0x04) != 0) V(r, bottom, mid);
        if ((mask & 0x08) != 0) H(bottom);
        if ((mask & 0x10) != 0) V(l, bottom, mid);
        if ((mask & 0x20) != 0) V(l, mid, top);
        if ((mask & 0x40) != 0) H(mid);
    }
}

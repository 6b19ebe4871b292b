using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class FontMipmapTests
{
    // The atlas's levels are made on the CPU: each must be the 2×2 average of the one above, down to one pixel,
    // laid out one after another as raylib uploads them. Odd sizes repeat their last column or row.
    [Theory]
    [InlineData(8, 4, 4)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 6, 3)]
    [InlineData(2048, 1024, 12)]
    public void Every_level_down_to_one_pixel_averages_the_level_above(int w, int h, int levels)
    {
        long total = FontService.MipmapBytes(w, h, out int n);
        Assert.Equal(levels, n);
        var chain = new byte[total];
        for (int i = 0; i < w * h; i++) { chain[2 * i] = 255; chain[2 * i + 1] = (byte)(i * 37 % 256); }
        var top = chain[..(w * h * 2)];

        FontService.FillMipmaps(chain, w, h);

        Assert.Equal(top, chain[..(w * h * 2)]);
        int above = 0, at = w * h * 2, aw = w, ah = h;
        for (int level = 1; level < n; level++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
            for (int c = 0; c < 2; c++)
            {
                int At(int sx, int sy) => chain[above + (Math.Min(sy, ah - 1) * aw + Math.Min(sx, aw - 1)) * 2 + c];
                int want = (At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 2) / 4;
                Assert.Equal(want, chain[at + (y * lw + x) * 2 + c]);
            }
            above = at;
            at += lw * lh * 2;
            aw = lw;
            ah = lh;
        }
        Assert.Equal((1, 1), (aw, ah));
        Assert.Equal(total, at);
        // Gray stays white all the way down: text keeps its colour at every distance.
        for (int i = 0; i < total; i += 2) Assert.Equal(255, chain[i]);
    }
}

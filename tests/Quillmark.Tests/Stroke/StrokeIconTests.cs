/*
 * Paints each stroke icon, and the ring, with StrokeIcons.Paint and compares it byte for byte with
 * a slow reference picture that measures every pixel against every segment.
 */
using System.Numerics;
using Quillmark.Engine;
using Xunit;
using static Quillmark.DrawManager;

namespace Quillmark.Tests.Stroke;

public class StrokeIconTests
{
    // The pictures measure each pixel only against the segments near its row; every pixel must come out as
    // measuring it against the whole path does.
    public static TheoryData<string> Paths() => ["Ring", .. Enum.GetNames<LineType>()];

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_picture_has_the_pixels_of_the_whole_path_measured(string name)
    {
        var path = name == "Ring" ? StrokeIcons.RingPath() : StrokeIcons.Path(Enum.Parse<LineType>(name));
        const int size = StrokeIcons.SIZE;
        var painted = new Texture(size, size);
        StrokeIcons.Paint(painted, path);

        var expected = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Takes the pixel's centre and flips y: row 0 is the top of the picture, where
                // path coordinates are near 1.
                var q = new Vector2(x + 0.5f, size - y - 0.5f) / size;
                // A path without segments leaves this at its maximum, which clamps the alpha to 0
                // and gives a transparent picture.
                float best = float.MaxValue;
                for (int i = 0; i + 1 < path.Count; i++) best = MathF.Min(best, StrokeIcons.SegmentDistance(q, path[i], path[i + 1]));
                float a = Mathf.Clamp01(StrokeIcons.THICKNESS / 2f - best * size + 0.5f);
                int o = (y * size + x) * 4;
                expected[o] = expected[o + 1] = expected[o + 2] = 255;
                expected[o + 3] = (byte)(a * 255f);
            }
        Assert.Equal(expected, painted.pixels);
        // Two blank pictures would match, so a path with a segment must also have a fully opaque
        // pixel.
        if (path.Count > 1) Assert.Contains(painted.pixels.Where((_, i) => i % 4 == 3), a => a == 255);
    }
}

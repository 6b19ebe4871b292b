namespace Quillmark.App;

/// <summary>
/// Strokes as a hand draws them, in arena fractions, for scripted play (tests, the soak): a little wobble,
/// corners that are not quite sharp, circles that overlap a little. <c>aspect</c> is the drawing area's width
/// over its height, so that round shapes come out round on the screen.
/// </summary>
public static class ReplayStrokes
{
    public enum Shape { Line, Curve, ZigZag, Circle, Spiral }

    public static List<(double X, double Y)> Make(Shape shape, double cx, double cy, double size, double aspect, Random rng)
    {
        var pts = new List<(double, double)>();
        double ky = aspect; // one unit of x is this many units of y on the screen
        switch (shape)
        {
            case Shape.Line:
                for (int i = 0; i <= 24; i++) pts.Add((cx - size / 2 + size * i / 24, cy));
                break;
            case Shape.Curve:
                for (int i = 0; i <= 24; i++)
                {
                    double a = Math.PI * (1.0 - i / 24.0 * 0.75) - Math.PI / 8;
                    pts.Add((cx + Math.Cos(a) * size / 2, cy + Math.Sin(a) * size / 2 * ky));
                }
                break;
            case Shape.ZigZag:
                {
                    (double, double)[] corners = [(cx - size / 2, cy - size / 3 * ky), (cx + size / 2, cy - size / 3 * ky), (cx - size / 2, cy + size / 3 * ky), (cx + size / 2, cy + size / 3 * ky)];
                    for (int c = 0; c < 3; c++)
                        for (int i = 0; i < 10; i++)
                        {
                            double t = i / 10.0;
                            pts.Add((corners[c].Item1 + (corners[c + 1].Item1 - corners[c].Item1) * t, corners[c].Item2 + (corners[c + 1].Item2 - corners[c].Item2) * t));
                        }
                    pts.Add(corners[3]);
                    break;
                }
            case Shape.Circle:
                for (int i = 0; i <= 40; i++)
                {
                    double a = 2 * Math.PI * 1.08 * i / 40; // closed with a little overlap
                    pts.Add((cx + Math.Cos(a) * size / 2, cy + Math.Sin(a) * size / 2 * ky));
                }
                break;
            case Shape.Spiral:
                for (int i = 0; i <= 64; i++)
                {
                    double t = i / 64.0, a = 4 * Math.PI * t, r = size / 2 * (1 - 0.75 * t);
                    pts.Add((cx + Math.Cos(a) * r, cy + Math.Sin(a) * r * ky));
                }
                break;
        }
        // The hand's tremor: small, and never off the area.
        for (int i = 0; i < pts.Count; i++)
        {
            var (x, y) = pts[i];
            pts[i] = (Math.Clamp(x + (rng.NextDouble() - 0.5) * size * 0.02, 0, 1), Math.Clamp(y + (rng.NextDouble() - 0.5) * size * 0.02 * ky, 0, 1));
        }
        return pts;
    }
}

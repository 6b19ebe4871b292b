/*
 * Derives edges, centre and containment from a stored corner and size; a negative size is kept as
 * given.
 */
namespace Quillmark.Engine;

/// <summary>An axis-aligned rectangle: x, y of its minimum corner, then its size.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public System.Numerics.Vector2 center => new(x + width / 2f, y + height / 2f);
    public System.Numerics.Vector2 size => new(width, height);
    public System.Numerics.Vector2 position => new(x, y);
    /// <summary>
    /// Half-open: with x 0 and width 10, 0 is inside and 10 is not. A zero or negative size
    /// contains nothing.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public static Rect MinMax(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
}

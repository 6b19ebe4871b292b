using System.Numerics;

namespace Quillmark.Engine;

/// <summary>A half-line: an origin and a unit direction. Cameras make them from screen points; physics casts them.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    /// <summary>Always of unit length (a zero direction becomes +z).</summary>
    public Vector3 direction { get; }

    public override string ToString() => $"Ray({origin}, {direction})";
}

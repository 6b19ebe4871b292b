using System.Numerics;

namespace Quillmark.Engine.Raylib;

/// <summary>The one place where engine space meets OpenGL's: the z mirror and raylib's transposed matrices.</summary>
internal static class GlSpace
{
    /// <summary>Engine space is left-handed (+z forward); GL is right-handed. Mirror z once, here.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>An engine world matrix as raylib wants it: mirrored, then transposed to raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engineWorld) => Matrix4x4.Transpose(engineWorld * Mirror);

    public static Raylib_cs.Color Colour(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}

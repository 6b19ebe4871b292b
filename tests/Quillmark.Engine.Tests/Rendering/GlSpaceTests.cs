using System.Numerics;
using Quillmark.Engine.Raylib;
using Xunit;

namespace Quillmark.Engine.Tests.Rendering;

public sealed class GlSpaceTests
{
    // raylib reads the stored matrix as column-vector maths: p' = M p.
    static Vector3 ApplyAsRaylib(Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    public static TheoryData<string, Matrix4x4, Vector3, Vector3> Cases => new()
    {
        { "identity mirrors z only", Matrix4x4.Identity, new Vector3(1, 2, 3), new Vector3(1, 2, -3) },
        { "translation", Matrix4x4.CreateTranslation(1, 2, 3), Vector3.Zero, new Vector3(1, 2, -3) },
        // A positive turn about y takes +x toward −z in the engine, so toward +z in GL.
        { "turn about y", Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), Vector3.UnitX, new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Engine_matrices_reach_raylib_mirrored_and_transposed(string name, Matrix4x4 world, Vector3 local, Vector3 expectedGl)
    {
        var got = ApplyAsRaylib(GlSpace.ToRaylib(world), local);
        Assert.True(Vector3.Distance(got, expectedGl) < 1e-5f, $"{name}: got {got}, expected {expectedGl}");
        Assert.True(Vector3.Distance(GlSpace.Point(Vector3.Transform(local, world)), expectedGl) < 1e-5f, name);
    }
}

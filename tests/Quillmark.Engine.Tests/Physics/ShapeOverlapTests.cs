using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>The trigger pass's closed-form sphere tests agree with Jitter2's general convex test.</summary>
public class ShapeOverlapTests
{
    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void Sphere_against_shape_agrees_with_the_general_test_in_any_pose(string kind)
    {
        var rng = new Random(11);
        int overlapping = 0, apart = 0;
        for (int i = 0; i < 2000; i++)
        {
            float radius = 0.2f + (float)rng.NextDouble() * 1.5f;
            RigidBodyShape other = kind switch
            {
                "sphere" => new ColliderSphere(null!, 0.1f + (float)rng.NextDouble()),
                "capsule" => new ColliderCapsule(null!, 0.1f + (float)rng.NextDouble() * 0.5f, 0.2f + (float)rng.NextDouble() * 2f),
                _ => new ColliderBox(null!, new JVector(Size(rng), Size(rng), Size(rng))),
            };
            var qs = Turn(rng);
            var qo = Turn(rng);
            var ps = new JVector(Coord(rng), Coord(rng), Coord(rng));
            var po = new JVector(Coord(rng), Coord(rng), Coord(rng));

            // Poses within a millimetre of touching are left out: there the general test has its own tolerance.
            bool inner = General(radius - 1e-3f, other, qs, qo, ps, po);
            bool outer = General(radius + 1e-3f, other, qs, qo, ps, po);
            if (inner != outer) continue;

            RigidBodyShape sphere = new ColliderSphere(null!, radius);
            Assert.Equal(inner, ShapeOverlap.Test(sphere, other, qs, qo, ps, po));
            Assert.Equal(inner, ShapeOverlap.Test(other, sphere, qo, qs, po, ps));
            if (inner) overlapping++; else apart++;
        }
        // Both outcomes are well represented, or the agreement says little.
        Assert.True(overlapping > 300 && apart > 300, $"{overlapping} overlapping, {apart} apart");
    }

    static bool General(float radius, RigidBodyShape other, JQuaternion qs, JQuaternion qo, JVector ps, JVector po)
    {
        RigidBodyShape sphere = new SphereShape(radius);
        return NarrowPhase.Overlap(in sphere, in other, in qs, in qo, in ps, in po);
    }

    static float Coord(Random rng) => (float)(rng.NextDouble() * 4 - 2);
    static float Size(Random rng) => 0.1f + (float)rng.NextDouble() * 2f;

    static JQuaternion Turn(Random rng)
    {
        var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f,
            (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
    }
}

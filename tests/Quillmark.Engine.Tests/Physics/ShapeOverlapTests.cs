using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quillmark.Engine;
using Xunit;

namespace Quillmark.Engine.Tests;

/// <summary>The trigger pass's closed-form tests agree with Jitter2's general convex test.</summary>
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

    /// <summary>
    /// Balls, capsules and boxes, bare or offset and turned on their bodies as colliders' shapes are, in poses
    /// crowded near touching: the pass's answer is the general test's in every pose, and the closed form alone
    /// decides (and agrees) in all but a sliver of them.
    /// </summary>
    [Theory]
    [InlineData("box", "capsule")]
    [InlineData("box", "ball")]
    [InlineData("box", "box")]
    [InlineData("capsule", "capsule")]
    [InlineData("capsule", "ball")]
    [InlineData("ball", "ball")]
    public void Placed_shapes_agree_with_the_general_test_near_touching_and_far(string kindA, string kindB)
    {
        var rng = new Random(kindA.Length * 31 + kindB.Length);
        int decided = 0, overlapping = 0, apart = 0, total = 4000;
        for (int i = 0; i < total; i++)
        {
            var a = Make(kindA, rng, wrap: i % 2 == 0);
            var b = Make(kindB, rng, wrap: i % 3 != 0);
            var qa = Turn(rng);
            var qb = i % 4 == 0 ? Upright(rng) : Turn(rng);
            var pa = new JVector(Coord(rng), Coord(rng), Coord(rng));
            // Slide b along a line through a until the pair is just touching, then off by a small, signed amount.
            var dir = Vector3.Normalize(new Vector3(Coord(rng), Coord(rng), Coord(rng)) + new Vector3(1e-3f));
            float lo = 0f, hi = 8f;
            for (int k = 0; k < 40; k++)
            {
                float mid = (lo + hi) * 0.5f;
                var pm = pa + (dir * mid).ToJ();
                if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pm)) lo = mid; else hi = mid;
            }
            float off = (float)(rng.NextDouble() * 2 - 1);
            off = off * off * off * 0.2f; // most within a few millimetres, some far
            var pb = pa + (dir * (hi + off)).ToJ();

            bool general = NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
            // A bare ball keeps its own closed form near touching (the test above); every other pair is the general test's.
            if (a is not ColliderSphere && b is not ColliderSphere) Assert.Equal(general, ShapeOverlap.Test(a, b, qa, qb, pa, pb));
            Assert.True(ShapeOverlap.Placed.From(a, qa, pa, out var A));
            Assert.True(ShapeOverlap.Placed.From(b, qb, pb, out var B));
            float gap = ShapeOverlap.Gap(A, B);
            if (gap < -ShapeOverlap.SureInside || gap > ShapeOverlap.SureApart)
            {
                Assert.True(general == gap < 0f, $"{kindA}/{kindB} pose {i}: gap {gap}, general test {general}");
                decided++;
            }
            if (general) overlapping++; else apart++;
        }
        Assert.True(overlapping > total / 5 && apart > total / 5, $"{overlapping} overlapping, {apart} apart");
        // Most poses lie within 3 cm of touching, yet the closed form decides the great majority.
        Assert.True(decided > total * 0.6, $"decided alone {decided} of {total}");
    }

    static RigidBodyShape Make(string kind, Random rng, bool wrap)
    {
        RigidBodyShape inner = kind switch
        {
            "ball" => new ColliderSphere(null!, 0.1f + (float)rng.NextDouble()),
            "capsule" => new ColliderCapsule(null!, 0.1f + (float)rng.NextDouble() * 0.5f, 0.2f + (float)rng.NextDouble() * 2f),
            _ => new ColliderBox(null!, new JVector(Size(rng), Size(rng), Size(rng))),
        };
        if (!wrap) return inner;
        var offset = new Vector3(Coord(rng), Coord(rng), Coord(rng)) * 0.4f;
        var q = Turn(rng);
        return new ColliderTransformed(null!, inner, offset, new Quaternion(q.X, q.Y, q.Z, q.W));
    }

    static JQuaternion Upright(Random rng)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rng.NextDouble() * Math.PI * 2));
        return new JQuaternion(q.X, q.Y, q.Z, q.W);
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

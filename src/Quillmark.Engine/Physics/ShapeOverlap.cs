using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quillmark.Engine;

/// <summary>
/// Overlap of two placed shapes for the trigger pass. A sphere against a sphere, capsule or box has a closed
/// form that costs a few multiplies; every other pair goes to Jitter2's general convex test.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(RigidBodyShape a, RigidBodyShape b, in JQuaternion qa, in JQuaternion qb, in JVector pa, in JVector pb)
    {
        if (a is ColliderSphere sa && SphereAgainst(sa.Radius, pa.ToV(), b, qb, pb, out bool hit)) return hit;
        if (b is ColliderSphere sb && SphereAgainst(sb.Radius, pb.ToV(), a, qa, pa, out hit)) return hit;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>False when the other shape has no closed form here.</summary>
    static bool SphereAgainst(float radius, Vector3 centre, RigidBodyShape other, in JQuaternion q, in JVector p, out bool hit)
    {
        var op = p.ToV();
        switch (other)
        {
            case ColliderSphere s:
            {
                float r = radius + s.Radius;
                hit = Vector3.DistanceSquared(centre, op) <= r * r;
                return true;
            }
            case ColliderCapsule c:
            {
                // Jitter2's capsule runs along its local y axis.
                var axis = Vector3.Transform(Vector3.UnitY, q.ToQ());
                float half = c.Length * 0.5f;
                float t = Math.Clamp(Vector3.Dot(centre - op, axis), -half, half);
                float r = radius + c.Radius;
                hit = Vector3.DistanceSquared(centre, op + axis * t) <= r * r;
                return true;
            }
            case ColliderBox box:
            {
                var local = Vector3.Transform(centre - op, Quaternion.Conjugate(q.ToQ()));
                var half = box.Size.ToV() * 0.5f;
                var nearest = Vector3.Clamp(local, -half, half);
                hit = Vector3.DistanceSquared(local, nearest) <= radius * radius;
                return true;
            }
            default:
                hit = false;
                return false;
        }
    }
}

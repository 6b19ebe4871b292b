using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The "Fair continue" assist's half that moves zombies: those at the king (close enough to be on his spot or
/// to reach him within a step) are set down clear of him before the continue's push, so the push cannot leave
/// them pinned against him by a wall. Each goes straight out from the king; where a wall or the arena's edge is
/// in the way it goes round the king instead, along the wall, to the nearest free ground.
/// </summary>
public static class FairContinue
{
    /// <summary>Zombies nearer than this to the king (metres, on the ground) are moved.</summary>
    public const float AT_KING = 4f;
    /// <summary>Where they are set down: beyond the reach of any zombie and of the continue's push-back zone.</summary>
    public const float CLEAR = 6f;
    /// <summary>How far apart two zombies set down on the same side are kept.</summary>
    const float SPACING = 1.3f;
    const int TURNS = 18;

    /// <summary>Moves every zombie at the king clear of him; returns how many were moved.</summary>
    public static int ClearKing(Player king, Transform enemies)
    {
        var centre = king.transform.position;
        var placed = new List<Vector3>();
        int moved = 0;
        for (int i = 0; i < enemies.childCount; i++)
        {
            if (enemies.GetChild(i).GetComponent<Enemy>() is not { } enemy || enemy.hp <= 0) continue;
            var at = enemy.transform.position;
            var flat = new Vector3(at.X - centre.X, 0f, at.Z - centre.Z);
            if (flat.Length() >= AT_KING) continue;
            // Straight out, or toward the arena (the way zombies come) from a zombie right on the king.
            var away = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Toward(king);
            if (FreeSpot(centre, away, placed) is not { } spot) continue;
            placed.Add(spot);
            var to = new Vector3(spot.X, at.Y, spot.Z);
            if (enemy.GetComponent<Rigidbody>() is { } rb)
            {
                rb.position = to;
                rb.velocity = Vector3.Zero;
            }
            enemy.transform.position = to;
            moved++;
        }
        return moved;
    }

    static Vector3 Toward(Player king)
    {
        var f = king.transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        return flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    // The first direction, turning out from straight away by steps to either side, whose spot is on the floor,
    // not behind a wall seen from the king, and not taken by a zombie set down before.
    static Vector3? FreeSpot(Vector3 king, Vector3 away, List<Vector3> placed)
    {
        for (int ring = 0; ring < 3; ring++)
        {
            float r = CLEAR + ring * SPACING;
            for (int k = 0; k <= TURNS; k++)
            {
                for (int side = k == 0 ? 1 : -1; side <= 1; side += 2)
                {
                    float angle = side * k * MathF.PI / TURNS;
                    var dir = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
                    var spot = king + dir * r;
                    if (Fits(king, dir, r, spot, placed)) return spot;
                    if (k == TURNS) break;
                }
            }
        }
        return null;
    }

    static bool Fits(Vector3 king, Vector3 dir, float r, Vector3 spot, List<Vector3> placed)
    {
        foreach (var p in placed)
            if (Vector3.DistanceSquared(new Vector3(p.X, 0f, p.Z), new Vector3(spot.X, 0f, spot.Z)) < SPACING * SPACING) return false;
        var eye = king + new Vector3(0f, 0.5f, 0f);
        if (Physics.Raycast(eye, dir, r + 0.7f, 1 << CommonDefines.OBJ_LAYER_WALL)) return false;
        // Solid ground under the spot, at the king's own level.
        var above = new Vector3(spot.X, king.Y + 3f, spot.Z);
        return Physics.Raycast(above, -Vector3.UnitY, out var hit, 6f, 1 << CommonDefines.OBJ_LAYER_PLANE) && MathF.Abs(hit.point.Y - king.Y) < 0.6f;
    }
}

/*
 * Moves enemies of either layer back by the wall's own z scale for as long as they keep touching
 * it, with m_wallPosition deciding the direction.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>An arena wall: shoves zombies pressed against it back inside.</summary>
public sealed partial class Wall : MonoBehaviour
{
    public enum WALL_POSITION { Top = 0, Bottom = 1, Left = 2, Right = 3 }

    public WALL_POSITION m_wallPosition = WALL_POSITION.Left;

    protected override void OnCollisionStay(Collision collision)
    {
        var go = collision.gameObject;
        if (!CharacterKit.IsLayer(go, CommonDefines.OBJ_LAYER_ENEMY, CommonDefines.OBJ_LAYER_BIG_ENEMY)) return;
        float d = transform.localScale.Z;
        var t = go.transform;
        foreach (var c in collision.contacts)
        {
            var n = c.normal;
            // A contact counts only if its normal points inward for this side; others give zero.
            var shove = m_wallPosition switch
            {
                WALL_POSITION.Top when n.Z < 0f => new Vector3(0f, 0f, -d),
                WALL_POSITION.Bottom when n.Z > 0f => new Vector3(0f, 0f, d),
                WALL_POSITION.Left when n.X > 0f => new Vector3(d, 0f, 0f),
                WALL_POSITION.Right when n.X < 0f => new Vector3(-d, 0f, 0f),
                _ => Vector3.Zero,
            };
            // Applied once per matching contact: with a z scale of 0.5, two contacts move the
            // zombie 1 unit.
            if (shove != Vector3.Zero) t.position += shove;
        }
    }
}

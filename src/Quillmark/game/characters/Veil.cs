/*
 * Opens a portal and plays the spawn sound when a solid collider on the ordinary enemy layer
 * enters.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>A trigger where zombies enter: shows a portal scaled to the zombie.</summary>
public sealed partial class Veil : MonoBehaviour
{
    public Template? m_portal;

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_portal == null || other.isTrigger || other.gameObject.layer != CommonDefines.OBJ_LAYER_ENEMY) return;
        var portal = Instantiate(m_portal, StageManager.Instance?.TempTransform);
        portal.transform.position = other.bounds.center + new Vector3(0f, 0f, -3.5f);
        // Multiplied axis by axis: a collider scaled 1.5 gets a portal 1.5 times its template's
        // size.
        portal.transform.localScale = other.transform.localScale * portal.transform.localScale;
        CharacterKit.Sound(AudioController.SoundType.Spawn, 0.5f, 1f);
    }
}

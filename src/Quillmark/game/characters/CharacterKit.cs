using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Small shared helpers of the characters: animator state tests, rotation math, lookups, sounds.</summary>
public static class CharacterKit
{
    /// <summary>Whether the layer is in, or fading into, the named state (and the animator is running).</summary>
    public static bool IsPlayingState(Animator? animator, int layer, string state) =>
        animator != null && animator.isActiveAndEnabled && CommonExtensions.isPlayingState(animator, layer, state);

    /// <summary>A rotation looking along the horizontal part of <paramref name="direction"/>; identity when it has none.</summary>
    public static Quaternion FlatLook(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return EulerMath.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }

    /// <summary>The component of type T on the collider's body object, or above the collider.</summary>
    public static T? Owner<T>(Collider? c) where T : class
    {
        if (c == null || c.IsDestroyed) return null;
        var rb = c.attachedRigidbody;
        return (rb != null ? rb.GetComponent<T>() : null) ?? c.GetComponentInParent<T>();
    }

    public static void Sound(AudioController.SoundType type, float volume = 1f, float pitch = 1f) =>
        AudioController.Instance?.PlayOneShot(type, volume, pitch);

    /// <summary>The enemy container's zombies, each call in child order (no allocation).</summary>
    public static int ForEachEnemy<TState>(TState state, Action<Enemy, TState> action)
    {
        var container = StageManager.Instance?.EnemyTransform;
        if (container == null) return 0;
        int n = 0;
        for (int i = 0; i < container.childCount; i++)
        {
            var e = container.GetChild(i).GetComponent<Enemy>();
            if (e == null) continue;
            action(e, state);
            n++;
        }
        return n;
    }

    public static bool IsSequence(GameManager.Sequence s) => GameManager.Instance is { } gm && gm.m_currentSequence == s;

    public static bool IsLayer(GameObject go, int a) => go.layer == a;
    public static bool IsLayer(GameObject go, int a, int b) => go.layer == a || go.layer == b;
    public static bool IsLayer(GameObject go, int a, int b, int c) => go.layer == a || go.layer == b || go.layer == c;
}

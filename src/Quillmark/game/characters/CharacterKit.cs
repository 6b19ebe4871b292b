using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Small shared helpers of the characters: animator state tests, rotation math, lookups, sounds.</summary>
public static class CharacterKit
{
    /// <summary>Whether the layer is in, or fading into, the named state.</summary>
    public static bool IsPlayingState(Animator? animator, int layer, string state)
    {
        if (animator == null || !animator.isActiveAndEnabled) return false;
        return animator.GetCurrentAnimatorStateInfo(layer).IsName(state)
            || animator.IsInTransition(layer) && animator.GetNextAnimatorStateInfo(layer).IsName(state);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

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

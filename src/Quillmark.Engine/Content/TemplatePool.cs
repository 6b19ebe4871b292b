using System.Numerics;

namespace Quillmark.Engine;

/// <summary>
/// Keeps the copies of pooled templates (<see cref="Template.pooled"/>) for reuse, so short-lived objects such as
/// shots and sparks cost no allocation once a scene has warmed up. <c>Destroy</c> of a pooled copy switches it off
/// at the end of the frame and keeps it under an inactive holder in the active scene; <c>Instantiate</c> takes one
/// back, places it and switches it on, so its behaviours see OnEnable again (not Awake or Start): they reset
/// themselves there. A reused copy never reports IsDestroyed. Copies go with their scene like any object.
/// </summary>
public static class TemplatePool
{
    /// <summary>Most copies kept per template; further ones are destroyed for real.</summary>
    public const int MAX_PER_TEMPLATE = 256;

    static readonly Dictionary<Template, Stack<GameObject>> s_free = new();
    const int INITIAL_CAPACITY = 32;
    static EngineRuntime? s_runtime;
    static GameObject? s_holder;

    static bool Fresh()
    {
        var rt = EngineRuntime.CurrentOrNull;
        if (rt == null) return false;
        if (rt != s_runtime)
        {
            s_free.Clear();
            s_holder = null;
            s_runtime = rt;
        }
        return true;
    }

    /// <summary>
    /// Puts <paramref name="count"/> new copies on the shelf (up to the template's limit), so that a burst later
    /// takes them instead of building: call it where the need is known, when the user is placed.
    /// </summary>
    public static void Prewarm(Template t, int count)
    {
        if (!t.pooled || !Fresh()) return;
        if (!s_free.TryGetValue(t, out var stack)) s_free[t] = stack = new Stack<GameObject>(INITIAL_CAPACITY);
        EnsureHolder();
        int target = Math.Min(stack.Count + count, t.poolLimit);
        stack.EnsureCapacity(target);
        s_holder!.transform.m_children.EnsureCapacity(s_holder.transform.m_children.Count + target - stack.Count);
        while (stack.Count < target)
        {
            if (!Release(t.BuildNew(null, null, null))) break;
        }
    }

    /// <summary>Copies waiting for reuse.</summary>
    public static int FreeCount(Template t) => Fresh() && s_free.TryGetValue(t, out var s) ? s.Count : 0;

    internal static bool TryTake(Template t, Transform? parent, Vector3? position, Quaternion? rotation, out GameObject go)
    {
        go = null!;
        if (!Fresh()) return false;
        if (!s_free.TryGetValue(t, out var stack))
        {
            // Make the template's shelf with its first copy, so that putting copies away later costs nothing.
            s_free[t] = new Stack<GameObject>(INITIAL_CAPACITY);
            EnsureHolder();
            return false;
        }
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            if (g.m_destroyed) continue;
            g.transform.SetParent(parent, false);
            if (position.HasValue) g.transform.position = position.Value;
            if (rotation.HasValue) g.transform.rotation = rotation.Value;
            g.SetActive(true);
            go = g;
            return true;
        }
        return false;
    }

    static void EnsureHolder()
    {
        if (s_holder != null && !s_holder.m_destroyed) return;
        s_holder = new GameObject("[Pool]");
        s_holder.SetActive(false);
        s_holder.transform.m_children.Capacity = 256;
    }

    /// <summary>Called for a pooled copy at the end of the frame it was destroyed in; false when it must really go.</summary>
    internal static bool Release(GameObject go)
    {
        var t = go.m_poolTemplate;
        if (t == null || !Fresh()) return false;
        if (!s_free.TryGetValue(t, out var stack)) s_free[t] = stack = new Stack<GameObject>(INITIAL_CAPACITY);
        if (stack.Count >= t.poolLimit) return false;
        EnsureHolder();
        go.SetActive(false);
        go.transform.SetParent(s_holder!.transform, false);
        go.m_destroyPending = false;
        stack.Push(go);
        return true;
    }
}

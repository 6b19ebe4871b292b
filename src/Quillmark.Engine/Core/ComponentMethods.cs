/*
 * Reflects over a component type once to learn which engine callbacks it supplies, then keeps the
 * answer so that later look-ups cost one dictionary read. EngineRuntime asks for a behaviour's
 * lifecycle flags when registering it and uses them to choose the per-frame lists it joins.
 * Contact flags and animation-event receivers follow the same look up, compute, store pattern in
 * caches of their own.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quillmark.Engine;

/// <summary>
/// The methods the engine finds on a component type by name: which lifecycle and contact callbacks a behaviour
/// overrides, and which method receives an animation event. Worked out once per type. Kept apart from the
/// component types themselves, whose methods the ahead-of-time build keeps for these lookups.
/// </summary>
internal static class ComponentMethods
{
    static readonly ConcurrentDictionary<Type, Callbacks> s_callbacks = new();
    static readonly ConcurrentDictionary<Type, PhysicsCallbacks> s_physicsCallbacks = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_eventReceivers = new();

    public static Callbacks CallbacksOf([DynamicallyAccessedMembers(Component.FoundByName)] Type type)
    {
        if (s_callbacks.TryGetValue(type, out var known)) return known;
        var result = Callbacks.None;
        // Flag names double as method names, so a Callbacks member is detected only if it is
        // spelled exactly like its method.
        foreach (Callbacks c in Enum.GetValues<Callbacks>())
        {
            if (c == Callbacks.None) continue;
            var m = type.GetMethod(c.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            // The declaring type tells an override from the inherited version: if only Behaviour
            // declares Update the flag stays clear, and a subclass that overrides it sets the
            // flag.
            if (m != null && m.DeclaringType != typeof(Behaviour)) result |= c;
        }
        s_callbacks.TryAdd(type, result);
        return result;
    }

    public static PhysicsCallbacks PhysicsCallbacksOf([DynamicallyAccessedMembers(Component.FoundByName)] Type type)
    {
        if (s_physicsCallbacks.TryGetValue(type, out var known)) return known;
        var result = PhysicsCallbacks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider), flags)) result |= PhysicsCallbacks.TriggerEnter;
        if (Overrides(type, "OnTriggerStay", typeof(Collider), flags)) result |= PhysicsCallbacks.TriggerStay;
        if (Overrides(type, "OnCollisionEnter", typeof(Collision), flags)) result |= PhysicsCallbacks.CollisionEnter;
        if (Overrides(type, "OnCollisionStay", typeof(Collision), flags)) result |= PhysicsCallbacks.CollisionStay;
        if (Overrides(type, "OnParticleCollision", typeof(GameObject), flags)) result |= PhysicsCallbacks.ParticleCollision;
        s_physicsCallbacks.TryAdd(type, result);
        return result;
    }

    static bool Overrides([DynamicallyAccessedMembers(Component.FoundByName)] Type type, string name, Type arg, BindingFlags flags)
    {
        // The parameter is part of the look-up, so a parameterless method of the same name does
        // not count as the callback.
        var m = type.GetMethod(name, flags, [arg]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>
    /// A parameterless method wins at once; otherwise the last listed method with one string, int,
    /// float or AnimationEvent parameter is taken. With Hit(int) and Hit(), the result is Hit()
    /// whichever is listed first. A null result is cached too, so a missing receiver is searched
    /// for once per type and name.
    /// </summary>
    public static MethodInfo? EventReceiver([DynamicallyAccessedMembers(Component.FoundByName)] Type type, string name)
    {
        if (s_eventReceivers.TryGetValue((type, name), out var m)) return m;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        m = null;
        foreach (var candidate in type.GetMethods(flags))
        {
            if (candidate.Name != name) continue;
            var ps = candidate.GetParameters();
            if (ps.Length == 0) { m = candidate; break; }
            if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int)
                || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(AnimationEvent))) m = candidate;
        }
        s_eventReceivers[(type, name)] = m;
        return m;
    }
}

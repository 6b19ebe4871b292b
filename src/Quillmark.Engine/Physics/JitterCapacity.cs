using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Quillmark.Engine;

/// <summary>
/// Room made up front in the collections Jitter2 keeps per body and per island, which it grows as contacts come
/// and go (a body's contacts and the bodies it touches; an island's bodies when two merge or one splits). Jitter2
/// offers no setting for them: they are reached by field name, checked once (a renamed field leaves them as
/// they were and says so in the log). Capacity changes no order: sets and lists enumerate as before.
/// </summary>
internal static class JitterCapacity
{
    /// <summary>Contacts and touching bodies a body has room for: a zombie in a dense crowd keeps up to about a dozen.</summary>
    public const int BodyLinks = 16;

    /// <summary>Bodies an island has room for: a cluster of a crowd.</summary>
    public const int IslandBodies = 64;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> Bodies(Island island);

    /// <summary>Contacts a world has room for before it must grow: a crowd of 800 keeps about 1,100.</summary>
    public const int Contacts = 2048;

    static bool s_broken;

    /// <summary>
    /// Slots Jitter2's table of potential pairs starts with. Its own least is 16,384 (128 KiB), and every step walks
    /// every slot: a wave of thirty zombies keeps about a hundred pairs. Past half full it grows to Jitter2's own size.
    /// </summary>
    public const int PairSlots = 2048;

    // Its field and its type are internal: reached by reflection once a world (the names are constants the
    // trimmer keeps).
    static readonly FieldInfo? s_pairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly MethodInfo? s_resize = Type.GetType("Jitter2.Collision.PairHashSet, Jitter2")?.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);
    static bool s_pairsBroken;

    /// <summary>A new world's pair table at <see cref="PairSlots"/> (the walk's order does not matter: the solver sorts).</summary>
    public static void SizePairs(World world)
    {
        if (s_pairsBroken || world.DynamicTree.HashSetInfo.Count != 0) return;
        if (s_pairsField?.GetValue(world.DynamicTree) is { } set && s_resize != null && s_resize.DeclaringType == set.GetType())
            s_resize.Invoke(set, [PairSlots]);
        else
        {
            s_pairsBroken = true;
            Log.Warning("Physics: Jitter2's pair table is not where expected; it keeps its own size.");
        }
    }

    /// <summary>
    /// Room for <see cref="Contacts"/> contacts in a new world (its arbiter table and pool, its deferred list and
    /// contact storage): that many are made between two ids no shape has, on the world's null body, and removed
    /// before anything steps.
    /// </summary>
    public static void SizeContacts(World world)
    {
        var made = new Arbiter[Contacts];
        for (int i = 0; i < made.Length; i++)
            world.GetOrCreateArbiter(ulong.MaxValue - 2 * (ulong)i, ulong.MaxValue - 2 * (ulong)i - 1, world.NullBody, world.NullBody, out made[i]);
        // The oldest first: Jitter2 looks for each from the deferred list's start.
        for (int i = 0; i < made.Length; i++) world.Remove(made[i]);
    }

    /// <summary>A new body's own collections and its island's, sized for a crowd.</summary>
    public static void Size(RigidBody body)
    {
        if (s_broken) return;
        try
        {
            ContactSet(body).EnsureCapacity(BodyLinks);
            var links = Connections(body);
            if (links.Capacity < BodyLinks) links.Capacity = BodyLinks;
            if (body.Island is { } island) Bodies(island).EnsureCapacity(IslandBodies);
        }
        catch (MissingFieldException e)
        {
            s_broken = true;
            Log.Warning($"Physics: Jitter2's per-body collections are not where expected; they grow as they need ({e.Message}).");
        }
    }
}

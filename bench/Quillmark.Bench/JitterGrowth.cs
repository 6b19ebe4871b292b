/*
 * Finds which of Jitter2's collections changed capacity between two moments. Snapshot walks the
 * world, its tree, bodies and islands through Fields, which asks Capacity for the slot count of
 * each field and adds it up under a readable key. Print then compares two such tables, so both
 * must come from the same world, taken before and after the frames in question.
 */
using System.Collections;
using System.Reflection;

namespace Quillmark.Bench;

/// <summary>
/// Where Jitter2's bytes go in a steady frame: the capacity of every collection it keeps (in the world, its tree,
/// each body and each island, pooled ones too), read by reflection before and after the measured frames; whatever
/// grew is what allocated. A probe for the bench only (<c>--jitter-growth</c>), never the game.
/// </summary>
internal static class JitterGrowth
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Dictionary<string, long> Snapshot(Jitter2.World world)
    {
        var d = new Dictionary<string, long>();
        Fields(world, "World", d);
        Fields(world.DynamicTree, "DynamicTree", d);
        // Bodies share islands, and a set by reference adds each island once however many bodies
        // point to it.
        var islands = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var body in world.RigidBodies)
        {
            Fields(body, "RigidBody (sum)", d);
            if (body.Island != null) islands.Add(body.Island);
        }
        // The pool is found by its field name; if that lookup yields nothing enumerable, the
        // pooled islands are simply left out.
        if (typeof(Jitter2.World).GetField("islandPool", All)?.GetValue(world) is IEnumerable pool)
            foreach (var i in pool) islands.Add(i);
        foreach (var i in islands) Fields(i, "Island (sum)", d);
        d["islands, pooled and in use"] = islands.Count;
        return d;
    }

    public static void Print(Dictionary<string, long> before, Dictionary<string, long> after)
    {
        bool any = false;
        foreach (var (k, v) in after)
        {
            // A key missing from the earlier table counts as 0, so a collection created in between
            // shows its full capacity.
            long b = before.GetValueOrDefault(k);
            if (v == b) continue;
            Console.WriteLine($"  Jitter2 grew: {k} {b} -> {v}");
            any = true;
        }
        if (!any) Console.WriteLine("  Jitter2 grew: nothing it keeps");
    }

    static void Fields(object owner, string where, Dictionary<string, long> d)
    {
        // Reflection does not return a base class's private fields from the derived type, so each
        // level is walked, and DeclaredOnly keeps inherited fields from being counted twice.
        for (var t = owner.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(All | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(owner);
                if (v == null) continue;
                long cap = Capacity(v);
                if (cap < 0) continue;
                string key = $"{where}.{f.Name}";
                // Owners of one kind share a key: two bodies whose lists hold 4 and 8 slots show
                // as 12.
                d[key] = d.GetValueOrDefault(key) + cap;
            }
    }

    /// <summary>Slots a collection holds (its arrays' lengths), or -1 for anything else.</summary>
    static long Capacity(object v)
    {
        if (v is Array a) return a.Length;
        var t = v.GetType();
        if (!t.IsGenericType && t.Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) != true) return -1;
        if (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) != true && t.Namespace?.StartsWith("Jitter2.DataStructures", StringComparison.Ordinal) != true
            && t.Namespace?.StartsWith("Jitter2.Collision", StringComparison.Ordinal) != true) return -1;
        // In this exact namespace only PairHashSet is measured; other types there are not treated
        // as collections.
        if (t.Namespace == "Jitter2.Collision" && t.Name != "PairHashSet") return -1;
        long n = 0;
        bool found = false;
        for (var tt = t; tt != null && tt != typeof(object); tt = tt.BaseType)
            foreach (var f in tt.GetFields(All | BindingFlags.DeclaredOnly))
            {
                var x = f.GetValue(v);
                // Array length is capacity, not item count: a List with 3 items in an 8-slot array
                // gives 8.
                if (x is Array arr) { n += arr.Length; found = true; }
                else if (x != null && f.FieldType.IsArray == false && f.FieldType.IsGenericType && f.FieldType.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) == true)
                {
                    long inner = Capacity(x);
                    if (inner >= 0) { n += inner; found = true; }
                }
            }
        // An empty array still counts as found and gives 0, which keeps an empty collection apart
        // from a type without arrays.
        return found ? n : -1;
    }
}

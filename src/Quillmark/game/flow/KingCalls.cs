using System.Reflection;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The flow's calls into the king and the zombies (the clear celebration, the revival, the knock-back), found
/// by name so the flow builds before those routines exist; a character without one is left as it is.
/// </summary>
internal static class KingCalls
{
    public static void StartClear(Player? king) => StartRoutine(king, "CoClear");

    public static void Alive(Player? king)
    {
        if (king == null) return;
        if (Find(king.GetType(), "Alive") is { } m) m.Invoke(king, null);
    }

    public static void Clash(Enemy? enemy) => StartRoutine(enemy, "CoClash");

    static void StartRoutine(MonoBehaviour? owner, string name)
    {
        if (owner is not { IsDestroyed: false }) return;
        if (Find(owner.GetType(), name)?.Invoke(owner, null) is IEnumerator<Wait?> routine) owner.StartTask(routine);
    }

    static MethodInfo? Find(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
}

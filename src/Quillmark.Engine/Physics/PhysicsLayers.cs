namespace Quillmark.Engine;

/// <summary>
/// The game's table of which layers meet, kept here as data so it is written in one place.
/// The game names these numbers with its own layer constants; the engine only knows the numbers:
/// 0 default, 8 stroke hit-test surface, 9 arena floor, 10 walls, 11 drawable arena surface, 15 king,
/// 16 zombies, 17 bullets, 18 placed traps, 19 soldiers, 20 dying objects, 21 water particles, 22 tear gas,
/// 23 bombs and blasts, 24 big zombies, 25 stroke objects, 31 event objects.
/// </summary>
public static class PhysicsLayers
{
    /// <summary>
    /// Pairs that meet; every other pair passes through. Trigger volumes report only layers they meet,
    /// so each volume's owner finds here the layers it tests.
    /// </summary>
    public static readonly (int a, int b)[] GamePairs =
    [
        // Default-layer objects stay solid against the world and its characters.
        (0, 0), (0, 9), (0, 10), (0, 15), (0, 16), (0, 18), (0, 19), (0, 20), (0, 23), (0, 24),
        // Zombies: the floor, walls, fences and traps, the king, each other.
        (16, 9), (16, 10), (16, 18), (16, 15), (16, 16), (16, 24),
        (24, 9), (24, 10), (24, 18), (24, 15), (24, 24),
        // Bullets hit living and dying zombies and nothing else.
        (17, 16), (17, 24), (17, 20),
        // Dying zombies and traps tumble on the floor and against walls.
        (20, 9), (20, 10),
        // The king, traps and soldiers stand on the floor and meet the walls.
        (15, 9), (15, 10), (18, 9), (18, 10), (19, 9), (19, 10),
        // Tear gas reports the zombies inside it.
        (22, 16), (22, 24),
        // Bombs land on whatever they can; a blast (same layer) reports zombies, traps and soldiers.
        (23, 9), (23, 10), (23, 11), (23, 15), (23, 16), (23, 18), (23, 19), (23, 20), (23, 23), (23, 24),
        // Water particles touch zombies and the arena.
        (21, 16), (21, 24), (21, 9), (21, 10),
        // Event objects report characters.
        (31, 15), (31, 16), (31, 24),
    ];

    /// <summary>A new table where exactly <see cref="GamePairs"/> meet.</summary>
    public static LayerCollisionMatrix GameDefault()
    {
        var m = new LayerCollisionMatrix();
        m.Clear();
        foreach (var (a, b) in GamePairs) m.Set(a, b, true);
        return m;
    }
}

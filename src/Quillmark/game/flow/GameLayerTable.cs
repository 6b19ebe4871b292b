using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// Which of the game's physics layers meet. Applied once at start-up as the table of every new physics world;
/// every pair not listed passes through. Trigger volumes report only layers they meet, so each volume's owner
/// finds here the layers it tests.
/// </summary>
public static class GameLayerTable
{
    const int DEFAULT = CommonDefines.OBJ_LAYER_DEFAULT;
    const int PLANE = CommonDefines.OBJ_LAYER_PLANE;
    const int WALL = CommonDefines.OBJ_LAYER_WALL;
    const int DRAW_AREA = CommonDefines.OBJ_LAYER_DRAW_AREA;
    const int PLAYER = CommonDefines.OBJ_LAYER_PLAYER;
    const int ENEMY = CommonDefines.OBJ_LAYER_ENEMY;
    const int BULLET = CommonDefines.OBJ_LAYER_PLAYER_BULLET;
    const int TRAP = CommonDefines.OBJ_LAYER_TRAP;
    const int SOLDIER = CommonDefines.OBJ_LAYER_SOLDIER;
    const int DEAD = CommonDefines.OBJ_LAYER_DEAD_OBJ;
    const int WATER = CommonDefines.OBJ_LAYER_PUSH_WATER;
    const int TEAR_GAS = CommonDefines.OBJ_LAYER_TEAR_GAS;
    const int BOMB = CommonDefines.OBJ_LAYER_BOMB;
    const int BIG_ENEMY = CommonDefines.OBJ_LAYER_BIG_ENEMY;
    const int EVENT = CommonDefines.OBJ_LAYER_EVENT;

    /// <summary>The pairs that meet.</summary>
    public static readonly (int a, int b)[] Pairs =
    [
        // Default-layer objects stay solid against the world and its characters.
        (DEFAULT, DEFAULT), (DEFAULT, PLANE), (DEFAULT, WALL), (DEFAULT, PLAYER), (DEFAULT, ENEMY), (DEFAULT, TRAP),
        (DEFAULT, SOLDIER), (DEFAULT, DEAD), (DEFAULT, BOMB), (DEFAULT, BIG_ENEMY),
        // Zombies: the floor, walls, fences and traps, the king, each other. Soldiers they pass.
        (ENEMY, PLANE), (ENEMY, WALL), (ENEMY, TRAP), (ENEMY, PLAYER), (ENEMY, ENEMY), (ENEMY, BIG_ENEMY),
        (BIG_ENEMY, PLANE), (BIG_ENEMY, WALL), (BIG_ENEMY, TRAP), (BIG_ENEMY, PLAYER), (BIG_ENEMY, BIG_ENEMY),
        // Bullets hit living and dying zombies and nothing else.
        (BULLET, ENEMY), (BULLET, BIG_ENEMY), (BULLET, DEAD),
        // Dying zombies tumble on the floor and against walls.
        (DEAD, PLANE), (DEAD, WALL),
        // The king, traps and soldiers stand on the floor and meet the walls.
        (PLAYER, PLANE), (PLAYER, WALL), (TRAP, PLANE), (TRAP, WALL), (SOLDIER, PLANE), (SOLDIER, WALL),
        // Tear gas reports the zombies inside it.
        (TEAR_GAS, ENEMY), (TEAR_GAS, BIG_ENEMY),
        // Bombs land on whatever they can; a blast (same layer) reports zombies, traps and soldiers.
        (BOMB, PLANE), (BOMB, WALL), (BOMB, DRAW_AREA), (BOMB, PLAYER), (BOMB, ENEMY), (BOMB, TRAP), (BOMB, SOLDIER),
        (BOMB, DEAD), (BOMB, BOMB), (BOMB, BIG_ENEMY),
        // Water particles touch zombies and the arena.
        (WATER, ENEMY), (WATER, BIG_ENEMY), (WATER, PLANE), (WATER, WALL),
        // Event objects report characters.
        (EVENT, PLAYER), (EVENT, ENEMY), (EVENT, BIG_ENEMY),
    ];

    /// <summary>
    /// What a zombie's reach and blow volumes report: the king and traps, the only layers its strike acts on
    /// (<c>Enemy.OnTriggerEnter</c>). Nobody else listens for a zombie's volumes, so their overlaps with the
    /// rest of the crowd are not looked for at all.
    /// </summary>
    public const int ZOMBIE_STRIKE_REPORTS = (1 << PLAYER) | (1 << TRAP);

    /// <summary>A new table where exactly <see cref="Pairs"/> meet.</summary>
    public static LayerCollisionMatrix Build()
    {
        var m = new LayerCollisionMatrix();
        m.Clear();
        foreach (var (a, b) in Pairs) m.Set(a, b, true);
        return m;
    }

    /// <summary>Makes this the table of every physics world made from now on.</summary>
    public static void Apply() => PhysicsWorld.defaultLayerCollisionMatrix = Build();
}

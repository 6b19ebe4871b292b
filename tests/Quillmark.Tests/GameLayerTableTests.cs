/*
 * Checks that a physics world obtained after the game registers answers with the game's own
 * collision pairs. Each row is looked up in both argument orders, so the table has to be
 * symmetric.
 */
using Quillmark.Engine;
using Xunit;
using static Quillmark.CommonDefines;

namespace Quillmark.Tests;

public sealed class GameLayerTableTests : GameTestBase
{
    [Theory]
    [InlineData(OBJ_LAYER_ENEMY, OBJ_LAYER_ENEMY, true)]
    [InlineData(OBJ_LAYER_ENEMY, OBJ_LAYER_PLANE, true)]
    [InlineData(OBJ_LAYER_ENEMY, OBJ_LAYER_WALL, true)]
    [InlineData(OBJ_LAYER_ENEMY, OBJ_LAYER_SOLDIER, false)]
    [InlineData(OBJ_LAYER_PLAYER_BULLET, OBJ_LAYER_ENEMY, true)]
    [InlineData(OBJ_LAYER_PLAYER_BULLET, OBJ_LAYER_DEAD_OBJ, true)]
    [InlineData(OBJ_LAYER_PLAYER_BULLET, OBJ_LAYER_WALL, false)]
    [InlineData(OBJ_LAYER_TRAP, OBJ_LAYER_ENEMY, true)]
    [InlineData(OBJ_LAYER_BOMB, OBJ_LAYER_BOMB, true)]
    [InlineData(OBJ_LAYER_LINE, OBJ_LAYER_ENEMY, false)]
    public void Worlds_made_after_the_game_registers_use_its_layer_table(int a, int b, bool meet)
    {
        // Register comes before Get because the claim covers worlds made once the game's table is
        // in place.
        QuillmarkGame.Register();
        var world = PhysicsWorld.Get();
        Assert.Equal(meet, world.layerCollisionMatrix.Meets(a, b));
        Assert.Equal(meet, world.layerCollisionMatrix.Meets(b, a));
    }
}

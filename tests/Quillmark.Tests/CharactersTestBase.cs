using System.Numerics;
using System.Reflection;
using Quillmark.Engine;

namespace Quillmark.Tests;

/// <summary>
/// A small arena for the characters: a floor, the game in its Game phase with soldiers allowed to shoot,
/// a stage manager with its containers, the king at the origin and the real templates.
/// </summary>
public abstract class CharactersTestBase : GameTestBase
{
    protected CharactersTestBase()
    {
        Physics.layerCollisionMatrix = GameLayerTable.Build();
        CharacterTemplates.Register();
        Floor = new GameObject("Floor") { layer = CommonDefines.OBJ_LAYER_PLANE };
        Floor.transform.position = new Vector3(0f, -0.5f, 0f);
        Floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        Game = new GameObject("GameManager").AddComponent<GameManager>();
        Game.m_tempTransform = new GameObject("Bullets").transform;
        Stage = new GameObject("StageManager").AddComponent<StageManager>();
        Stage.m_enemyTransform = new GameObject("Enemies").transform;
        Stage.m_tempTransform = new GameObject("Gimmicks").transform;
        King = Spawn<Player>(TemplateNames.KING, Vector3.Zero, null);
        Stage.m_player = King;
        Step();
    }

    protected GameObject Floor { get; }
    protected GameManager Game { get; }
    protected StageManager Stage { get; }
    protected Player King { get; }

    protected void Play(bool attack = true)
    {
        Game.MoveSequence(GameManager.Sequence.Game);
        SetAttackAuth(attack);
    }

    /// <summary>The flow sets this when the waves run; the characters only read it.</summary>
    protected void SetAttackAuth(bool value) =>
        typeof(GameManager).GetField("m_attackAuth", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(Game, value);

    protected T Spawn<T>(string template, Vector3 position, Transform? parent, float yaw = 0f) where T : Component
    {
        var go = GameObject.Instantiate(Template.Find(template)!, parent);
        go.transform.position = position;
        go.transform.rotation = EulerMath.FromEuler(0f, yaw, 0f);
        return go.GetComponent<T>()!;
    }

    /// <summary>A zombie under the enemy container, facing the king (toward −z) as waves place them.</summary>
    protected Enemy Zombie(Vector3 position, bool big = false) =>
        Spawn<Enemy>(big ? TemplateNames.BIG_ZOMBIE : TemplateNames.ZOMBIE, position, Stage.EnemyTransform, 180f);

    protected static int State(CharObj c) => c.m_animator!.GetInteger("State");

    protected void Seconds(float s) => Host.StepSeconds(s);
}

using Quillmark.Engine;

namespace Quillmark;

/// <summary>The zombie: walks at the king, strikes what comes within reach, dies in two seconds.</summary>
public partial class Enemy : CharObj
{
    public enum EnemyType { Normal = 0, AmericanFootball = 1, Ghost = 2, Boss = 3 }

    public enum EnumEnemyAnimationType { Idle = 0, Walk = 1, Run = 2, Stun = 3, Dead = 4, Attack = 5, Victory = 6 }

    public EnemyType m_enemyType = EnemyType.Normal;
    public float MOVE_SPEED = 2f;
    public int m_damage = 1;
    public bool m_isClash;
    public bool m_bMove = true;

    public EnemyType enemyType => m_enemyType;
    public float moveSpeed { get => MOVE_SPEED; set => MOVE_SPEED = value; }
    public int damage => m_damage;
    public bool isClash { get => m_isClash; set => m_isClash = value; }
    public bool bMove { get => m_bMove; set => m_bMove = value; }
}

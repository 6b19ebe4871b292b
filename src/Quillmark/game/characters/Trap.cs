using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Everything a stroke builds: gives the gimmick its price and its own damage rule.</summary>
public class Trap : CharObj
{
    public int m_price = 100;

    public int price => m_price;

    /// <summary>Traps have no invincibility and no minimum of one point.</summary>
    public override void Damage(int attack, Vector3 position)
    {
        _ = position;
        if (m_hp <= 0) return;
        m_hp -= attack;
    }
}

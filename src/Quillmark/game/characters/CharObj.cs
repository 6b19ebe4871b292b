using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The base of everything in the arena with hit points: the king, zombies, soldiers and traps. Shows one
/// model variant for the stage's model type and holds the damage rule every attacker uses.
/// </summary>
public class CharObj : MonoBehaviour
{
    public GameObject[] m_modelDatas = [];
    public int m_hp = 1;
    public int m_defence = 3;
    public bool m_isInvincible;
    public bool m_isAudio = true;
    public Collider? m_collider;

    public int hp { get => m_hp; set => m_hp = value; }
    public int defence { get => m_defence; set => m_defence = value; }
    public bool isInvincible { get => m_isInvincible; set => m_isInvincible = value; }
    public bool isAudio { get => m_isAudio; set => m_isAudio = value; }
    public Animator? m_animator { get; set; }
    public Rigidbody? m_rigidbody { get; set; }

    /// <summary>The variant shown, once set up.</summary>
    public GameObject? model { get; private set; }

    protected override void Start() => Setup();

    /// <summary>First-run set-up: show the model of the stage's type and find animator, body and collider.</summary>
    protected virtual void Setup()
    {
        if (m_modelDatas.Length == 0) return;
        foreach (var m in m_modelDatas) m.SetActive(false);
        int index = (int)(StageManager.Instance?.enumModelType ?? StageManager.EnumModelType.Normal);
        if (index < 0 || index >= m_modelDatas.Length) index = 0;
        model = m_modelDatas[index];
        model.SetActive(true);
        CastPalette.Apply(this);
        m_animator = model.GetComponentInChildren<Animator>();
        m_rigidbody = GetComponent<Rigidbody>();
        m_collider = GetComponent<Collider>();
    }

    /// <summary>The base damage rule: nothing while invincible, at least one point per blow.</summary>
    public virtual void Damage(int attack, Vector3 position)
    {
        if (m_isInvincible) return;
        bool alive = m_hp > 0;
        // Two blows in one moment must not leave a fallen character below zero.
        m_hp = System.Math.Max(0, m_hp - System.Math.Max(attack, 1));
        if (alive) Hurt(position);
        if (m_hp <= 0) Die(position);
    }

    public virtual void Die(Vector3 position)
    {
        _ = position;
        Destroy(gameObject);
    }

    /// <summary>Shows that a blow landed; each kind adds its own sound.</summary>
    protected virtual void Hurt(Vector3 position)
    {
        _ = position;
        GetComponent<HitFlash>()?.Flash(HitFlash.Kind.Hit);
    }
}

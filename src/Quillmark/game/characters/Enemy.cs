using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The zombie: walks at the king, strikes what comes within reach, dies in two seconds.</summary>
public partial class Enemy : CharObj
{
    public enum EnemyType { Normal = 0, AmericanFootball = 1, Ghost = 2, Boss = 3 }

    public enum EnumEnemyAnimationType { Idle = 0, Walk = 1, Run = 2, Stun = 3, Dead = 4, Attack = 5, Victory = 6 }

    public const string STATE = "State";
    const string ATTACK_STATE = nameof(EnumEnemyAnimationType.Attack);

    public EnemyType m_enemyType = EnemyType.Normal;
    public float MOVE_SPEED = 2f;
    public int m_damage = 1;
    public bool m_isClash;
    public bool m_bMove = true;
    public Collider? m_attackSearchCollider;
    public Collider? m_attackCollider;
    public ParticleSystem? m_attackEffect;
    /// <summary>Dust thrown up when the zombie drops dead.</summary>
    public ParticleSystem? m_deathEffect;
    /// <summary>Linear drag while walking; a thrown zombie flies freely.</summary>
    public float m_walkDrag = 1f;

    public EnemyType enemyType => m_enemyType;
    public float moveSpeed { get => MOVE_SPEED; set => MOVE_SPEED = value; }
    public int damage => m_damage;
    public bool isClash { get => m_isClash; set => m_isClash = value; }
    public bool bMove { get => m_bMove; set => m_bMove = value; }

    FrameTask? m_coDeath, m_coClashCheck, m_coClash;
    static readonly WaitForSeconds s_twoSeconds = new(2f);

    /// <summary>Whether the death task has started.</summary>
    public bool isDying => m_coDeath != null;

    /// <summary>
    /// Every zombie that exists, kept by the zombies themselves (from creation to destruction), so that the
    /// soldiers' search reads a list rather than every child's components each frame.
    /// </summary>
    internal static readonly List<Enemy> s_all = new(512);
    /// <summary>Each zombie's transform, slot for slot with <see cref="s_all"/>: the search reads it without the zombie.</summary>
    internal static readonly List<Transform> s_allTransforms = new(512);
    int m_allSlot = -1;

    protected override void Awake()
    {
        if (m_allSlot >= 0) return;
        m_allSlot = s_all.Count;
        s_all.Add(this);
        s_allTransforms.Add(transform);
    }

    protected override void OnDestroy()
    {
        int slot = m_allSlot;
        if (slot < 0) return;
        int last = s_all.Count - 1;
        if (slot != last)
        {
            s_all[slot] = s_all[last];
            s_allTransforms[slot] = s_allTransforms[last];
            s_all[slot].m_allSlot = slot;
        }
        s_all.RemoveAt(last);
        s_allTransforms.RemoveAt(last);
        m_allSlot = -1;
    }

    protected override void Setup()
    {
        base.Setup();
        SetState(EnumEnemyAnimationType.Walk);
        if (m_attackCollider != null) m_attackCollider.enabled = false;
        if (m_rigidbody != null) m_rigidbody.drag = m_walkDrag;
    }

    void SetState(EnumEnemyAnimationType s) => m_animator?.SetInteger(STATE, (int)s);

    protected override void Update()
    {
        Move();
        if (transform.position.Y < -5f) Die(transform.position);
    }

    /// <summary>One walking step straight at the king.</summary>
    public virtual void Move()
    {
        if (!CharacterKit.IsSequence(GameManager.Sequence.Game)) return;
        if (m_isClash || !m_bMove) return;
        if (m_collider == null || !m_collider.enabled || m_hp <= 0) return;
        var king = StageManager.Instance?.player;
        if (king == null || king.IsDestroyed || king.hp <= 0 || king.isClashReturn) return;
        if (CharacterKit.IsPlayingState(m_animator, 0, ATTACK_STATE)) return;
        SetRotate(king.gameObject);
        // Walking on after a strike: the legs should move again (a cheering zombie keeps cheering).
        if (m_animator != null && m_animator.GetInteger(STATE) == (int)EnumEnemyAnimationType.Idle) SetState(EnumEnemyAnimationType.Walk);
        if (m_rigidbody != null)
            m_rigidbody.MovePosition(m_rigidbody.position + transform.forward * (MOVE_SPEED * Time.deltaTime));
    }

    /// <summary>Faces the object about the vertical axis, unless the zombie is being thrown.</summary>
    public void SetRotate(GameObject target)
    {
        if (m_isClash) return;
        var p = target.transform.position;
        var t = transform;
        var me = t.position;
        t.LookAt(new Vector3(p.X, me.Y, p.Z));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (m_hp <= 0 || other.IsDestroyed) return;
        var go = other.gameObject;
        if (!CharacterKit.IsLayer(go, CommonDefines.OBJ_LAYER_PLAYER, CommonDefines.OBJ_LAYER_TRAP)) return;
        if (CharacterKit.IsPlayingState(m_animator, 0, ATTACK_STATE))
        {
            var target = go.GetComponentInParent<CharObj>();
            if (target == null || target == this) return;
            target.Damage(m_damage, transform.position);
            return;
        }
        // The target has come within reach: strike.
        SetState(EnumEnemyAnimationType.Attack);
        if (m_attackSearchCollider != null) m_attackSearchCollider.enabled = false;
    }

    /// <summary>The strike's hit frame: open the hit volume.</summary>
    public void AttackStart()
    {
        if (m_hp <= 0 || m_coDeath != null) return;
        if (m_attackCollider != null) m_attackCollider.enabled = true;
        m_attackEffect?.Play();
        bool big = gameObject.layer == CommonDefines.OBJ_LAYER_BIG_ENEMY;
        CharacterKit.Sound(AudioController.SoundType.ZombieStrike, big ? 0.8f : 0.5f, big ? 0.75f : 1f);
    }

    /// <summary>The strike's end: reach again, so a target still in reach is struck once more.</summary>
    public void AttackEnd()
    {
        if (m_hp <= 0 || m_coDeath != null || m_animator == null || m_animator.GetInteger(STATE) == (int)EnumEnemyAnimationType.Victory) return;
        if (m_attackCollider != null) m_attackCollider.enabled = false;
        SetState(EnumEnemyAnimationType.Idle);
        // The strike clip ends on the rest pose; leaving it now means the next reach report starts a new
        // strike instead of counting as a blow of the one that just ended.
        if (m_animator.GetCurrentAnimatorStateInfo(0).IsName(ATTACK_STATE)) m_animator.Play(nameof(EnumEnemyAnimationType.Idle));
        if (m_attackSearchCollider != null) m_attackSearchCollider.enabled = true;
    }

    public override void Die(Vector3 position)
    {
        _ = position;
        if (isFrozen)
        {
            SetFrozen(false);
            enabled = false; // the gas still holds the body; only the fall plays
        }
        m_coDeath ??= StartTask(CoDeath());
    }

    IEnumerator<Wait?> CoDeath()
    {
        if (gameObject.layer != CommonDefines.OBJ_LAYER_ENEMY)
            CharacterKit.Sound(AudioController.SoundType.ZombiEnd2, 1f, 0.9f);
        else
            CharacterKit.Sound(AudioController.SoundType.ZombiEnd1, 0.45f, 1.1f);
        SetState(EnumEnemyAnimationType.Dead);
        gameObject.layer = CommonDefines.OBJ_LAYER_DEAD_OBJ;
        if (m_attackCollider != null) m_attackCollider.enabled = false;
        if (m_attackSearchCollider != null) m_attackSearchCollider.enabled = false;
        m_deathEffect?.Play();
        yield return s_twoSeconds;
        m_coDeath = null;
        Destroy(gameObject);
    }

    /// <summary>The ice shell shown while tear gas holds the zombie.</summary>
    public GameObject? m_frost;

    /// <summary>Whether tear gas holds the zombie now (its ice shows and its pose stops).</summary>
    public bool isFrozen { get; private set; }

    /// <summary>
    /// Held by tear gas or let go: the zombie stops walking and an ice shell shows, for exactly as long as
    /// the gas holds it. A zombie that dies meanwhile thaws so its fall reads.
    /// </summary>
    public void SetFrozen(bool on)
    {
        if (on && (m_hp <= 0 || isDying)) return;
        if (on == isFrozen) return;
        isFrozen = on;
        enabled = !on;
        m_frost?.SetActive(on);
    }

    /// <summary>Stun on or off; a dead zombie is left alone.</summary>
    public void SetStun(bool enable)
    {
        if (m_hp <= 0) return;
        m_bMove = !enable;
        SetState(enable ? EnumEnemyAnimationType.Stun : EnumEnemyAnimationType.Walk);
        if (enable) GetComponent<HitFlash>()?.Flash(HitFlash.Kind.Stun, 0.25f);
    }

    /// <summary>An explosion throws the zombie: it may tumble and fly until it lands.</summary>
    public void SetClash()
    {
        m_isClash = true;
        if (m_rigidbody != null)
        {
            m_rigidbody.constraints = RigidbodyConstraints.None;
            m_rigidbody.drag = 0.1f;
            // A tumble that reads from the camera: the throw spins it a little.
            m_rigidbody.angularVelocity = new Vector3(4f, 0f, 2f);
        }
        m_coClashCheck ??= StartTask(CoClashCheck());
    }

    IEnumerator<Wait?> CoClashCheck()
    {
        yield return s_twoSeconds;
        while (m_isClash && MathF.Abs(m_rigidbody?.velocity.Y ?? 0f) > 0.3f) yield return null;
        if (m_isClash) ResetClash();
        m_coClashCheck = null;
    }

    /// <summary>End of a throw: upright on the floor, walking again from the next frame.</summary>
    public void ResetClash()
    {
        if (m_rigidbody != null)
        {
            m_rigidbody.velocity = Vector3.Zero;
            m_rigidbody.angularVelocity = Vector3.Zero;
        }
        var local = transform.localPosition;
        transform.localPosition = new Vector3(local.X, 0f, local.Z);
        transform.localRotation = EulerMath.FromEuler(0f, 180f, 0f);
        if (m_rigidbody != null)
        {
            m_rigidbody.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            m_rigidbody.drag = m_walkDrag;
        }
        m_isClash = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!m_isClash || collision.gameObject.layer != CommonDefines.OBJ_LAYER_PLANE) return;
        if ((m_rigidbody?.velocity.Y ?? 0f) <= 0f) ResetClash();
    }

    /// <summary>The continue's push-back away from the king.</summary>
    public void SetContinueClash() => m_coClash = StartTask(CoClash());

    public IEnumerator<Wait?> CoClash()
    {
        m_isClash = true;
        yield return null;
        var king = StageManager.Instance?.player;
        if (m_rigidbody != null && king != null)
            m_rigidbody.AddExplosionForce(15f, king.transform.position, 0f, 0.5f, ForceMode.VelocityChange);
        m_isClash = false;
        m_coClash = null;
    }

    protected override void OnParticleCollision(GameObject other)
    {
        if (other.layer != CommonDefines.OBJ_LAYER_PUSH_WATER || m_rigidbody == null) return;
        float power = GameManager.Instance?.water_power ?? 0f;
        m_rigidbody.AddForce((transform.position - other.transform.position) * power, ForceMode.Force);
    }

    /// <summary>The king has fallen: cheer.</summary>
    public void Victory() => SetState(EnumEnemyAnimationType.Victory);
}

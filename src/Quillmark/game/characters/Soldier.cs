using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>A placed gunner: turns toward the nearest living zombie in range and fires at a steady cadence.</summary>
public sealed class Soldier : CharObj
{
    public Template? m_bullet;
    public Transform? m_shotPoint;
    public float ATTACK_RANGE = 40f;
    public float ATTACK_TIME = 0.1f;
    public int m_attack = 3;
    public float m_turnSpeed = 30f;
    public float m_time;
    public bool m_isClash;
    public EventStatus? m_eventStatus;
    /// <summary>The flash at the muzzle, played with every shot.</summary>
    public ParticleSystem? m_muzzleFlash;

    public int attack { get => m_attack; set => m_attack = value; }
    public bool isClash { get => m_isClash; set => m_isClash = value; }
    public EventStatus? eventStatus => m_eventStatus;

    FrameTask? m_coDie;

    protected override void Setup()
    {
        base.Setup();
        m_time = ATTACK_TIME;
        // Shots that miss fly their whole life: have that many ready now, so firing never builds one.
        if (m_bullet is { pooled: true })
        {
            var shot = m_bullet.GetComponent<Bullet>();
            int count = (int)MathF.Ceiling((shot?.LIFE_LIMMIT ?? 2f) / MathF.Max(ATTACK_TIME, 0.01f)) + 1;
            TemplatePool.Prewarm(m_bullet, count);
            // A spark lives far shorter than a shot, so as many sparks as shots is room enough.
            if (shot?.m_hitEffect != null) TemplatePool.Prewarm(shot.m_hitEffect, count);
        }
    }

    protected override void Update()
    {
        if (m_hp <= 0 || !CharacterKit.IsSequence(GameManager.Sequence.Game)) return;
        var king = StageManager.Instance?.player;
        if (king == null || king.hp <= 0) return;
        if (m_isClash) { Clash(); return; }
        var target = GetAttackTarget();
        float dt = Time.deltaTime;
        if (target != null && GameManager.Instance!.attackAuth)
        {
            var wanted = CharacterKit.FlatLook(target.transform.position - transform.position);
            float angle = QuaternionMath.Angle(transform.localRotation, wanted);
            transform.localRotation = QuaternionMath.RotateTowards(transform.localRotation, wanted, m_turnSpeed * dt);
            if (m_time <= 0f && angle <= m_turnSpeed)
            {
                Attack(target);
                m_time += ATTACK_TIME;
            }
        }
        if (m_time > 0f) m_time -= dt;
    }

    /// <summary>The nearest living zombie within range; on a tie the later child of the enemy container.</summary>
    public GameObject? GetAttackTarget()
    {
        var container = StageManager.Instance?.EnemyTransform;
        if (container == null) return null;
        var me = transform.position;
        float best = ATTACK_RANGE;
        // Squared distances sort out the clearly farther ones; the few within a hair of the best take the
        // same square root as ever, so the choice is exactly the one a walk of the children makes.
        float bestSq = best * best * (1f + 1e-5f);
        Enemy? found = null;
        var all = Enemy.s_all;
        var transforms = Enemy.s_allTransforms;
        // Nothing moves during the walk: the container is brought up to date once, not from every zombie, and a
        // zombie's own object is looked at only when it is near (the tests are filters: their order changes nothing).
        container.BeginChildWalk();
        for (int i = 0; i < transforms.Count; i++)
        {
            var t = transforms[i];
            if (t.parent != container) continue;
            var p = container.ChildPosition(t);
            float sq = Vector3.DistanceSquared(me, p);
            if (sq > bestSq) continue;
            var e = all[i];
            if (e.m_hp <= 0) continue;
            float d = MathF.Sqrt(sq);
            if (d > best) continue;
            // The list is in no particular order: on an exact tie the later child wins, as in the children.
            if (d == best && found != null && t.GetSiblingIndex() < found.transform.GetSiblingIndex()) continue;
            best = d;
            bestSq = sq * (1f + 1e-5f);
            found = e;
        }
        return found?.gameObject;
    }

    /// <summary>Fires one bullet at the centre of the target's collider.</summary>
    public void Attack(GameObject target)
    {
        if (m_hp <= 0) return;
        if (m_isAudio) AudioController.Instance?.PlayOneShotBullet(AudioController.SoundType.Bullet1, 0.4f, 1f);
        m_animator?.SetTrigger("Shot");
        m_muzzleFlash?.Play();
        if (m_bullet == null) return;
        var from = m_shotPoint != null ? m_shotPoint.position : transform.position + Vector3.UnitY;
        var go = Instantiate(m_bullet, from, Quaternion.Identity, GameManager.Instance?.tempTransform);
        var bullet = go.GetComponent<Bullet>();
        if (bullet != null) bullet.damage = m_attack;
        var col = target.GetComponent<Collider>();
        var aim = col != null ? col.bounds.center : target.transform.position;
        aim.X += GameRandom.Range(-0.02f, 0.02f);
        aim.Y += GameRandom.Range(-0.02f, 0.02f);
        go.transform.LookAt(aim);
    }

    public void ChangeAttack(int value) => m_attack = System.Math.Max(m_attack + value, 1);

    public void ChangeDefence(int value) => m_defence = System.Math.Max(m_defence + value, 1);

    public override void Die(Vector3 position)
    {
        _ = position;
        m_coDie ??= StartTask(CoDie());
    }

    public IEnumerator<Wait?> CoDie()
    {
        m_animator?.SetTrigger("Death");
        CharacterKit.Sound(AudioController.SoundType.Break, 0.6f, 1.3f);
        yield return null;
        while (m_animator != null && m_animator.isActiveAndEnabled && !m_animator.GetCurrentAnimatorStateInfo(0).IsName("Destroy"))
            yield return null;
        m_coDie = null;
        Destroy(gameObject);
    }

    public void PlayEventStatusAudio() => m_eventStatus?.PlayAudio();

    /// <summary>One frame of a knock-back: left to the physics until it has come to rest vertically.</summary>
    public void Clash()
    {
        if (m_rigidbody == null || m_rigidbody.velocity.Y != 0f) return;
        transform.localEulerAngles = Vector3.Zero;
        m_rigidbody.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        m_isClash = false;
    }
}

using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Everything a stroke builds: gives the gimmick its price and its own damage rule.</summary>
public class Trap : CharObj
{
    public int m_price = 100;
    /// <summary>Splinters thrown when the trap breaks.</summary>
    public ParticleSystem? m_breakEffect;

    public int price => m_price;

    FrameTask? m_coDestroy;
    FrameTask? m_coDead;

    /// <summary>Whether the trap has been broken and is on its way out.</summary>
    public bool isBroken => m_coDead != null;

    /// <summary>Traps have no invincibility and no minimum of one point.</summary>
    public override void Damage(int attack, Vector3 position)
    {
        if (m_hp <= 0) return;
        m_hp -= attack;
        if (attack > 0)
        {
            GetComponent<HitFlash>()?.Flash(HitFlash.Kind.Hit);
            CharacterKit.Sound(AudioController.SoundType.Hit, 0.5f, 0.8f);
        }
        if (m_hp <= 0) m_coDead ??= StartTask(Dead(position, 2f));
    }

    /// <summary>Broken: knocked away from the blow, tumbling for a while, then gone.</summary>
    public virtual IEnumerator<Wait?> Dead(Vector3 position, float time)
    {
        gameObject.layer = CommonDefines.OBJ_LAYER_DEAD_OBJ;
        if (m_rigidbody != null)
        {
            m_rigidbody.isKinematic = false;
            m_rigidbody.constraints = RigidbodyConstraints.None;
            m_rigidbody.AddExplosionForce(5f, position, 0f, -0.5f, ForceMode.VelocityChange);
        }
        m_breakEffect?.Play();
        CharacterKit.Sound(AudioController.SoundType.Break, 0.9f, 1f);
        yield return new WaitForSeconds(time);
        Destroy(gameObject);
    }

    public void TimeDestroy(float time) => m_coDestroy ??= StartTask(CoDestroy(time));

    IEnumerator<Wait?> CoDestroy(float time)
    {
        gameObject.layer = CommonDefines.OBJ_LAYER_DEAD_OBJ;
        yield return new WaitForSeconds(time);
        m_coDestroy = null;
        Destroy(gameObject);
    }

    /// <summary>Removes the gimmick after its lifetime, shrinking it away over the last moment.</summary>
    protected IEnumerator<Wait?> CoLifetime(float seconds, Action? atEnd = null)
    {
        const float shrink = 0.25f;
        if (seconds > shrink) yield return new WaitForSeconds(seconds - shrink);
        atEnd?.Invoke();
        var start = transform.localScale;
        float t = 0f;
        while (t < shrink && seconds > shrink)
        {
            t += Time.deltaTime;
            transform.localScale = start * MathF.Max(0.05f, 1f - t / shrink);
            yield return null;
        }
        Destroy(gameObject);
    }
}

/// <summary>A solid obstacle that zombies strike until it breaks.</summary>
public sealed class Fence : Trap
{
}

/// <summary>The soldier gimmick's price and lifetime.</summary>
public sealed class TrapSoldier : Trap
{
    public float m_destroyTime = 3f;
    float m_born = -1f;

    /// <summary>Seconds until the soldier goes (its whole lifetime before it starts).</summary>
    public float timeLeft => m_born < 0f ? m_destroyTime : MathF.Max(0f, m_destroyTime - (Time.time - m_born));

    protected override void Setup()
    {
        base.Setup();
        m_born = Time.time;
        if (m_destroyTime > 0f) StartTask(CoLifetime(m_destroyTime));
    }
}

/// <summary>Sprays water for a few seconds, pushing ordinary zombies away.</summary>
public sealed class FireHydrant : Trap
{
    public const float DESTROY_TIME = 3.0f;
    public const float WATER_FORCE = 7500.0f;
    public const float EXPLOSION_RADIUS = 30.0f;
    public ParticleSystem? m_spray;

    protected override void Setup()
    {
        base.Setup();
        m_spray?.Play();
        CharacterKit.Sound(AudioController.SoundType.Water, 0.7f, 1f);
        StartTask(CoLifetime(DESTROY_TIME, StopSpray));
    }

    void StopSpray() => m_spray?.Stop();

    protected override void OnTriggerStay(Collider other)
    {
        if (other.isTrigger || other.gameObject.layer != CommonDefines.OBJ_LAYER_ENEMY) return;
        var enemy = CharacterKit.Owner<Enemy>(other);
        var rb = enemy?.m_rigidbody;
        if (rb == null) return;
        var me = transform.position;
        var centre = new Vector3(me.X, other.transform.position.Y, me.Z);
        rb.AddExplosionForce(WATER_FORCE * Time.fixedDeltaTime, centre, EXPLOSION_RADIUS, 0f, ForceMode.Force);
    }
}

/// <summary>Holds the ordinary zombies inside its cloud still until it clears.</summary>
public class TearGas : Trap
{
    public float m_destroyTime = 3f;
    public readonly List<Enemy> m_enemyList = new();

    protected virtual AudioController.SoundType StartSound => AudioController.SoundType.Gas;

    protected override void Setup()
    {
        base.Setup();
        CharacterKit.Sound(StartSound, 0.8f, 1f);
        StartTask(CoGas());
    }

    IEnumerator<Wait?> CoGas()
    {
        yield return new WaitForSeconds(m_destroyTime);
        foreach (var e in m_enemyList)
            if (e != null && !e.IsDestroyed)
            {
                e.SetFrozen(false);
                e.enabled = true;
            }
        m_enemyList.Clear();
        Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.isTrigger || other.gameObject.layer != CommonDefines.OBJ_LAYER_ENEMY) return;
        var enemy = CharacterKit.Owner<Enemy>(other);
        if (enemy == null) return;
        enemy.enabled = false;
        enemy.SetFrozen(true);
        // A zombie pushed out and back in is still held once: the list would grow for as long as the cloud stays.
        if (!m_enemyList.Contains(enemy)) m_enemyList.Add(enemy);
        enemy.GetComponent<HitFlash>()?.Flash(HitFlash.Kind.Freeze, 0.3f);
    }
}

/// <summary>Like tear gas, with a crackle of sparks.</summary>
public sealed class ElectricShock : TearGas
{
    protected override AudioController.SoundType StartSound => AudioController.SoundType.Shock;
}

/// <summary>Stuns every zombie that walks into its flash, big ones too, for its lifetime.</summary>
public sealed class StunGrenade : Trap
{
    public float m_destroyTime = 5f;
    public readonly List<Enemy> m_enemyList = new();
    static readonly WaitForSeconds s_oneSecond = new(1f);

    protected override void Setup()
    {
        base.Setup();
        if (m_destroyTime < 1f) m_destroyTime = 1f;
        CharacterKit.Sound(AudioController.SoundType.Stun, 0.9f, 1f);
        StartTask(CoStun());
    }

    IEnumerator<Wait?> CoStun()
    {
        yield return s_oneSecond;
        yield return new WaitForSeconds(m_destroyTime - 1f);
        foreach (var e in m_enemyList)
            if (e != null && !e.IsDestroyed) e.SetStun(false);
        m_enemyList.Clear();
        Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.isTrigger || !CharacterKit.IsLayer(other.gameObject, CommonDefines.OBJ_LAYER_ENEMY, CommonDefines.OBJ_LAYER_BIG_ENEMY)) return;
        var enemy = CharacterKit.Owner<Enemy>(other);
        if (enemy == null) return;
        enemy.SetStun(true);
        m_enemyList.Add(enemy);
    }
}

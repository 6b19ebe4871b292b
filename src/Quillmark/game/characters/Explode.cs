using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>A bomb's blast: throws and hurts the zombies it reaches, and hurts traps and soldiers too.</summary>
public sealed class Explode : MonoBehaviour
{
    public float m_destroyTime = 1f;
    public int m_damage = 10;
    public Vector3 m_force = new(10f, 10f, 10f);
    /// <summary>The fireball that swells and fades while the blast lasts.</summary>
    public Transform? m_fireball;

    readonly List<GameObject> m_handled = new();
    float m_age;
    Vector3 m_fireballScale;

    protected override void Start()
    {
        Destroy(gameObject, m_destroyTime);
        if (m_fireball != null) m_fireballScale = m_fireball.localScale;
        CharacterKit.Sound(AudioController.SoundType.Blast, 1f, 1f);
    }

    protected override void Update()
    {
        if (m_fireball == null) return;
        m_age += Time.deltaTime;
        float k = Mathf.Clamp01(m_age / MathF.Max(0.05f, m_destroyTime * 0.6f));
        float s = k < 1f ? 0.3f + 1.2f * MathF.Sqrt(k) : MathF.Max(0f, 1.5f - (m_age - m_destroyTime * 0.6f) * 4f);
        m_fireball.localScale = m_fireballScale * s;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.isTrigger) return;
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        if (m_handled.Contains(go)) return;
        m_handled.Add(go);
        if (CharacterKit.IsLayer(go, CommonDefines.OBJ_LAYER_ENEMY, CommonDefines.OBJ_LAYER_BIG_ENEMY))
        {
            var enemy = go.GetComponent<Enemy>();
            if (enemy != null) Throw(enemy);
        }
        else if (CharacterKit.IsLayer(go, CommonDefines.OBJ_LAYER_TRAP, CommonDefines.OBJ_LAYER_SOLDIER))
        {
            go.GetComponent<CharObj>()?.Damage(m_damage, transform.position);
        }
    }

    /// <summary>Throws the zombie straight away from the blast; a survivor flies half as far.</summary>
    public void Throw(Enemy enemy)
    {
        if (enemy.isClash) return;
        var me = transform.position;
        var d = enemy.transform.position - me;
        float angle = MathF.Atan2(d.X, d.Z);
        float r = MathF.Max(new Vector2(d.X, d.Z).Length(), 1f);
        var v = ThrowVector(angle, r, enemy.transform.localScale.Y, m_force);
        enemy.Damage(m_damage, me);
        enemy.SetClash();
        if (enemy.hp > 0) v *= 0.5f;
        enemy.m_rigidbody?.AddForce(v, ForceMode.VelocityChange);
    }

    /// <summary>Horizontal throw grows with the distance, the upward throw shrinks with it and grows with size.</summary>
    public static Vector3 ThrowVector(float angle, float r, float scaleY, Vector3 force) =>
        new(r * MathF.Sin(angle) * force.X, force.Y / r + scaleY * 5f, r * MathF.Cos(angle) * force.Z);
}

/// <summary>Removes an effect when its particles are done, optionally switching its collider off early.</summary>
public sealed class EffectDestroy : MonoBehaviour
{
    public enum EnumEffectType { Particle = 0 }

    public EnumEffectType m_enumEffectType = EnumEffectType.Particle;
    public Collider? m_collider;
    public float m_colliderTime = 1f;

    protected override void Start() => StartTask(CoDestory());

    public IEnumerator<Wait?> CoDestory()
    {
        yield return null;
        if (m_enumEffectType != EnumEffectType.Particle) yield break;
        var ps = GetComponent<ParticleSystem>();
        while (true)
        {
            if (ps == null || !ps.isPlaying)
            {
                Destroy(gameObject);
                yield break;
            }
            if (m_collider != null)
            {
                m_colliderTime -= Time.deltaTime;
                if (m_colliderTime <= 0f) m_collider.enabled = false;
            }
            yield return null;
        }
    }
}

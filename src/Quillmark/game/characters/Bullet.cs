/*
 * Moves a shot forward frame by frame and delivers its damage once. CoMove casts a ray over each
 * step before taking it, and the collision and trigger callbacks catch contacts the ray did not
 * report. All three routes end in TryHit, where m_hit lets only the first one count. A shot that
 * meets no zombie is destroyed when LIFE_LIMMIT seconds have run out.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>A soldier's shot: flies straight, hurts the first zombie it meets, leaves a spark.</summary>
public sealed class Bullet : MonoBehaviour
{
    public const float SPEED_RANGE = 0.3f;
    /// <summary>
    /// Includes the dead layer, so a fallen zombie still stops shots until its body is removed.
    /// </summary>
    const int HIT_MASK = (1 << CommonDefines.OBJ_LAYER_ENEMY) | (1 << CommonDefines.OBJ_LAYER_BIG_ENEMY) | (1 << CommonDefines.OBJ_LAYER_DEAD_OBJ);

    public float LIFE_LIMMIT = 2f;
    public float m_moveSpeed = 50f;
    public int m_damage = 1;
    public Template? m_hitEffect;
    /// <summary>Radius of the swept test, so a fast shot cannot skip a zombie between two steps.</summary>
    public float m_radius = 0.08f;

    public int damage { get => m_damage; set => m_damage = value; }

    Rigidbody? m_rigidbody;
    FrameTask? m_coMove;
    bool m_hit;
    /// <summary>
    /// Shared by all bullets, so the thinning of hit sounds spans a whole volley.
    /// </summary>
    static int s_hitSounds;

    protected override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        m_coMove = StartTask(CoMove());
        // CoMove reads the speed anew at each step, so this spread applies although the task is
        // already started. With the defaults, speeds lie around 49.7 to 50.3.
        m_moveSpeed += GameRandom.Range(-SPEED_RANGE, SPEED_RANGE);
    }

    public IEnumerator<Wait?> CoMove()
    {
        yield return null;
        float remaining = LIFE_LIMMIT;
        while (true)
        {
            if (remaining <= 0f)
            {
                m_coMove = null;
                Destroy(gameObject);
                yield break;
            }
            float step = m_moveSpeed * Time.deltaTime;
            var from = m_rigidbody != null ? m_rigidbody.position : transform.position;
            var fwd = transform.forward;
            // Tested before moving; on a hit TryHit has already placed and destroyed the bullet,
            // so the step is dropped.
            if (Sweep(from, fwd, step)) yield break;
            if (m_rigidbody != null) m_rigidbody.MovePosition(from + fwd * step);
            else transform.position = from + fwd * step;
            yield return null;
            remaining -= Time.deltaTime;
        }
    }

    bool Sweep(Vector3 from, Vector3 dir, float length)
    {
        bool triggers = Physics.queriesHitTriggers;
        // This setting is global to physics queries, so the finally block below restores it even
        // if the cast throws.
        Physics.queriesHitTriggers = false;
        bool found;
        RaycastHit hit;
        // The ray has no width; m_radius only lengthens it. At speed 50 and a 0.02 s frame it
        // reaches 1 + 0.08 = 1.08 units.
        try { found = Physics.Raycast(from, dir, out hit, length + m_radius, HIT_MASK); }
        finally { Physics.queriesHitTriggers = triggers; }
        if (!found || hit.collider == null) return false;
        return TryHit(hit.collider, hit.point);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.collider.isTrigger) TryHit(collision.collider, transform.position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.isTrigger) TryHit(other, transform.position);
    }

    bool TryHit(Collider other, Vector3 at)
    {
        // True tells CoMove to stop, even when a callback made the hit.
        if (m_hit) return true;
        var go = other.attachedRigidbody?.gameObject ?? other.gameObject;
        // Layer and Enemy are looked up on the body's object, since the collider may sit on a
        // child.
        if (!CharacterKit.IsLayer(go, CommonDefines.OBJ_LAYER_ENEMY, CommonDefines.OBJ_LAYER_BIG_ENEMY, CommonDefines.OBJ_LAYER_DEAD_OBJ)) return false;
        var enemy = go.GetComponent<Enemy>();
        if (enemy == null) return false;
        m_hit = true;
        transform.position = at;
        enemy.Damage(m_damage, at);
        m_coMove?.Stop();
        m_coMove = null;
        // Every hit sparks; only every third one clicks, so a volley does not drown the gunfire.
        if (++s_hitSounds % 3 == 0) CharacterKit.Sound(AudioController.SoundType.Hit, 0.25f, 0.9f + 0.05f * (s_hitSounds % 5));
        if (m_hitEffect != null)
        {
            var fx = Instantiate(m_hitEffect, at, transform.rotation);
            var temp = StageManager.Instance?.TempTransform;
            // Keeps the spark's world placement while moving it under the stage's temporary
            // parent.
            if (temp != null) fx.transform.SetParent(temp, true);
        }
        Destroy(gameObject);
        return true;
    }
}

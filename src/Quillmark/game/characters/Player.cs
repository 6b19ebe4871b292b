/*
 * Runs the king's reactions: being struck, falling, reviving for a continue, celebrating and being
 * knocked about. Setup records the starting pose, which Alive and the walk back both use as their
 * goal. Die starts a timed fall that ends in the continue window, and Alive undoes that state so
 * he can fall again. While m_isClash is set, Update may spin him until OnTriggerEnter meets the
 * ground layer, which ends the clash and, if m_flyVertical is off, starts the walk home. Task
 * handles keep these sequences from running twice.
 */
using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The king the player protects.</summary>
public sealed partial class Player : CharObj
{
    public enum EnumPlayerAnimationType { Idle = 0, Move = 1, Clear = 2 }

    public const int CLEAR_PORSE_NUM = 3;
    const float RETURN_SPEED = 2f;

    public Vector3 m_startPosition;
    public Vector3 m_startRotation;
    public bool m_isClash;
    public bool m_isClashReturn;
    public bool m_flyVertical = true;
    /// <summary>Sparks and a ring burst when the king is struck.</summary>
    public ParticleSystem? m_hurtEffect;

    public Vector3 startPosition => m_startPosition;
    public bool isClash { get => m_isClash; set => m_isClash = value; }
    public bool isClashReturn { get => m_isClashReturn; set => m_isClashReturn = value; }
    public bool flyVertical => m_flyVertical;

    /// <summary>
    /// A handle is set while its task runs. CoDie and CoClashReturn null their own at the end, and
    /// the tests on them elsewhere rely on that.
    /// </summary>
    FrameTask? m_coDie, m_coClashReturn, m_coClear;
    bool m_isDown;
    static readonly WaitForSeconds s_twoSeconds = new(2f);
    static readonly WaitForSeconds s_threeSeconds = new(3f);

    /// <summary>
    /// True only until the game-over window has been asked for. He stays down after that, which
    /// m_isDown records until Alive.
    /// </summary>
    public bool isFalling => m_coDie != null;

    /// <summary>
    /// He must already stand in his place when this runs, because the pose read here is the one he
    /// returns to.
    /// </summary>
    protected override void Setup()
    {
        base.Setup();
        m_startPosition = transform.position;
        m_startRotation = transform.eulerAngles;
        CommonExtensions.DebugLog("king start " + m_startPosition.ToString("F2", CultureInfo.InvariantCulture) + " " + m_startRotation.ToString("F1", CultureInfo.InvariantCulture));
    }

    /// <summary>The king's gesture when the player pays for a stroke; the price is not used.</summary>
    public void Payment(int price)
    {
        _ = price;
        m_animator?.SetTrigger("Instructions");
    }

    protected override void Hurt(Vector3 position)
    {
        GetComponent<HitFlash>()?.Flash(HitFlash.Kind.Hurt, 0.15f);
        m_hurtEffect?.Play();
        CharacterKit.Sound(AudioController.SoundType.KingHurt, 1f, 1f);
        _ = position;
    }

    public override void Die(Vector3 position)
    {
        // A fallen king struck again must not fall twice: one fall, one game-over window, until a continue.
        if (m_isDown) return;
        m_isDown = true;
        Holds.Current.Take(Hold.KingDown);
        m_coDie ??= StartTask(CoDie(position));
    }

    IEnumerator<Wait?> CoDie(Vector3 position)
    {
        CommonExtensions.Vibrate();
        if (m_rigidbody != null)
        {
            // A kinematic or constrained body would not be thrown and tumble, so both are lifted
            // before the force is applied.
            m_rigidbody.isKinematic = false;
            m_rigidbody.constraints = RigidbodyConstraints.None;
        }
        // This vector is only logged; the push comes from the explosion force below.
        CommonExtensions.DebugLog("king push " + ((transform.position - position) * 5f).ToString("F2", CultureInfo.InvariantCulture));
        m_rigidbody?.AddExplosionForce(5f, position, 0f, 0f, ForceMode.VelocityChange);
        CharacterKit.ForEachEnemy(0, static (e, _) => e.Victory());
        CharacterKit.Sound(AudioController.SoundType.Death, 1f, 1f);
        GameManager.Instance?.NoteKingDown();
        GameEvents.Raise(GameEvents.KING_DOWN);
        yield return s_twoSeconds;
        // The fling has played out: he lies where it left him, and the crowd pressing round or a blast nearby
        // no longer rolls him about the arena while the game-over window waits.
        if (m_rigidbody != null)
        {
            m_rigidbody.velocity = Vector3.Zero;
            m_rigidbody.angularVelocity = Vector3.Zero;
            m_rigidbody.isKinematic = true;
        }
        GameManager.Instance?.ShowContinue();
        m_coDie = null;
    }

    /// <summary>Revival for the continue: one hit point, back on the start spot, standing.</summary>
    public void Alive()
    {
        // Lets Die act again; without it the next fatal blow would be ignored.
        m_isDown = false;
        m_hp = 1;
        Holds.Current.Release(Hold.KingDown);
        if (m_rigidbody != null)
        {
            m_rigidbody.velocity = Vector3.Zero;
            m_rigidbody.angularVelocity = Vector3.Zero;
            m_rigidbody.isKinematic = true;
            m_rigidbody.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
        transform.position = m_startPosition;
        transform.eulerAngles = m_startRotation;
        if (m_rigidbody != null) m_rigidbody.position = m_startPosition;
        GetComponent<HitFlash>()?.Flash(HitFlash.Kind.Hit, 0.3f);
    }

    /// <summary>
    /// CoClear loops without end, so its handle stays set and repeated calls start nothing new.
    /// </summary>
    public void Clear() => m_coClear ??= StartTask(CoClear());

    public IEnumerator<Wait?> CoClear()
    {
        m_animator?.SetInteger("State", (int)EnumPlayerAnimationType.Clear);
        yield return null;
        while (true)
        {
            yield return s_threeSeconds;
            // The number is held for one frame and then put back to 0. A draw of 0 equals that
            // resting value, so such a round changes nothing.
            m_animator?.SetInteger("ClearPorse", GameRandom.Range(0, CLEAR_PORSE_NUM + 1));
            yield return null;
            m_animator?.SetInteger("ClearPorse", 0);
        }
    }

    protected override void Update()
    {
        if (m_coClashReturn != null) return;
        // Half a turn per second: a frame of 0.02 s turns him 3.6 degrees.
        if (m_isClash && m_flyVertical) transform.Rotate(new Vector3(-180f * Time.deltaTime, 0f, 0f), true);
    }

    // After the animators, so the head's turn wins over the celebration clip's.
    protected override void LateUpdate()
    {
        if (m_coClashReturn == null && CharacterKit.IsSequence(GameManager.Sequence.Result)) LookAtResultCamera();
    }

    void LookAtResultCamera()
    {
        var head = model?.GetComponentInChildren<AvaterController>()?.head;
        var cam = CameraManager.Instance?.resultCamera?.transform;
        if (head == null || cam == null) return;
        head.transform.LookAt(cam.position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!m_isClash || other.gameObject.layer != CommonDefines.OBJ_LAYER_PLANE) return;
        if (!m_flyVertical)
        {
            // Two walks at once would both write the position, so an earlier one is stopped first.
            m_coClashReturn?.Stop();
            m_coClashReturn = StartTask(CoClashReturn());
        }
        m_isClash = false;
        if (m_rigidbody != null)
            m_rigidbody.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Walks back to the start spot, x and z each at their own pace.</summary>
    public IEnumerator<Wait?> CoClashReturn()
    {
        m_isClashReturn = true;
        var target = m_startPosition;
        Face(target);
        yield return null;
        while (true)
        {
            var p = transform.position;
            // Exact comparison works because MoveTowards lands on the target instead of passing
            // it. From 3 units off in x and 1 in z, z is done after 0.5 s and x after 1.5 s, so
            // the path bends.
            if (p.X == target.X && p.Z == target.Z)
            {
                transform.position = target;
                m_coClashReturn = null;
                m_isClashReturn = false;
                yield break;
            }
            Face(target);
            float step = RETURN_SPEED * Time.deltaTime;
            // Height is left alone on the way and set to the starting height only on arrival.
            transform.position = new Vector3(Mathf.MoveTowards(p.X, target.X, step), p.Y, Mathf.MoveTowards(p.Z, target.Z, step));
            yield return null;
        }
    }

    void Face(Vector3 target)
    {
        var p = transform.position;
        // Within 0.0001 units there is no usable direction, so he keeps his facing. Aiming at his
        // own height keeps him from tilting.
        if (new Vector2(target.X - p.X, target.Z - p.Z).LengthSquared() > 1e-8f) transform.LookAt(new Vector3(target.X, p.Y, target.Z));
    }
}

using Quillmark.Engine;

namespace Quillmark;

/// <summary>On a zombie model: passes the strike's animation events to the zombie on the parent object.</summary>
public sealed class AnimationScript : MonoBehaviour
{
    Enemy? Parent => transform.parent?.GetComponent<Enemy>();

    public void EnemyAttackStart() => Parent?.AttackStart();

    public void EnemyAttackEnd() => Parent?.AttackEnd();
}

/// <summary>On a king model: the coin burst of a payment and the status jingle.</summary>
public sealed class PlayerKingAnimation : MonoBehaviour
{
    public EventStatus? m_eventStatus;
    public ParticleSystem? m_moneyParticle;

    public EventStatus? eventStatus => m_eventStatus;

    public void Payment()
    {
        if (m_moneyParticle == null) return;
        m_moneyParticle.gameObject.SetActive(true);
        m_moneyParticle.Play();
        CharacterKit.Sound(AudioController.SoundType.Coin, 0.8f, 1f);
    }

    public void PlayEventStatusAudio() => m_eventStatus?.PlayAudio();
}

/// <summary>On a king model: names its head, which turns toward the result camera.</summary>
public sealed class AvaterController : MonoBehaviour
{
    public GameObject? m_head;

    public GameObject? head => m_head;
}

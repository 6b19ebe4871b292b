using Quillmark.Engine;

namespace Quillmark;

/// <summary>The game's one sound-effect player: a general pool, a gunfire pool and a zombie voice.</summary>
public sealed partial class AudioController : MonoBehaviour
{
    public enum SoundType
    {
        Bullet1 = 0,
        Zombi1 = 1,
        ZombiEnd1 = 2,
        ZombiEnd2 = 3,
        FootStep1 = 4,
        Death = 5,
        Clear = 6,
        Enter = 7,
        Push = 8,
        Buzzer = 9,

        // Beyond the original table: what the characters and gimmicks sound like.
        Hit = 10,
        Blast = 11,
        Water = 12,
        Gas = 13,
        Coin = 14,
        KingHurt = 15,
        Break = 16,
        Stun = 17,
        ZombieStrike = 18,
        BombFall = 19,
        Beep = 20,
        Spawn = 21,
        Shock = 22,
    }

    static AudioController? m_instance;
    public static AudioController? Instance => m_instance is { IsDestroyed: false } ? m_instance : null;

    /// <summary>A status jingle has sounded in this physics step.</summary>
    public bool m_eventFlg;

    protected override void Awake() => m_instance ??= this;

    public void PlayOneShot(SoundType soundType, float volume, float pitch) { _ = soundType; _ = volume; _ = pitch; }
    public void PlayOneShot(AudioClip? clip, float volume, float pitch) { _ = clip; _ = volume; _ = pitch; }
    public void PlayOneShotBullet(SoundType soundType, float volume, float pitch) { _ = soundType; _ = volume; _ = pitch; }
    public void PlayOneShotZombi(SoundType soundType, float volume, float pitch) { _ = soundType; _ = volume; _ = pitch; }
}

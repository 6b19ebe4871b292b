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

    /// <summary>The clips by sound type; the synthesised set unless something assigns its own.</summary>
    public AudioClip?[] m_audios = [];

    public int m_audioSourceNum = 10;
    readonly List<AudioSource> m_audioSourceList = new();
    public int m_bulletAudioSourceNum = 50;
    readonly List<AudioSource> m_bulletAudioSourceList = new();
    AudioSource? m_zombiAudioSource;
    readonly List<AudioSource> m_paused = new();

    bool m_bulletFlg;
    float delay;
    public float BULLET_DELAY_TIME = 0.1f;

    /// <summary>A status jingle has sounded in this physics step.</summary>
    public bool m_eventFlg;

    public List<AudioSource> audioSourceList => m_audioSourceList;
    public List<AudioSource> bulletAudioSourceList => m_bulletAudioSourceList;
    public AudioSource? zombiAudioSource => m_zombiAudioSource;

    /// <summary>The start-up entry: the one controller, on its own object (a second call returns the first).</summary>
    public static GameObject Create()
    {
        if (Instance != null) return Instance.gameObject;
        var go = new GameObject(nameof(AudioController));
        go.AddComponent<AudioController>();
        return go;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            // A later scene's copy: only the component goes, its object stays.
            Destroy(this);
            return;
        }
        m_instance = this;
        DontDestroyOnLoad(gameObject);
        // A backend that plays nothing needs only the clips' lengths (see SoundSynth.Clips).
        if (AudioSystem.Current.Backend is not SilentAudioBackend) SoundSynth.Prepare();
    }

    protected override void Start() => EnsureSources();

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    // Sources are made on first use as well, so a request in the creating frame is not lost.
    void EnsureSources()
    {
        if (m_zombiAudioSource != null) return;
        for (int i = 0; i < m_audioSourceNum; i++) m_audioSourceList.Add(gameObject.AddComponent<AudioSource>());
        for (int i = 0; i < m_bulletAudioSourceNum; i++) m_bulletAudioSourceList.Add(gameObject.AddComponent<AudioSource>());
        m_zombiAudioSource = gameObject.AddComponent<AudioSource>();
    }

    protected override void FixedUpdate()
    {
        if (delay <= 0f)
        {
            delay = BULLET_DELAY_TIME;
            m_bulletFlg = false;
        }
        delay -= Time.fixedDeltaTime;
        m_eventFlg = false;
    }

    AudioClip? ClipOf(SoundType soundType)
    {
        // The synthesised set is taken on the first request, by when its background build has long finished.
        if (m_audios.Length == 0) m_audios = SoundSynth.Clips;
        int i = (int)soundType;
        return i >= 0 && i < m_audios.Length ? m_audios[i] : null;
    }

    static AudioSource? FirstIdle(List<AudioSource> pool)
    {
        foreach (var s in pool)
            if (!s.isPlaying) return s;
        return null;
    }

    static void Play(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        source.volume = volume * GameSettings.volume;
        source.pitch = pitch;
        source.PlayOneShot(clip);
    }

    /// <summary>A button's press: the one sound every button makes, at full volume and pitch.</summary>
    public static void Press() => Instance?.PlayOneShot(SoundType.Push, 1f, 1f);

    public void PlayOneShot(SoundType soundType, float volume, float pitch)
    {
        if (!GameSaveData.LoadSoundFlag()) return;
        var clip = ClipOf(soundType);
        if (clip != null) PlayGeneral(clip, volume, pitch);
    }

    /// <summary>The same for a clip given directly (the status jingles).</summary>
    public void PlayOneShot(AudioClip? clip, float volume, float pitch)
    {
        if (!GameSaveData.LoadSoundFlag() || clip == null) return;
        PlayGeneral(clip, volume, pitch);
    }

    void PlayGeneral(AudioClip clip, float volume, float pitch)
    {
        EnsureSources();
        var source = FirstIdle(m_audioSourceList);
        if (source != null) Play(source, clip, volume, pitch);
    }

    /// <summary>Gunfire: at most one shot sounds per window, however many soldiers fire in it.</summary>
    public void PlayOneShotBullet(SoundType soundType, float volume, float pitch)
    {
        if (!GameSaveData.LoadSoundFlag() || m_bulletFlg) return;
        var clip = ClipOf(soundType);
        if (clip == null) return;
        EnsureSources();
        var source = FirstIdle(m_bulletAudioSourceList);
        if (source == null) return;
        Play(source, clip, volume, pitch);
        m_bulletFlg = true;
    }

    public void PlayOneShotZombi(SoundType soundType, float volume, float pitch)
    {
        if (!GameSaveData.LoadSoundFlag()) return;
        var clip = ClipOf(soundType);
        if (clip == null) return;
        EnsureSources();
        Play(m_zombiAudioSource!, clip, volume, pitch);
    }

    /// <summary>Pauses every source of both pools that is sounding (an ad is about to show).</summary>
    public void PausePlayingSources()
    {
        foreach (var pool in (List<AudioSource>[])[m_audioSourceList, m_bulletAudioSourceList])
            foreach (var s in pool)
                if (s.isPlaying && !m_paused.Contains(s))
                {
                    s.Pause();
                    m_paused.Add(s);
                }
    }

    /// <summary>Resumes exactly the sources <see cref="PausePlayingSources"/> paused.</summary>
    public void ResumePausedSources()
    {
        foreach (var s in m_paused)
            if (!s.IsDestroyed) s.UnPause();
        m_paused.Clear();
    }
}

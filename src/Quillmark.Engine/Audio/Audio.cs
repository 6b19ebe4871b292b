namespace Quillmark.Engine;

/// <summary>A sound made from PCM samples (floats in −1..1, interleaved when stereo).</summary>
public sealed class AudioClip
{
    float[]? m_samples;
    readonly Func<float[]>? m_make;
    readonly int m_sampleCount;

    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        m_samples = samples;
        this.frequency = Math.Max(1, frequency);
        this.channels = Math.Clamp(channels, 1, 2);
        m_sampleCount = samples.Length / this.channels;
    }

    /// <summary>
    /// A clip whose samples are made on first use: a backend that plays nothing asks only its length, and never
    /// pays for them. <paramref name="make"/> must give <paramref name="sampleCount"/> frames.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> make, int frequency = 44100, int channels = 1)
    {
        this.name = name;
        m_make = make;
        this.frequency = Math.Max(1, frequency);
        this.channels = Math.Clamp(channels, 1, 2);
        m_sampleCount = Math.Max(0, sampleCount);
    }

    public string name { get; }
    public float[] samples => m_samples ?? LazyInitializer.EnsureInitialized(ref m_samples, m_make!);
    public int frequency { get; }
    public int channels { get; }
    public int sampleCount => m_sampleCount;
    public float length => sampleCount / (float)frequency;
    /// <summary>Whether the samples exist yet (a lazy clip's are made on first use).</summary>
    public bool HasSamples => m_samples != null;
    /// <summary>Backend-side handle, owned by the audio backend.</summary>
    internal object? backendHandle;
}

/// <summary>
/// Plays clips for the engine. A voice is one playing sound; sources own voices. Implementations never throw:
/// a machine without a sound device plays nothing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a clip; returns a voice id (0 when nothing could play).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    bool IsPlaying(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>Once per frame, with the unscaled frame delta.</summary>
    void Update(float unscaledDelta);
    /// <summary>False when the machine has no sound device to play on (the settings say so rather than "On").</summary>
    bool hasDevice => true;
}

/// <summary>One recorded play request of the silent backend.</summary>
public readonly record struct PlayedSound(string clip, float volume, float pitch, bool loop, int frame);

/// <summary>
/// Plays nothing and keeps a record of the latest plays; voices last as long as their clip would (scaled by
/// pitch). Record and voices are reused, so a long headless run of shots costs no memory.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Most plays kept in <see cref="Played"/>; the oldest quarter goes when it is full.</summary>
    public const int MAX_RECORDED = 4096;

    sealed class Voice
    {
        public float remaining;
        public bool loop, paused;
    }

    readonly Dictionary<int, Voice> m_voices = new();
    readonly List<int> m_ended = new(32);
    readonly Stack<Voice> m_spare = new(64);
    int m_next;

    public List<PlayedSound> Played { get; } = new(MAX_RECORDED);
    public int ActiveVoices => m_voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Played.Count >= MAX_RECORDED) Played.RemoveRange(0, MAX_RECORDED / 4);
        Played.Add(new PlayedSound(clip.name, volume, pitch, loop, Time.frameCount));
        float p = MathF.Max(0.01f, MathF.Abs(pitch));
        var v = m_spare.Count > 0 ? m_spare.Pop() : new Voice();
        v.remaining = clip.length / p;
        v.loop = loop;
        v.paused = false;
        m_voices[++m_next] = v;
        return m_next;
    }

    public bool IsPlaying(int voice) => m_voices.TryGetValue(voice, out var v) && !v.paused;
    public void Stop(int voice) { if (m_voices.Remove(voice, out var v)) m_spare.Push(v); }
    public void Pause(int voice) { if (m_voices.TryGetValue(voice, out var v)) v.paused = true; }
    public void Resume(int voice) { if (m_voices.TryGetValue(voice, out var v)) v.paused = false; }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }

    public void Update(float unscaledDelta)
    {
        m_ended.Clear();
        foreach (var (id, v) in m_voices)
        {
            if (v.paused || v.loop) continue;
            v.remaining -= unscaledDelta;
            if (v.remaining <= 0f) m_ended.Add(id);
        }
        foreach (var id in m_ended) Stop(id);
    }

    public void Dispose() => m_voices.Clear();
}

/// <summary>The engine's audio service: owns the backend and advances it once per frame.</summary>
public sealed class AudioSystem(IAudioBackend backend) : IEngineSystem
{
    public IAudioBackend Backend { get; } = backend;
    public int Order => 500;

    public void OnAfterLateUpdate() => Backend.Update(Time.unscaledDeltaTime);

    /// <summary>Whether the running engine's sound reaches a device.</summary>
    public static bool hasDevice => Current.Backend.hasDevice;
    public void OnShutdown() => Backend.Dispose();

    /// <summary>The running engine's audio; a silent one is added on first use when the host gave none.</summary>
    public static AudioSystem Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            return rt.GetSystem<AudioSystem>() ?? rt.AddSystem(new AudioSystem(new SilentAudioBackend()));
        }
    }
}

/// <summary>A sound emitter on an object: one main clip and any number of overlapping one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    float m_volume = 1f, m_pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    int m_voice;
    readonly List<int> m_oneShots = new();
    bool m_paused;

    public float volume
    {
        get => m_volume;
        set { m_volume = Mathf.Clamp01(value); if (m_voice != 0) Backend.SetVolume(m_voice, EffectiveVolume(1f)); }
    }

    public float pitch
    {
        get => m_pitch;
        set { m_pitch = value; if (m_voice != 0) Backend.SetPitch(m_voice, value); }
    }

    static IAudioBackend Backend => AudioSystem.Current.Backend;
    float EffectiveVolume(float scale) => mute ? 0f : Mathf.Clamp01(m_volume * scale);

    /// <summary>True while the main clip or any one-shot of this source still sounds (paused counts as playing).</summary>
    public bool isPlaying
    {
        get
        {
            if (m_paused) return m_voice != 0 || m_oneShots.Count > 0;
            var b = Backend;
            if (m_voice != 0 && b.IsPlaying(m_voice)) return true;
            for (int i = m_oneShots.Count - 1; i >= 0; i--)
            {
                if (b.IsPlaying(m_oneShots[i])) return true;
                m_oneShots.RemoveAt(i);
            }
            m_voice = 0;
            return false;
        }
    }

    protected override void Start()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        var b = Backend;
        if (m_voice != 0) b.Stop(m_voice);
        m_voice = b.Play(clip, EffectiveVolume(1f), m_pitch, loop);
        m_paused = false;
    }

    /// <summary>Plays a clip once over whatever already sounds; volume scales the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        int v = Backend.Play(oneShot, EffectiveVolume(volumeScale), m_pitch, false);
        if (v != 0) m_oneShots.Add(v);
        m_paused = false;
    }

    public void Stop()
    {
        var b = Backend;
        if (m_voice != 0) b.Stop(m_voice);
        foreach (var v in m_oneShots) b.Stop(v);
        m_voice = 0;
        m_oneShots.Clear();
        m_paused = false;
    }

    public void Pause()
    {
        var b = Backend;
        if (m_voice != 0) b.Pause(m_voice);
        foreach (var v in m_oneShots) b.Pause(v);
        m_paused = true;
    }

    public void UnPause()
    {
        if (!m_paused) return;
        var b = Backend;
        if (m_voice != 0) b.Resume(m_voice);
        foreach (var v in m_oneShots) b.Resume(v);
        m_paused = false;
    }

    // A source whose object is switched off falls silent, as it does when destroyed.
    protected override void OnDisable()
    {
        if (EngineRuntime.CurrentOrNull?.GetSystem<AudioSystem>() != null) Stop();
    }

    protected override void OnDestroy()
    {
        if (EngineRuntime.CurrentOrNull?.GetSystem<AudioSystem>() != null) Stop();
    }
}

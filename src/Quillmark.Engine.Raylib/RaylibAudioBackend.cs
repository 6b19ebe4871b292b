/*
 * Plays clips through a pool of aliases per clip and hands out integer voice ids. Play loads the
 * clip on first use, takes a free alias or makes one, and records it as a voice; Stop and Update
 * put the alias back in its owner's free list. Update has to run regularly, since it alone
 * restarts finished loops and reclaims voices that ended by themselves. An id that is no longer in
 * the voice table is ignored by the controls and reported as not playing.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmark.Engine.Raylib;

/// <summary>
/// Sound through raylib: each clip is loaded once, and its voices are sound aliases (shared samples, own volume
/// and pitch) pooled per clip. Without a sound device it plays nothing, says so once, and never fails.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    const int MaxAliasesPerClip = 64;

    sealed class ClipSounds
    {
        public Sound baseSound;
        public readonly List<Sound> free = new();
        /// <summary>
        /// Counts aliases made, whether free or in use; it only grows, and it is what the per-clip
        /// limit is checked against.
        /// </summary>
        public int aliases;
    }

    sealed class Voice
    {
        public ClipSounds owner = null!;
        public Sound sound;
        public bool loop, paused;
    }

    readonly bool m_ready;
    readonly Dictionary<AudioClip, ClipSounds> m_clips = new();
    readonly Dictionary<int, Voice> m_voices = new();
    readonly List<int> m_ended = new();
    /// <summary>
    /// Incremented before use, so the first voice is 1 and 0 can mean that nothing was started.
    /// </summary>
    int m_next;

    public bool IsReady => m_ready;
    public bool hasDevice => m_ready;

    public RaylibAudioBackend()
    {
        try
        {
            // raylib's own warning would make a second line; ours says it once.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            m_ready = RL.IsAudioDeviceReady();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (DllNotFoundException) { m_ready = false; }
        if (!m_ready) Log.Warning("No sound device: the game runs silent.");
    }

    ClipSounds? Load(AudioClip clip)
    {
        if (m_clips.TryGetValue(clip, out var cs)) return cs;
        int frames = clip.sampleCount;
        if (frames == 0) return null;
        // sampleCount is per channel: 1000 stereo frames make 2000 values to convert.
        int total = frames * clip.channels;
        var data = (short*)NativeMemory.Alloc((nuint)total, sizeof(short));
        try
        {
            var src = clip.samples;
            // Clamping first keeps loud samples from overflowing the short: 1.5 becomes 32767, -1
            // becomes -32767, and 0.5 truncates to 16383.
            for (int i = 0; i < total; i++) data[i] = (short)(Math.Clamp(src[i], -1f, 1f) * 32767f);
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = data };
            cs = new ClipSounds { baseSound = RL.LoadSoundFromWave(wave) };
        }
        finally { NativeMemory.Free(data); }
        m_clips[clip] = cs;
        return cs;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!m_ready) return 0;
        var cs = Load(clip);
        if (cs == null) return 0;
        Sound s;
        if (cs.free.Count > 0)
        {
            s = cs.free[^1];
            cs.free.RemoveAt(cs.free.Count - 1);
        }
        else if (cs.aliases < MaxAliasesPerClip)
        {
            s = RL.LoadSoundAlias(cs.baseSound);
            cs.aliases++;
        }
        else return 0;
        // A reused alias still has the volume and pitch of its last voice, so both are set before
        // it plays.
        RL.SetSoundVolume(s, Mathf.Clamp01(volume));
        // The floor keeps a zero or negative pitch from reaching raylib.
        RL.SetSoundPitch(s, MathF.Max(0.05f, pitch));
        RL.PlaySound(s);
        m_voices[++m_next] = new Voice { owner = cs, sound = s, loop = loop };
        return m_next;
    }

    /// <summary>
    /// A loop counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int voice) => m_voices.TryGetValue(voice, out var v) && (v.paused || v.loop || RL.IsSoundPlaying(v.sound));

    public void Stop(int voice)
    {
        // Removing the voice first makes a second Stop do nothing, so an alias cannot enter the
        // free list twice.
        if (!m_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.sound);
        v.owner.free.Add(v.sound);
    }

    public void Pause(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        RL.PauseSound(v.sound);
        v.paused = true;
    }

    public void Resume(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v) || !v.paused) return;
        RL.ResumeSound(v.sound);
        v.paused = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (m_voices.TryGetValue(voice, out var v)) RL.SetSoundVolume(v.sound, Mathf.Clamp01(volume));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (m_voices.TryGetValue(voice, out var v)) RL.SetSoundPitch(v.sound, MathF.Max(0.05f, pitch));
    }

    public void Update(float unscaledDelta)
    {
        if (!m_ready) return;
        m_ended.Clear();
        foreach (var (id, v) in m_voices)
        {
            // raylib reports a paused sound as not playing; without the first test a paused voice
            // would be restarted or reclaimed here.
            if (v.paused || RL.IsSoundPlaying(v.sound)) continue;
            if (v.loop) RL.PlaySound(v.sound);
            else m_ended.Add(id);
        }
        // Ended voices are removed only after the walk over the table is done.
        foreach (var id in m_ended)
        {
            m_voices.Remove(id, out var v);
            v!.owner.free.Add(v.sound);
        }
    }

    public void Dispose()
    {
        if (!m_ready) return;
        foreach (var v in m_voices.Values) RL.StopSound(v.sound);
        m_voices.Clear();
        foreach (var cs in m_clips.Values)
        {
            // Aliases share the base sound's samples, so they are unloaded before it, and the
            // device closes last.
            foreach (var s in cs.free) RL.UnloadSoundAlias(s);
            RL.UnloadSound(cs.baseSound);
        }
        m_clips.Clear();
        RL.CloseAudioDevice();
    }
}

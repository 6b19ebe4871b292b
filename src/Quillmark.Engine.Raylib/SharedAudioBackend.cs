namespace Quillmark.Engine.Raylib;

/// <summary>
/// The window's one sound device, shared by the engines that run in it one after another: an engine that goes
/// stops its voices but leaves the device open. Muted, it still plays (voices last as long) at volume 0, so a
/// silent jump through a recording runs the same game as watching it.
/// </summary>
public sealed class SharedAudioBackend(IAudioBackend device) : IAudioBackend
{
    readonly HashSet<int> m_voices = new();
    readonly List<int> m_ended = new();

    public bool Muted { get; set; }
    public bool hasDevice => device.hasDevice;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int voice = device.Play(clip, Muted ? 0f : volume, pitch, loop);
        if (voice != 0) m_voices.Add(voice);
        return voice;
    }

    public bool IsPlaying(int voice) => device.IsPlaying(voice);
    public void Stop(int voice)
    {
        m_voices.Remove(voice);
        device.Stop(voice);
    }
    public void Pause(int voice) => device.Pause(voice);
    public void Resume(int voice) => device.Resume(voice);
    public void SetVolume(int voice, float volume) => device.SetVolume(voice, Muted ? 0f : volume);
    public void SetPitch(int voice, float pitch) => device.SetPitch(voice, pitch);

    public void Update(float unscaledDelta)
    {
        device.Update(unscaledDelta);
        // Forget voices the device has let go, so the set stays small over a long run.
        if (m_voices.Count < 64) return;
        m_ended.Clear();
        foreach (var v in m_voices)
            if (!device.IsPlaying(v)) m_ended.Add(v);
        foreach (var v in m_ended) m_voices.Remove(v);
    }

    /// <summary>The engine using it goes: its sounds stop, the device stays open.</summary>
    public void Dispose()
    {
        foreach (var v in m_voices) device.Stop(v);
        m_voices.Clear();
    }

    /// <summary>The window closes: the device goes too.</summary>
    public void Close()
    {
        Dispose();
        device.Dispose();
    }
}

using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// A status label on the king and on each soldier; its one job in play is the status jingle, which sounds at
/// most once per physics step however many labels ask.
/// </summary>
public sealed class EventStatus : MonoBehaviour
{
    public Text? m_statusText;
    /// <summary>Entry 0 the rise jingle, entry 1 the fall jingle.</summary>
    public AudioClip?[] m_updownAudio = [SoundSynth.RiseJingle, SoundSynth.FallJingle];
    public int m_updownIndex;

    public void PlayAudio()
    {
        var audio = AudioController.Instance;
        if (audio == null || audio.m_eventFlg) return;
        var clip = m_updownIndex >= 0 && m_updownIndex < m_updownAudio.Length ? m_updownAudio[m_updownIndex] : null;
        audio.PlayOneShot(clip, 1f, 1f);
        audio.m_eventFlg = true;
    }
}

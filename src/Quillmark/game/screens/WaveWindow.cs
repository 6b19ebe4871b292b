using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The banner announcing a wave while its zombies are created; slides in, holds, and reports when the wave may start.</summary>
public sealed class WaveWindow : MonoBehaviour
{
    public Text? m_text;
    /// <summary>The line under the banner; the last wave of a stage says so.</summary>
    public Text? m_sub;
    /// <summary>How long the banner stays after the enemies exist, seconds.</summary>
    public float STOP_WAVE_TEXT_TIME = 1f;
    /// <summary>The sliding band (presentation only).</summary>
    public RectTransform? m_band;

    float m_slide;

    /// <summary>
    /// Announces one wave (indices from 0) and runs <paramref name="createEnemies"/> beneath the banner; the flow
    /// passes what the banner shows, so the banner never asks the flow.
    /// </summary>
    public IEnumerator<Wait?> OutputWave(int stageIndex, int waveIndex, int waveCount, Func<IEnumerator<Wait?>>? createEnemies)
    {
        int stage = stageIndex + 1;
        int wave = waveIndex + 1;
        // A made stage has no campaign number: its banner counts its own waves (from the whole stage when a test play began later).
        bool made = MadeStagePlay.Current != null;
        string format = made ? ScreenKit.T("MADE_WAVE_BANNER", "WAVE {0} / {1}") : ScreenKit.T("WAVE_BANNER", "STAGE {0}-{1}");
        string text = made
            ? string.Format(CultureInfo.InvariantCulture, format, wave + MadeStagePlay.FirstWave, waveCount + MadeStagePlay.FirstWave)
            : string.Format(CultureInfo.InvariantCulture, format, stage, wave);
        if (m_text != null) m_text.text = text;
        if (m_sub != null && waveCount > 1 && waveIndex >= waveCount - 1)
            m_sub.text = ScreenKit.T("WAVE_SUBTITLE_LAST", "Final wave!");
        GameEvents.Raise(GameEvents.BANNER, text);
        yield return null;
        if (createEnemies != null) yield return StartTask(createEnemies());
        yield return new WaitForSeconds(STOP_WAVE_TEXT_TIME);
    }

    // The band glides in from the left and settles with a little overshoot.
    protected override void Update()
    {
        if (m_band == null) return;
        m_slide = MathF.Min(1f, m_slide + Time.unscaledDeltaTime / 0.35f);
        float u = m_slide - 1f;
        float k = 1f + 2.70158f * u * u * u + 1.70158f * u * u;
        m_band.anchoredPosition = new Vector2((1f - k) * -CommonDefines.GAME_CANVAS_WIDTH, m_band.anchoredPosition.Y);
    }

    static readonly WaitForSeconds s_groan1 = new(1f), s_groan05 = new(0.5f), s_groan25 = new(2.5f), s_groan15 = new(1.5f);

    // The two entry groans: nothing in the game starts them, but authored animations may, so they stay.
    public IEnumerator<Wait?> CoZombiEntry1()
    {
        Groan(0.8f, 1f);
        yield return null;
        Groan(0.8f, 1f);
        yield return s_groan1;
        Groan(1f, 0.8f);
        yield return s_groan05;
        Groan(0.7f, 0.6f);
        Groan(1f, 1f);
        yield return s_groan25;
    }

    public IEnumerator<Wait?> CoZombiEntry2()
    {
        Groan(0.8f, 1f);
        yield return s_groan1;
        Groan(1f, 0.8f);
        yield return s_groan05;
        Groan(0.7f, 0.6f);
        Groan(1f, 1f);
        yield return s_groan15;
    }

    static void Groan(float volume, float pitch) => AudioController.Instance?.PlayOneShot(AudioController.SoundType.Zombi1, volume, pitch);
}

/// <summary>A speech bubble whose text can be set.</summary>
public sealed class KingMsg : MonoBehaviour
{
    public Text? m_text;
    /// <summary>The line under the banner; the last wave of a stage says so.</summary>
    public Text? m_sub;

    public void SetText(string msg)
    {
        if (m_text != null) m_text.text = msg;
    }
}

/// <summary>The label that shows the player's money; the game sequence writes it.</summary>
public sealed class TextUI : MonoBehaviour
{
    public Text? m_uiText;
    public Text? uiText => m_uiText;
}

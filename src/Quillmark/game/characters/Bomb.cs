/*
 * Estimates when a falling bomb will land, shows the estimate as a pulsing floor marker with a
 * digit, and spawns the blast on contact. Setup works out m_time once from height and gravity;
 * Update only counts it down and redraws. The countdown does not set off the blast:
 * OnCollisionEnter does, on the first contact. CoRemove runs beside both and destroys a bomb that
 * still exists after m_destroyTime, with no blast.
 */
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>Drops from the sky onto its marker, counting down, and blasts on impact.</summary>
public sealed class Bomb : Trap
{
    /// <summary>World height of the marker and the digit: just above the arena floor.</summary>
    public const float FORCUS_Y = 0.03f;

    public float m_destroyTime = 3f;
    public Template? m_explode;
    public GameObject? m_bomb;
    public SpriteRenderer? m_bomForcus;
    public SpriteRenderer? m_countDownSprite;
    public Sprite?[] m_numberImg = [];
    public float FLASH_SPEED1 = 0.5f;
    public float FLASH_SPEED2 = 0.25f;
    public float SCALE_RANGE = 0.1f;
    public float m_time;
    public float base_scale;

    /// <summary>
    /// Starts at -1 so that the first digit appears without a beep.
    /// </summary>
    int m_shown = -1;
    bool m_exploded;

    protected override void Setup()
    {
        base.Setup();
        StartTask(CoRemove());
        if (m_bomForcus == null) return;
        base_scale = m_bomForcus.transform.localScale.X;
        // Must come before the drop is measured, which reads the marker's pinned height.
        PinMarkers();
        float bodyY = (m_bomb != null ? m_bomb.transform : transform).position.Y;
        float g = Physics.gravity.Y;
        float drop = bodyY - m_bomForcus.transform.position.Y;
        // Free-fall time from rest, sqrt(2 * drop / |g|), less 0.2 s. With g = -9.81 and a drop of
        // 10 this is 1.43 - 0.2 = 1.23, so the first digit is 2. Without downward gravity or a
        // positive drop it is 0.
        m_time = g < 0f && drop > 0f ? MathF.Sqrt(-2f * drop / g) - 0.2f : 0f;
        m_time = MathF.Max(0f, m_time);
        ShowDigit(Mathf.CeilToInt(m_time));
        CharacterKit.Sound(AudioController.SoundType.BombFall, 0.8f, 1f);
    }

    IEnumerator<Wait?> CoRemove()
    {
        yield return new WaitForSeconds(m_destroyTime);
        Destroy(gameObject);
    }

    void PinMarkers()
    {
        if (m_bomForcus == null) return;
        var p = m_bomForcus.transform.position;
        var pinned = new Vector3(p.X, FORCUS_Y, p.Z);
        m_bomForcus.transform.position = pinned;
        if (m_countDownSprite != null) m_countDownSprite.transform.position = pinned + new Vector3(0f, 0.01f, 0f);
    }

    void ShowDigit(int n)
    {
        if (m_countDownSprite == null || m_numberImg.Length == 0) return;
        n = Mathf.Clamp(n, 0, m_numberImg.Length - 1);
        m_countDownSprite.sprite = m_numberImg[n];
        // Update calls this every frame, so only a change of digit beeps, higher pitched for 1 and
        // 0.
        if (m_shown >= 0 && n != m_shown) CharacterKit.Sound(AudioController.SoundType.Beep, 0.6f, n <= 1 ? 1.3f : 1f);
        m_shown = n;
    }

    /// <summary>The digit shown now.</summary>
    public int shownDigit => m_shown;

    protected override void Update()
    {
        if (m_bomForcus == null) return;
        PinMarkers();
        m_time = MathF.Max(0f, m_time - Time.deltaTime);
        int n = Mathf.CeilToInt(m_time);
        float period = n >= 2 ? FLASH_SPEED1 : FLASH_SPEED2;
        // The absolute value folds the sine, giving two pulses per period.
        float a = MathF.Abs(MathF.Sin(Time.time * MathF.Tau / period));
        var c = m_bomForcus.color;
        m_bomForcus.color = new Color(c.r, c.g, c.b, 0.5f + 0.5f * a);
        if (m_countDownSprite != null)
        {
            var d = m_countDownSprite.color;
            m_countDownSprite.color = new Color(d.r, d.g, d.b, 0.5f + 0.5f * a);
        }
        // Shrinks as opacity rises: at a = 1 the marker is fully opaque and, with SCALE_RANGE 0.1,
        // at 90% of its size.
        float s = base_scale - a * base_scale * SCALE_RANGE;
        m_bomForcus.transform.localScale = new Vector3(s, s, 1f);
        ShowDigit(n);
    }

    /// <summary>The flash period in use now.</summary>
    public float flashPeriod => Mathf.CeilToInt(m_time) >= 2 ? FLASH_SPEED1 : FLASH_SPEED2;

    protected override void OnCollisionEnter(Collision collision)
    {
        // Several contacts may be reported for one landing; only the first makes a blast.
        if (m_exploded) return;
        m_exploded = true;
        if (m_explode != null)
        {
            var blast = Instantiate(m_explode, transform.parent);
            blast.transform.position = transform.position;
        }
        Destroy(gameObject);
    }
}

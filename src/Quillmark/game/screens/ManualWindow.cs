using System.Globalization;
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The how-to-play window: stops the game time while open, lists the gimmicks and their prices. It holds its
/// own reasons for stopping time and pausing, and its closing lets go of those alone: drawing, time and the
/// pause come back only when nothing else keeps them.
/// </summary>
public sealed class ManualWindow : MonoBehaviour
{
    public Image? m_backGround;
    public Image? m_frostGlass;
    public Image? m_mask;
    /// <summary>The window's body, readable from the first frame: the mask's fill settles it in place rather than hiding it.</summary>
    public RectTransform? m_body;
    public CanvasGroup? m_bodyGroup;
    /// <summary>A light sheen over the body that the mask's fill unrolls and that fades as the window opens.</summary>
    public Image? m_sheen;
    public int m_fadeCount = 6;
    public int m_windowCount = 12;
    public float m_BGAlfa = 0.2f;
    public float m_frost = 20f;

    FrameTask? m_coClose;
    bool m_isOpen;

    public bool isOpen => m_isOpen;

    public IEnumerator<Wait?> FadeIn()
    {
        Hold(true);
        float amount = 0f;
        ScreenKit.SetAlpha(m_backGround, 0f);
        ScreenKit.SetBlur(m_frostGlass, 0f);
        m_closing = false;
        SetMask(0f);
        yield return null;
        var glass = ScreenKit.FadeGlassIn(m_backGround, m_frostGlass, m_fadeCount, m_BGAlfa, m_frost);
        while (glass.MoveNext()) yield return glass.Current;
        for (int i = 0; i < m_windowCount; i++)
        {
            SetMask(amount);
            yield return null;
            amount += 1f / m_windowCount;
        }
        SetMask(1f);
        m_isOpen = true;
    }

    /// <summary>The close button: ignored while opening or already closing.</summary>
    public void OnCloseManualBtn()
    {
        if (m_coClose != null || !m_isOpen) return;
        AudioController.Press();
        m_coClose = StartTask(FadeOut());
    }

    public IEnumerator<Wait?> FadeOut()
    {
        float alfa = m_BGAlfa, blur = m_frost, amount = 1f;
        ScreenKit.SetAlpha(m_backGround, m_BGAlfa);
        ScreenKit.SetBlur(m_frostGlass, m_frost);
        m_closing = true;
        SetMask(1f);
        yield return null;
        for (int i = 0; i < m_windowCount; i++)
        {
            SetMask(amount);
            yield return null;
            amount -= 1f / m_windowCount;
        }
        SetMask(0f);
        for (int i = 0; i < m_fadeCount; i++)
        {
            ScreenKit.SetAlpha(m_backGround, alfa);
            ScreenKit.SetBlur(m_frostGlass, blur);
            yield return null;
            alfa -= m_BGAlfa / m_fadeCount;
            blur -= m_frost / m_fadeCount;
        }
        Destroy(gameObject);
        m_isOpen = false;
        Hold(false);
    }

    // A window that goes with its scene mid-way lets go too.
    protected override void OnDestroy() => Hold(false);

    bool m_holding, m_closing;

    /// <summary>The run's holds, given by whoever opens the window.</summary>
    public Holds? m_holds;

    void Hold(bool on)
    {
        if (m_holding == on) return;
        m_holding = on;
        (m_holds ?? Holds.Current).Set(Quillmark.Hold.Manual, on);
    }

    const float SETTLE_SCALE = 0.94f;

    void SetMask(float amount)
    {
        if (m_mask != null) m_mask.fillAmount = amount;
        float k = Mathf.Clamp01(amount);
        // Opening, the body is whole at once and grows the last few percent into place; closing, it fades with the fill.
        float scale = SETTLE_SCALE + (1f - SETTLE_SCALE) * k;
        if (m_body != null) m_body.localScale = new Vector3(scale, scale, 1f);
        if (m_bodyGroup != null) m_bodyGroup.alpha = m_closing ? k : 1f;
        if (m_sheen != null) m_sheen.color = m_sheen.color.WithAlpha(m_closing ? 0f : 0.45f * (1f - k));
    }
}

/// <summary>
/// The manual's rows when they outgrow their room (a large text size): they scroll in a clipped view by the wheel
/// over it, a drag that starts in it, or the arrow keys; the bar shows where the view is and a fade marks an edge
/// with more beyond it.
/// </summary>
public sealed class ManualScroll : MonoBehaviour
{
    public RectTransform? m_view, m_content, m_thumb;
    public CanvasGroup? m_fadeTop, m_fadeBottom;
    public float m_contentHeight;
    /// <summary>The bar's length, which the thumb travels less its own length.</summary>
    public float m_track;

    /// <summary>Canvas units a wheel notch or an arrow key moves the rows.</summary>
    public const float STEP = 80f;

    float m_offset, m_lastY;
    bool m_dragging;

    /// <summary>How far the rows are scrolled up, from 0 (the first row at the top) to <see cref="maxOffset"/>.</summary>
    public float offset
    {
        get => m_offset;
        set
        {
            m_offset = System.Math.Clamp(value, 0f, maxOffset);
            Apply();
        }
    }

    public float maxOffset => m_view == null ? 0f : MathF.Max(0f, m_contentHeight - m_view.sizeDelta.Y);

    public void Apply()
    {
        if (m_content != null) m_content.anchoredPosition = new Vector2(0f, m_offset);
        float max = maxOffset, k = max > 0f ? m_offset / max : 0f;
        if (m_thumb != null) m_thumb.anchoredPosition = new Vector2(0f, (m_track - m_thumb.sizeDelta.Y) * (0.5f - k));
        if (m_fadeTop != null) m_fadeTop.alpha = m_offset > 1f ? 1f : 0f;
        if (m_fadeBottom != null) m_fadeBottom.alpha = m_offset < max - 1f ? 1f : 0f;
    }

    protected override void Update()
    {
        if (m_view == null) return;
        // Under the desktop pause (or whatever else takes all input) the rows stay put.
        if ((GetComponentInParent<ManualWindow>()?.m_holds ?? Holds.Current).Stopping(Stops.Input))
        {
            m_dragging = false;
            return;
        }
        var pos = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;
        bool inside = m_view.GetComponent<Mask>()?.Contains(pos) ?? false;
        if (inside && Input.mouseScrollDelta.Y != 0f) offset -= Input.mouseScrollDelta.Y * STEP;
        if (Input.GetKeyDown(Key.Down)) offset += STEP;
        if (Input.GetKeyDown(Key.Up)) offset -= STEP;
        bool held = Input.touchCount > 0 || Input.GetMouseButton(0);
        bool began = Input.touchCount > 0 ? Input.GetTouch(0).phase == TouchPhase.Began : Input.GetMouseButtonDown(0);
        float y = LocalY(pos);
        if (began && inside) m_dragging = true;
        else if (!held) m_dragging = false;
        else if (m_dragging) offset += y - m_lastY;
        m_lastY = y;
    }

    // The pointer's height in the view's own units (the window may be scaled while it settles).
    float LocalY(Vector2 screen) =>
        m_view != null && Matrix3x2.Invert(UIGeometry.ScreenMatrix(m_view), out var inv) ? Vector2.Transform(screen, inv).Y : 0f;
}

/// <summary>One row of the manual: writes its gimmick's price when it first runs.</summary>
public sealed class ManualColomData : MonoBehaviour
{
    public Template? m_trap;
    public Text? m_priceText;

    protected override void Start()
    {
        if (m_priceText == null) return;
        int price = m_trap?.GetComponent<Trap>()?.price ?? 0;
        m_priceText.text = FormatPrice(price);
    }

    public static string FormatPrice(int price) => price.ToString("#,0", CultureInfo.CurrentCulture);
}

/// <summary>The drawing hint: a hand that draws a horizontal line again and again.</summary>
public sealed class GestureUI : MonoBehaviour
{
    public float m_loopTime = 1f;
    public Vector2 m_offset;
    public Vector2 m_width;
    public RectTransform? m_hand;
    public RectTransform? m_lineLeft, m_lineMiddle, m_lineRight;

    readonly WaitForSeconds m_hold = new(0.3f), m_gap = new(0.15f);

    /// <summary>Local time of the current pass (for tests and tuning).</summary>
    public float t { get; private set; }

    protected override void Start() => StartTask(Co_Line());

    protected override void OnDestroy() => StopAllTasks();

    public IEnumerator<Wait?> Co_Line()
    {
        float left = -m_width.X / 2f, right = m_width.X / 2f, y0 = m_width.Y / 2f;
        t = 0f;
        Place(m_lineLeft, left, y0);
        Place(m_lineRight, left, y0);
        Place(m_lineMiddle, left, y0);
        Stretch();
        yield return null;
        while (true)
        {
            if (m_hand != null)
            {
                // The hand keeps its height; the line's end follows it.
                m_hand.anchoredPosition = new Vector2(left + (right - left) * t / m_loopTime + m_offset.X, m_hand.anchoredPosition.Y);
                if (m_lineRight != null) m_lineRight.anchoredPosition = m_hand.anchoredPosition;
            }
            Stretch();
            yield return null;
            t += Time.deltaTime;
            if (t >= m_loopTime)
            {
                yield return m_hold;
                SetShown(false);
                yield return m_gap;
                SetShown(true);
                t -= m_loopTime;
            }
        }
    }

    static void Place(RectTransform? rt, float x, float y)
    {
        if (rt != null) rt.anchoredPosition = new Vector2(x, y);
    }

    void Stretch()
    {
        if (m_lineMiddle == null || m_lineLeft == null || m_lineRight == null) return;
        float w = m_lineRight.anchoredPosition.X - m_lineLeft.anchoredPosition.X;
        m_lineMiddle.anchoredPosition = new Vector2((m_lineLeft.anchoredPosition.X + m_lineRight.anchoredPosition.X) / 2f, m_lineLeft.anchoredPosition.Y);
        m_lineMiddle.sizeDelta = new Vector2(w, m_lineMiddle.sizeDelta.Y);
    }

    /// <summary>Whether the hand and the line are showing (they vanish for a moment between passes).</summary>
    public bool isShown { get; private set; } = true;

    // With a group on the hint the pieces vanish through its alpha: switching objects off and on costs garbage every pass.
    public CanvasGroup? m_group;

    void SetShown(bool on)
    {
        isShown = on;
        if (m_group != null)
        {
            m_group.alpha = on ? 1f : 0f;
            return;
        }
        m_hand?.gameObject.SetActive(on);
        m_lineLeft?.gameObject.SetActive(on);
        m_lineMiddle?.gameObject.SetActive(on);
        m_lineRight?.gameObject.SetActive(on);
    }
}

/// <summary>The stage-ready screen: uncovers the arena and starts the game on the first new touch.</summary>
public sealed class TapToStart : MonoBehaviour
{
    public bool m_isTouch = true;
    /// <summary>The "tap to start" label, pulsed gently (presentation only).</summary>
    public Text? m_pulse;
    /// <summary>The whole overlay, hidden while the manual is open over it.</summary>
    public CanvasGroup? m_group;
    /// <summary>The run's holds and what the tap starts, given as the screen is built.</summary>
    public Holds? m_holds;
    public Action? m_start;

    float m_clock;

    protected override void Start() => FadeManager.instance?.FadeIn(0.5f);

    protected override void OnDestroy() => StopAllTasks();

    protected override void Update()
    {
        int touches = InputManager.instance?.touchCount ?? 0;
        // A press on one of the screen's buttons (settings) or with a window over it is not a tap to start.
        bool manual = m_holds?.IsHeld(Hold.Manual) == true;
        bool owned = m_holds?.Stopping(Stops.Arena) == true;
        // The manual opens over the ready screen: the overlay steps aside while it is open and comes back after.
        if (m_group != null) m_group.alpha = manual ? 0f : 1f;
        if (touches > 0 && !m_isTouch && (owned || EventSystem.current?.hoveredObject?.GetComponentInParent<Button>() != null))
            m_isTouch = true;
        if (touches == 0) m_isTouch = false;
        else if (!m_isTouch)
        {
            m_start?.Invoke();
            Destroy(gameObject);
            return;
        }
        if (m_pulse != null)
        {
            m_clock += Time.unscaledDeltaTime;
            m_pulse.color = m_pulse.color.WithAlpha(0.8f + 0.2f * MathF.Cos(m_clock * 4f));
        }
    }
}

/// <summary>The get-money panel: fades in and blinks for attention, fades out and hides itself.</summary>
public sealed class GetMoneyButton : MonoBehaviour
{
    public CanvasGroup? m_canvasGroup;
    /// <summary>The run's holds, given as the scene is built: the offer holds the play clock while it shows.</summary>
    public Holds? m_holds;
    public float FADEIN_TIME = 1f;
    public int TICKER_NUM = 5;
    public float TICKER_TIME = 0.3f;
    public float FADEOUT_TIME = 1f;
    public float MIN_ALPHA = 0.4f;

    FrameTask? m_coFadeIn, m_coFadeOut;


    public void FadeIn()
    {
        gameObject.SetActive(true);
        if (m_coFadeOut != null) { m_coFadeOut.Stop(); m_coFadeOut = null; }
        m_coFadeIn ??= StartTask(CoFadeIn());
    }

    public void FadeOut()
    {
        if (m_coFadeIn != null) { m_coFadeIn.Stop(); m_coFadeIn = null; }
        if (!gameObject.activeInHierarchy) return;
        m_coFadeOut ??= StartTask(CoFadeOut());
    }

    void SetAlpha(float a)
    {
        if (m_canvasGroup != null) m_canvasGroup.alpha = a;
    }

    IEnumerator<Wait?> CoFadeIn()
    {
        float alpha = 0f;
        SetAlpha(0f);
        (m_holds ?? Holds.Current).Take(Hold.GetMoney);
        yield return null;
        while (alpha < 1f)
        {
            yield return null;
            alpha += Time.deltaTime / FADEIN_TIME;
            SetAlpha(alpha);
        }
        SetAlpha(1f);
        float rate = (1f - MIN_ALPHA) / TICKER_TIME;
        for (int i = 0; i < TICKER_NUM; i++)
        {
            alpha = 1f;
            while (alpha > MIN_ALPHA)
            {
                yield return null;
                alpha -= rate * Time.deltaTime;
                SetAlpha(alpha);
            }
            alpha = MIN_ALPHA;
            SetAlpha(alpha);
            while (alpha < 1f)
            {
                yield return null;
                alpha += rate * Time.deltaTime;
                SetAlpha(alpha);
            }
            SetAlpha(1f);
        }
        m_coFadeIn = null;
    }

    IEnumerator<Wait?> CoFadeOut()
    {
        float alpha = 1f;
        SetAlpha(1f);
        yield return null;
        while (alpha > 0f)
        {
            yield return null;
            alpha -= Time.deltaTime / FADEOUT_TIME;
            SetAlpha(alpha);
        }
        SetAlpha(0f);
        m_coFadeOut = null;
        (m_holds ?? Holds.Current).Release(Hold.GetMoney);
        gameObject.SetActive(false);
    }
}

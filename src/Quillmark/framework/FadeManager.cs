using System.Numerics;
using Quillmark.Engine;

namespace BaseSystem;

/// <summary>
/// One full-screen colour on the system canvas whose alpha is faded: in reveals, out hides.
/// Unscaled time, so fades run while the game is paused. The newest request wins.
/// </summary>
public sealed class FadeManager : MonoBehaviour
{
    public static readonly Color DEFAULT_FADE_COLOR = new(0f, 0f, 0f, 1f);

    static FadeManager? s_instance;

    Image? m_fadeImage;
    FrameTask? m_fadeTask;

    /// <summary>
    /// A destroyed manager counts as none, so Create can build a new one after it.
    /// </summary>
    public static FadeManager? instance => s_instance is { IsDestroyed: false } ? s_instance : null;

    public static FadeManager Create()
    {
        if (instance != null) return instance;
        var go = new GameObject(nameof(FadeManager));
        var manager = go.AddComponent<FadeManager>();
        s_instance = manager;
        DontDestroyOnLoad(go);
        manager.BuildImage();
        return manager;
    }

    void BuildImage()
    {
        var canvas = SystemManager.systemCanvas;
        if (canvas == null) return;
        var rt = RectTransform.Create("Fade", canvas.transform);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
        m_fadeImage = rt.gameObject.AddComponent<Image>();
        Reset();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is this object's own, so destroying an older manager
        // cannot drop a newer one.
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The image's colour with its alpha; writing keeps the alpha.</summary>
    public Color fadeColor
    {
        get => m_fadeImage is { IsDestroyed: false } img ? img.color : DEFAULT_FADE_COLOR;
        set
        {
            if (m_fadeImage is not { IsDestroyed: false } img) return;
            img.color = new Color(value.r, value.g, value.b, img.color.a);
        }
    }

    /// <summary>The cover image (for tests and debug displays).</summary>
    public Image? fadeImage => m_fadeImage;

    public void Reset()
    {
        // Stopped first, or a running fade would overwrite the colour on its next step.
        Stop();
        if (m_fadeImage is not { IsDestroyed: false } img) return;
        img.color = DEFAULT_FADE_COLOR.WithAlpha(0f);
        img.enabled = false;
    }

    /// <summary>
    /// Leaves the image as it is, at whatever alpha the fade had reached.
    /// </summary>
    public void Stop()
    {
        m_fadeTask?.Stop();
        m_fadeTask = null;
    }

    public void FadeIn(float time) => StartFade(1f, 0f, time);
    public void FadeIn(Color color, float time)
    {
        // Set before the fade starts, because CoFade reads the colour once at its beginning.
        fadeColor = color;
        FadeIn(time);
    }

    public void FadeOut(float time) => StartFade(0f, 1f, time);
    public void FadeOut(Color color, float time)
    {
        fadeColor = color;
        FadeOut(time);
    }

    /// <summary>
    /// The fade starts when the coroutine is first stepped, not when this method is called. The
    /// wait is on the manager, not on this one fade, so if another request replaces it, the wait
    /// lasts until that one ends too.
    /// </summary>
    public IEnumerator<Wait?> Co_FadeIn(float time)
    {
        FadeIn(time);
        while (IsFading()) yield return null;
    }

    public IEnumerator<Wait?> Co_FadeIn(Color color, float time)
    {
        FadeIn(color, time);
        while (IsFading()) yield return null;
    }

    public IEnumerator<Wait?> Co_FadeOut(float time)
    {
        FadeOut(time);
        while (IsFading()) yield return null;
    }

    public IEnumerator<Wait?> Co_FadeOut(Color color, float time)
    {
        FadeOut(color, time);
        while (IsFading()) yield return null;
    }

    public bool IsFading() => m_fadeTask is { IsRunning: true };

    public bool IsDisp() => fadeColor.a > 0f;

    void StartFade(float start, float end, float time)
    {
        Stop();
        var task = StartTask(CoFade(start, end, time));
        // A fade of no length has already ended inside StartTask.
        m_fadeTask = task.IsRunning ? task : null;
    }

    IEnumerator<Wait?> CoFade(float start, float end, float time)
    {
        float elapsed = 0f;
        var c = fadeColor;
        SetImageEnabled(true);
        // A fade that covers the screen catches presses (a scene is changing behind it); one that uncovers it
        // lets them through to what is already there, so the ready screen's cog works while it fades in.
        if (m_fadeImage is { IsDestroyed: false } img) img.raycastTarget = end >= start;
        while (elapsed < time)
        {
            SetImageColor(new Color(c.r, c.g, c.b, Mathf.LerpUnclamped(start, end, Mathf.Clamp01(elapsed / time))));
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        SetImageColor(new Color(c.r, c.g, c.b, end));
        if (end == 0f) SetImageEnabled(false);
        m_fadeTask = null;
    }

    void SetImageColor(Color color)
    {
        if (m_fadeImage is { IsDestroyed: false } img) img.color = color;
    }

    void SetImageEnabled(bool on)
    {
        if (m_fadeImage is { IsDestroyed: false } img) img.enabled = on;
    }
}

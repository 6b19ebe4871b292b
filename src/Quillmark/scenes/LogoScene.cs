using Quillmark.Engine;

namespace Logo;

/// <summary>
/// Fades the logo in, holds it, fades it out, then loads the game scene. A click or a key cuts it short: a
/// quick fade from where it stands, then the game.
/// </summary>
public sealed class LogoScene : MonoBehaviour
{
    public const float FADE_TIME = 1.0f;
    public const float WAIT_TIME = 3.0f;
    public const string NEXT_SCENE_NAME = "Game";
    /// <summary>How long the fade takes when a press cuts the logo short.</summary>
    public const float SKIP_FADE_TIME = 0.25f;

    /// <summary>The logo's pictures and lettering, faded together.</summary>
    public Graphic[] m_images = [];

    protected override void Awake() => SetImagesAlpha(0f);

    FrameTask? m_coLogo;
    float m_alpha;
    bool m_skipped;

    protected override void Start() => m_coLogo = StartTask(CoLogo());

    protected override void Update()
    {
        if (m_skipped || m_coLogo == null || !Input.anyKeyDown) return;
        m_skipped = true;
        m_coLogo.Stop();
        StartTask(CoSkip());
    }

    /// <summary>Whether a press cut the logo short.</summary>
    public bool skipped => m_skipped;

    IEnumerator<Wait?> CoSkip()
    {
        yield return StartTask(CoFadeImages(m_alpha, 0f, SKIP_FADE_TIME * m_alpha));
        SceneManager.LoadSceneAsync(NEXT_SCENE_NAME);
    }

    IEnumerator<Wait?> CoLogo()
    {
        yield return StartTask(CoFadeImages(0f, 1f, FADE_TIME));
        yield return new WaitForSeconds(WAIT_TIME);
        yield return StartTask(CoFadeImages(1f, 0f, FADE_TIME));
        SceneManager.LoadSceneAsync(NEXT_SCENE_NAME);
    }

    public void SetImagesAlpha(float alpha)
    {
        m_alpha = alpha;
        foreach (var image in m_images)
            if (image != null) image.color = image.color.WithAlpha(alpha);
    }

    /// <summary>Linear fade; the frame after the time passes the span lands exactly on the end alpha.</summary>
    public IEnumerator<Wait?> CoFadeImages(float startAlpha, float endAlpha, float span)
    {
        float t = 0f;
        while (true)
        {
            if (t > span)
            {
                SetImagesAlpha(endAlpha);
                yield break;
            }
            SetImagesAlpha(startAlpha + (endAlpha - startAlpha) * Mathf.Clamp01(span > 0f ? t / span : 1f));
            t += Time.deltaTime;
            yield return null;
        }
    }
}

using Quillmark.Engine;

namespace Logo;

/// <summary>Fades the logo in, holds it, fades it out, then loads the game scene.</summary>
public sealed class LogoScene : MonoBehaviour
{
    public const float FADE_TIME = 1.0f;
    public const float WAIT_TIME = 3.0f;
    public const string NEXT_SCENE_NAME = "Game";

    /// <summary>The logo's pictures and lettering, faded together.</summary>
    public Graphic[] m_images = [];

    protected override void Awake() => SetImagesAlpha(0f);

    protected override void Start() => StartTask(CoLogo());

    IEnumerator<Wait?> CoLogo()
    {
        yield return StartTask(CoFadeImages(0f, 1f, FADE_TIME));
        yield return new WaitForSeconds(WAIT_TIME);
        yield return StartTask(CoFadeImages(1f, 0f, FADE_TIME));
        SceneManager.LoadSceneAsync(NEXT_SCENE_NAME);
    }

    public void SetImagesAlpha(float alpha)
    {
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

using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The stage-clear window: frosted glass, a growing reveal, a turning halo, confetti and the next button.</summary>
public sealed class ResultWindow : MonoBehaviour
{
    public Image? m_backGround;
    public Image? m_frostGlass;
    public Image? m_mask;
    public int m_fadeCount = 20;
    public int m_windowCount = 10;
    public float m_BGAlfa = 0.2f;
    public float m_frost = 20f;
    public Text? m_stageText;
    public Image? m_bgLight;
    public float m_rotationTime = 3f;
    public ConfettiControll? m_confetti;
    /// <summary>The three coins (glow, disc, shine each) and the new-best tag.</summary>
    public Image[][]? m_coins;
    public Text? m_newBest;
    /// <summary>The line under the stage's name that says where Next goes.</summary>
    public Text? m_nextHint;
    /// <summary>What the flow does as Next leaves a campaign stage's clear (where the next play begins); the flow sets it.</summary>
    public Action? m_onNext;

    FrameTask? m_coNext;

    public int coins { get; private set; } = 3;

    /// <summary>Shows the coins the clear earned; those not earned are dark slots.</summary>
    public void SetCoins(int earned, bool newBest)
    {
        // Out-of-range counts are clamped: 5 lights three coins, -1 none. With 2, slots 0 and 1
        // turn gold and slot 2 goes dark with its glow clear.
        coins = Math.Clamp(earned, 0, 3);
        if (m_coins != null)
            for (int i = 0; i < m_coins.Length; i++)
            {
                bool on = i < coins;
                var parts = m_coins[i];
                if (parts.Length < 3) continue;
                parts[0].color = on ? ScreenKit.Gold.WithAlpha(0.25f) : Color.clear;
                parts[1].color = on ? ScreenKit.Gold : ScreenKit.InkSoft;
                parts[2].color = on ? new Color(1f, 0.95f, 0.7f) : ScreenKit.InkSoft;
            }
        m_newBest?.gameObject.SetActive(newBest);
    }

    /// <summary>The stage cleared (from 1): its name, and where Next goes.</summary>
    public void SetParamater(int stage)
    {
        if (m_nextHint != null)
        {
            int next = stage >= CommonDefines.STAGE_COUNT ? 1 : stage + 1;
            m_nextHint.text = MadeStagePlay.Current != null ? MakerTitle.NextHint : ScreenKit.Format(ScreenKit.T("NEXT_STAGE_HINT", "Next: Stage {0}"), next);
        }
        if (m_stageText == null) return;
        m_stageText.text = GameSceneBuilder.StageTitle(stage - 1);
    }

    public IEnumerator<Wait?> FadeIn()
    {
        float amount = 0f;
        ScreenKit.SetAlpha(m_backGround, 0f);
        ScreenKit.SetBlur(m_frostGlass, 0f);
        if (m_mask != null) m_mask.fillAmount = 0f;
        yield return null;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Clear, 1f, 1f);
        // Stepped by hand rather than through StartTask, so its final values and the first reveal
        // step land in the same frame. With the defaults the opening takes 1 + 20 + 10 = 31
        // yields.
        var glass = ScreenKit.FadeGlassIn(m_backGround, m_frostGlass, m_fadeCount, m_BGAlfa, m_frost);
        while (glass.MoveNext()) yield return glass.Current;
        for (int i = 0; i < m_windowCount; i++)
        {
            if (m_mask != null) m_mask.fillAmount = amount;
            yield return null;
            amount += 1f / m_windowCount;
        }
        // The loop writes before it adds, so its last write is about 0.9; this line completes the
        // reveal, and also covers an m_windowCount of 0.
        if (m_mask != null) m_mask.fillAmount = 1f;
        // The window is open: the celebration starts.
        m_confetti?.CreateConfetti();
    }

    protected override void Update()
    {
        // A test play goes back to the maker on Esc too.
        if (MadeStagePlay.FromMaker && Input.GetKeyDown(Key.Escape)) OnClickNext();
        if (m_bgLight == null) return;
        var t = m_bgLight.transform;
        t.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(360f / 60f) / m_rotationTime * (MathF.PI / 180f));
    }

    /// <summary>The watch button: the run just played, again, in the theatre.</summary>
    public void OnClickWatch()
    {
        if (m_coNext != null) return;
        AudioController.Press();
        TheatreSeam.Theatre?.WatchLastRun();
    }

    /// <summary>The next button; a second press is ignored.</summary>
    public void OnClickNext()
    {
        if (m_coNext != null) return;
        AudioController.Press();
        m_coNext = StartTask(CoNext());
    }

    /// <summary>
    /// Saves the campaign's clear of <paramref name="stage"/> at once, as the result is reached: a player who
    /// quits at the stage-clear window keeps it.
    /// </summary>
    public static void RecordClear(int stage)
    {
        GameSaveData.SaveLastClearStage(stage);
        GameEvents.Raise(GameEvents.SAVE, string.Format(CultureInfo.InvariantCulture, "{0}={1}", GameSaveData.SAVE_NAME_LAST_CLEAR_STAGE, stage));
    }

    public IEnumerator<Wait?> CoNext()
    {
        // A made stage's clear is its own record; the campaign's progress stays as it was.
        if (MadeStagePlay.Current != null)
        {
            yield return StartTask(MadeStageExit.Leave(0.5f));
            yield break;
        }
        // The clear itself was saved when the result was reached: Next only moves on.
        m_onNext?.Invoke();
        yield return StartTask(CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.5f));
    }
}

/// <summary>The king's fall: frosted glass over the arena, a continue through the ad seam, or back to the start.</summary>
public sealed class GameOverWindow : MonoBehaviour
{
    public Image? m_backGround;
    public Image? m_frostGlass;
    public int m_fadeCount = 20;
    public int m_windowCount = 10;
    public float m_BGAlfa = 0.2f;
    public float m_frost = 20f;
    /// <summary>The panel, brought in while the window time passes (presentation only).</summary>
    public CanvasGroup? m_body;
    /// <summary>The one line that points to the "Fair continue" assist after a continue that was a trap.</summary>
    public GameObject? m_fairHint;
    /// <summary>Whether this fall came in or right after a continue's grace (the flow tells the window as it opens).</summary>
    public bool m_fellRightAfterGrace;
    /// <summary>The continue, as the flow runs it; the flow sets it.</summary>
    public Action? m_onContinue;

    FrameTask? m_coTitle;

    protected override void Update()
    {
        // A test play goes back to the maker on Esc too.
        if (MadeStagePlay.FromMaker && Input.GetKeyDown(Key.Escape)) OnClickTitle();
    }

    public IEnumerator<Wait?> FadeIn()
    {
        m_fairHint?.SetActive(m_fellRightAfterGrace && !GameSettings.fairContinue);
        ScreenKit.SetAlpha(m_backGround, 0f);
        ScreenKit.SetBlur(m_frostGlass, 0f);
        SetBody(0f);
        yield return null;
        var glass = ScreenKit.FadeGlassIn(m_backGround, m_frostGlass, m_fadeCount, m_BGAlfa, m_frost);
        while (glass.MoveNext()) yield return glass.Current;
        for (int i = 0; i < m_windowCount; i++)
        {
            SetBody((i + 1f) / m_windowCount);
            yield return null;
        }
        SetBody(1f);
    }

    void SetBody(float k)
    {
        if (m_body == null) return;
        m_body.alpha = k;
        // Alpha and size move together: k = 0 gives scale 0.9, 0.5 gives 0.95 and 1 full size.
        float s = 0.9f + 0.1f * k;
        m_body.transform.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>Back to the start of the stage, nothing saved; a second press is ignored.</summary>
    public void OnClickTitle()
    {
        if (m_coTitle != null) return;
        AudioController.Press();
        // A test play's way back is one click, to the maker as it was left.
        m_coTitle = StartTask(MadeStagePlay.FromMaker ? MadeStageExit.Leave(0.5f) : CommonExtensions.LoadScene(QuillmarkGame.GAME_SCENE, 0.5f));
    }

    /// <summary>The watch button: how the stage was lost, again, in the theatre.</summary>
    public void OnClickWatch()
    {
        if (m_coTitle != null) return;
        AudioController.Press();
        TheatreSeam.Theatre?.WatchLastRun();
    }

    public void OnClickContinue()
    {
        if (m_coTitle != null) return;
        AudioController.Press();
        m_onContinue?.Invoke();
    }
}

/// <summary>Spawns confetti over its rectangle for a few seconds.</summary>
public sealed class ConfettiControll : MonoBehaviour
{
    public RectTransform? m_rectTransform;
    public Template? m_confettiTemplate;
    public float m_createTime = 4f;
    public float m_delayTime = 0.1f;
    public int m_createNum = 10;
    public Color[] m_colors = [];

    FrameTask? m_coCreate;

    public bool isSpawning => m_coCreate != null;

    /// <summary>
    /// A call while a task runs is ignored; the task sets the field back to null when it ends,
    /// which allows another burst.
    /// </summary>
    public void CreateConfetti() => m_coCreate ??= StartTask(CoCreate());

    IEnumerator<Wait?> CoCreate()
    {
        float remaining = m_createTime, delay = 0f;
        // Yielding first lets CreateConfetti store the task before the loop can end and clear the
        // field, even with an m_createTime of 0.
        yield return null;
        while (remaining > 0f)
        {
            // delay works as a budget: a batch adds m_delayTime and each frame takes its length
            // off, with at most one batch a frame. With 0.03 s frames and the defaults, frames 1,
            // 2, 5 and 8 spawn, which settles at about one batch per 0.1 s.
            if (delay < m_delayTime)
            {
                for (int i = 0; i < m_createNum; i++) Spawn();
                delay += m_delayTime;
            }
            delay -= Time.deltaTime;
            remaining -= Time.deltaTime;
            yield return null;
        }
        m_coCreate = null;
    }

    void Spawn()
    {
        if (m_confettiTemplate == null || m_rectTransform == null || m_colors.Length == 0) return;
        var go = GameObject.Instantiate(m_confettiTemplate, transform);
        if (go.transform is not RectTransform rt) return;
        var area = m_rectTransform.rect;
        rt.anchoredPosition = new Vector2(GameRandom.Range(area.xMin, area.xMax), GameRandom.Range(area.yMin, area.yMax));
        rt.localScale *= GameRandom.Range(0.6f, 1.4f);
        rt.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(GameRandom.Range(0f, 90f)));
        rt.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(GameRandom.Range(0f, 90f)));
        rt.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(GameRandom.Range(0f, 90f)));
        var image = go.GetComponent<Image>();
        if (image != null) image.color = m_colors[GameRandom.Range(0, m_colors.Length)];
    }

    internal static float Rad(float degrees) => degrees * (MathF.PI / 180f);
}

/// <summary>One falling, tumbling confetti piece.</summary>
public sealed class Confetti : MonoBehaviour
{
    public RectTransform? m_rectTransform;
    public float m_destroyTime = 5f;
    public float m_fallCorrect = 1f;
    public float m_changeTime;
    public Vector2 m_move;
    public Vector3 m_rotate;

    protected override void Update()
    {
        // Starting from 0, the first update only falls; the next one finds the time below 0 and
        // picks a drift and spin, then again every 1 to 5 seconds.
        if (m_changeTime < 0f)
        {
            m_move.X = GameRandom.Range(-2f, 2f);
            m_rotate = new Vector3(GameRandom.Range(-2f, 2f), GameRandom.Range(-2f, 2f), GameRandom.Range(-2f, 2f));
            m_changeTime += GameRandom.Range(1f, 5f);
        }
        if (m_destroyTime < 0f) Destroy(gameObject);
        // m_move is an offset per update, not per second: gravity adds to it every time, so the
        // fall keeps gaining speed, while a new drift replaces only X.
        m_move.Y += Physics.gravity.Y * Time.deltaTime * m_fallCorrect;
        if (m_rectTransform != null)
        {
            m_rectTransform.anchoredPosition += m_move;
            // m_rotate holds degrees per update as X, Y, Z, but the call takes yaw first, so Y
            // goes before X.
            if (m_rotate != Vector3.Zero)
                m_rectTransform.localRotation *= Quaternion.CreateFromYawPitchRoll(ConfettiControll.Rad(m_rotate.Y), ConfettiControll.Rad(m_rotate.X), ConfettiControll.Rad(m_rotate.Z));
        }
        m_changeTime -= Time.deltaTime;
        m_destroyTime -= Time.deltaTime;
    }
}

using System.Globalization;
using Quillmark.Engine;

namespace Quillmark;

// Money, the no-money flash, the get-money offer and the continue after the king's fall.
public sealed partial class GameManager
{
    /// <summary>The no-money indicator; its alpha is animated, its colour stays as authored.</summary>
    public Image? m_NoMoneyImage;
    public GameOverWindow? m_gameoverWindow;

    FrameTask? m_coNoMoney, m_coGameOver, m_coAd;
    bool m_moneyPanelShown;
    // Scaled seconds at which the last grace ended; the king falling soon after it is a trap the game-over window names.
    float m_graceEndedAt = float.NegativeInfinity;
    ContinueGrace? m_grace;
    int m_cheapestPrice = -1;

    /// <summary>Starts the no-money flash unless one is running.</summary>
    public void NoMoney()
    {
        if (m_coNoMoney != null) return;
        GameEvents.Raise(GameEvents.NO_MONEY, m_money.ToString(CultureInfo.InvariantCulture));
        m_coNoMoney = Run(CoNoMoney());
    }

    /// <summary>Money change with the floor at 0; a negative value spends.</summary>
    public void UseMoney(int value) => money = m_money + value;

    public bool isNoMoneyFlashing => m_coNoMoney != null;

    IEnumerator<Wait?> CoNoMoney()
    {
        SetNoMoneyAlpha(0f);
        yield return null;
        float alpha = 0f;
        for (int i = 0; i < 3; i++)
        {
            while (alpha <= 1f)
            {
                alpha += 2f * Time.deltaTime;
                SetNoMoneyAlpha(alpha);
                yield return null;
            }
            SetNoMoneyAlpha(1f);
            yield return null;
            while (alpha >= 0f)
            {
                alpha -= 2f * Time.deltaTime;
                SetNoMoneyAlpha(alpha);
                yield return null;
            }
            SetNoMoneyAlpha(0f);
            yield return null;
        }
        SetNoMoneyAlpha(0f);
        m_coNoMoney = null;
    }

    void SetNoMoneyAlpha(float alpha)
    {
        if (m_NoMoneyImage is not { IsDestroyed: false } image) return;
        // The plate's colour follows the palette setting; its inner face shows it most.
        var plate = GameSettings.FlashColor.WithAlpha(Mathf.Clamp01(alpha));
        image.color = plate;
        if (image.transform.Find("Inner")?.GetComponent<Image>() is { } inner) inner.color = plate;
    }

    /// <summary>The get-money button: a rewarded ad that grants the stage's start money.</summary>
    public void OnGetMoney()
    {
        if (!isDrawEnabled) return;
        AudioController.Instance?.PlayOneShot(AudioController.SoundType.Push, 1f, 1f);
        OfferRewardAd(CoGetMoney());
    }

    IEnumerator<Wait?> CoGetMoney()
    {
        UseMoney(StageManager.Instance?.StartMoney ?? 0);
        yield break;
    }

    /// <summary>Whether a rewarded ad's flow (get-money or continue) is under way.</summary>
    public bool isAdRunning => m_coAd != null;

    /// <summary>
    /// The one rewarded-ad flow, for the get-money offer and the continue: with the playing sounds paused, the
    /// ad runs and, only when this ad has earned it, its reward follows. The result is cleared before each ad
    /// and once read, so a reward earned once never passes a later ad.
    /// </summary>
    void OfferRewardAd(IEnumerator<Wait?> reward)
    {
        if (m_coAd != null) return;
        var ads = AdController.instance;
        if (ads == null || !ads.AdCheck(true))
        {
            CommonExtensions.DebugLog("広告が無い");
            return;
        }
        PauseForAd(() => m_coAd = Run(Co_RewardAd(ads, reward)));
    }

    IEnumerator<Wait?> Co_RewardAd(AdController ads, IEnumerator<Wait?> reward)
    {
        yield return null;
        ads.m_reward = "";
        yield return ads.StartTask(ads.Co_RewardAd());
        bool earned = !string.IsNullOrEmpty(ads.m_reward);
        ads.m_reward = "";
        if (earned) yield return StartTask(reward);
        yield return null;
        m_coAd = null;
    }

    /// <summary>Called by the king two seconds after its fall: opens the game-over window.</summary>
    public void ShowContinue()
    {
        if (m_coGameOver != null) return;
        holds.Take(Hold.GameOver);
        if (m_manualButton != null) m_manualButton.interactable = false;
        if (m_coNoMoney != null)
        {
            m_coNoMoney.Stop();
            m_coNoMoney = null;
            SetNoMoneyAlpha(0f);
        }
        m_coGameOver = Run(CoOpenGameOverWindow());
    }

    IEnumerator<Wait?> CoOpenGameOverWindow()
    {
        if (m_gameOverWindowTemplate != null)
        {
            var go = GameObject.Instantiate(m_gameOverWindowTemplate);
            m_gameoverWindow = go.GetComponent<GameOverWindow>();
            GameEvents.Raise(GameEvents.GAME_OVER, (m_currentStageIndex + 1).ToString(CultureInfo.InvariantCulture));
            TheatreSeam.Ended("gameOver");
            if (m_gameoverWindow != null) yield return StartTask(m_gameoverWindow.FadeIn());
        }
        m_coGameOver = null;
    }

    /// <summary>The game-over window's continue: a rewarded ad, then the continue.</summary>
    public void OnContinue()
    {
        if (m_gameoverWindow is not { IsDestroyed: false }) return;
        OfferRewardAd(CoContinue());
    }

    /// <summary>Whether the king is in the grace after a continue: unhurt, and no stroke is taken.</summary>
    public bool isInGrace => holds.IsHeld(Hold.Grace);

    IEnumerator<Wait?> CoContinue()
    {
        if (m_gameoverWindow is { IsDestroyed: false } window) Destroy(window.gameObject);
        m_gameoverWindow = null;
        holds.Release(Hold.GameOver);
        // The flow's own pause only; time itself was never stopped by the fall, and what others hold stays held.
        holds.Release(Hold.BetweenWaves);
        money = m_money + (StageManager.Instance?.StartMoney ?? 0);
        var king = StageManager.Instance?.player;
        holds.Take(Hold.Grace);
        // The grace's own hold is what keeps strokes off now (unless "Fair continue" lets them through), so the
        // flow's switch, off since the fall, goes back on here rather than after it.
        isDrawEnabled = true;
        king?.Alive();
        if (king != null)
        {
            king.isInvincible = true;
            m_grace = ContinueGrace.Show(king);
        }
        GameEvents.Raise(GameEvents.CONTINUE, m_money.ToString(CultureInfo.InvariantCulture));
        StageRecords.NoteContinue();
        TheatreSeam.Ended("");
        if (StageManager.Instance?.EnemyTransform is { } enemies)
        {
            if (GameSettings.fairContinue && king != null) FairContinue.ClearKing(king, enemies);
            for (int i = 0; i < enemies.childCount; i++)
                enemies.GetChild(i).GetComponent<Enemy>()?.SetContinueClash();
        }
        try
        {
            yield return s_continueGuard;
        }
        finally
        {
            // The glow goes in the frame the king can be hurt again, not a moment before or after.
            holds.Release(Hold.Grace);
            m_graceEndedAt = Time.time;
            if (m_grace is { IsDestroyed: false } grace) Destroy(grace.gameObject);
            m_grace = null;
            if (king is { IsDestroyed: false }) king.isInvincible = false;
        }
        // The flow's own switch too, should anything have turned it off meanwhile.
        isDrawEnabled = true;
    }

    static readonly WaitForSeconds s_continueGuard = new(2f);

    /// <summary>Seconds after a grace's end within which a fall says the continue was a trap.</summary>
    public const float FELL_AFTER_GRACE = 3f;

    /// <summary>
    /// Whether the king fell again within <see cref="FELL_AFTER_GRACE"/> seconds of a continue's grace (or in it):
    /// the game-over window then points to the "Fair continue" assist.
    /// </summary>
    public bool fellRightAfterGrace { get; private set; }

    /// <summary>The king's fall, from the king: notes whether it came right after a continue.</summary>
    public void NoteKingDown() => fellRightAfterGrace = isInGrace || Time.time - m_graceEndedAt <= FELL_AFTER_GRACE;

    /// <summary>The cheapest gimmick's price, read once from the drawing manager's templates; -1 when none.</summary>
    public int cheapestGimmickPrice
    {
        get
        {
            if (m_cheapestPrice >= 0) return m_cheapestPrice;
            var draw = DrawManager.Instance;
            if (draw == null) return -1;
            int best = int.MaxValue;
            foreach (var t in draw.m_lineObjects)
                if (t?.GetComponent<Trap>() is { } trap) best = System.Math.Min(best, trap.price);
            m_cheapestPrice = best == int.MaxValue ? -1 : best;
            return m_cheapestPrice;
        }
    }

    // The offer shows itself while the player may draw (no window, banner or fall in the way) and cannot pay for the cheapest gimmick.
    void UpdateGetMoneyPanel()
    {
        if (m_getMoneyButton is not { IsDestroyed: false } panel) return;
        int cheapest = m_currentSequence == Sequence.Game ? cheapestGimmickPrice : -1;
        bool want = isDrawEnabled && m_currentSequence == Sequence.Game && cheapest > 0 && m_money < cheapest;
        if (want == m_moneyPanelShown) return;
        m_moneyPanelShown = want;
        if (want) panel.FadeIn();
        else panel.FadeOut();
    }

    /// <summary>Starts an ad's flow with the playing sounds paused, and lets them go on once it has begun.</summary>
    static void PauseForAd(Action start)
    {
        var audio = AudioController.Instance;
        audio?.PausePlayingSources();
        try { start(); }
        finally { audio?.ResumePausedSources(); }
    }
}

using System.Globalization;
using Quillmark.Engine;

namespace Quillmark;

// The money's face (the wallet and the ads do the work) and the continue after the king's fall.
public sealed partial class GameManager
{
    /// <summary>The no-money indicator; its alpha is animated, its colour stays as authored.</summary>
    public Image? m_NoMoneyImage;
    /// <summary>The game-over window from its opening until a continue closes it.</summary>
    public GameOverWindow? m_gameoverWindow => windows.gameOver;

    ContinueGrace? m_grace;

    /// <summary>The run's money, its flash, label and get-money offer.</summary>
    public RunMoney wallet => m_wallet ??= new RunMoney(this);
    RunMoney? m_wallet;

    /// <summary>The rewarded-ad flow both offers go through.</summary>
    public RewardAds rewardAds => m_rewardAds ??= new RewardAds(this);
    RewardAds? m_rewardAds;

    /// <summary>Starts the no-money flash unless one is running.</summary>
    public void NoMoney() => wallet.NoMoney();

    /// <summary>Money change with the floor at 0; a negative value spends.</summary>
    public void UseMoney(int value) => wallet.Use(value);

    public bool isNoMoneyFlashing => wallet.isFlashing;

    /// <summary>The get-money button: a rewarded ad that grants the stage's start money.</summary>
    public void OnGetMoney()
    {
        if (!isDrawEnabled) return;
        AudioController.Press();
        rewardAds.Offer(CoGetMoney());
    }

    IEnumerator<Wait?> CoGetMoney()
    {
        UseMoney(StageManager.Instance?.StartMoney ?? 0);
        yield break;
    }

    /// <summary>Whether a rewarded ad's flow (get-money or continue) is under way.</summary>
    public bool isAdRunning => rewardAds.isRunning;

    /// <summary>The cheapest gimmick's price, read once from the drawing manager's templates; -1 when none.</summary>
    public int cheapestGimmickPrice => wallet.cheapestGimmickPrice;

    /// <summary>Called by the king two seconds after its fall: opens the game-over window.</summary>
    public void ShowContinue()
    {
        if (windows.isGameOverOpening) return;
        holds.Take(Hold.GameOver);
        if (m_manualButton != null) m_manualButton.interactable = false;
        wallet.StopFlash();
        windows.OpenGameOver(m_currentStageIndex);
    }

    /// <summary>The game-over window's continue: a rewarded ad, then the continue.</summary>
    public void OnContinue()
    {
        if (m_gameoverWindow is not { IsDestroyed: false }) return;
        rewardAds.Offer(CoContinue());
    }

    /// <summary>Whether the king is in the grace after a continue: unhurt, and no stroke is taken.</summary>
    public bool isInGrace => holds.IsHeld(Hold.Grace);

    float m_graceEnd;
    // Scaled seconds at which the last grace ended; the king falling soon after it is a trap the game-over window names.
    float m_graceEndedAt = float.NegativeInfinity;

    /// <summary>Seconds of game time the grace has left; 0 outside it.</summary>
    public float graceLeft => isInGrace ? System.Math.Max(0f, m_graceEnd - Time.time) : 0f;

    IEnumerator<Wait?> CoContinue()
    {
        windows.CloseGameOver();
        // The flow's own pause only; time itself was never stopped by the fall, and what others hold stays held.
        holds.Release(Hold.BetweenWaves);
        money += (StageManager.Instance?.StartMoney ?? 0);
        var king = StageManager.Instance?.player;
        holds.Take(Hold.Grace);
        m_graceEnd = Time.time + s_continueGuard.seconds;
        // The grace's own hold is what keeps strokes off now (unless "Fair continue" lets them through), so the
        // flow's switch, off since the fall, goes back on here rather than after it.
        isDrawEnabled = true;
        king?.Alive();
        if (king != null)
        {
            king.isInvincible = true;
            m_grace = ContinueGrace.Show(king);
        }
        GameEvents.Raise(GameEvents.CONTINUE, money.ToString(CultureInfo.InvariantCulture));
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
}

using System.Globalization;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// The run's money: the balance (never below 0), the no-money flash, the money label and the get-money offer.
/// Its routines run on the game manager, so they keep their place in the frame.
/// </summary>
public sealed class RunMoney(GameManager owner)
{
    int m_money;
    FrameTask? m_coFlash;
    bool m_panelShown;
    int m_cheapestPrice = -1;
    // The label changes only when the money does: a steady frame builds no text.
    int m_shown = int.MinValue;

    public int value { get => m_money; set => m_money = System.Math.Max(0, value); }

    /// <summary>Money change with the floor at 0; a negative value spends.</summary>
    public void Use(int delta) => value = m_money + delta;

    public bool isFlashing => m_coFlash != null;

    /// <summary>Starts the no-money flash unless one is running.</summary>
    public void NoMoney()
    {
        if (m_coFlash != null) return;
        GameEvents.Raise(GameEvents.NO_MONEY, m_money.ToString(CultureInfo.InvariantCulture));
        var task = owner.StartTask(CoFlash());
        m_coFlash = task.IsRunning ? task : null;
    }

    /// <summary>Ends a running flash at once, the plate hidden (the game-over window is coming).</summary>
    public void StopFlash()
    {
        if (m_coFlash == null) return;
        m_coFlash.Stop();
        m_coFlash = null;
        SetFlashAlpha(0f);
    }

    IEnumerator<Wait?> CoFlash()
    {
        SetFlashAlpha(0f);
        yield return null;
        float alpha = 0f;
        for (int i = 0; i < 3; i++)
        {
            while (alpha <= 1f)
            {
                alpha += 2f * Time.deltaTime;
                SetFlashAlpha(alpha);
                yield return null;
            }
            SetFlashAlpha(1f);
            yield return null;
            while (alpha >= 0f)
            {
                alpha -= 2f * Time.deltaTime;
                SetFlashAlpha(alpha);
                yield return null;
            }
            SetFlashAlpha(0f);
            yield return null;
        }
        SetFlashAlpha(0f);
        m_coFlash = null;
    }

    void SetFlashAlpha(float alpha)
    {
        if (owner.m_NoMoneyImage is not { IsDestroyed: false } image) return;
        // The plate's colour follows the palette setting; its inner face shows it most.
        var plate = GameSettings.FlashColor.WithAlpha(Mathf.Clamp01(alpha));
        image.color = plate;
        if (image.transform.Find("Inner")?.GetComponent<Image>() is { } inner) inner.color = plate;
    }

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

    /// <summary>Once a frame: the label, and the offer shown while the player may draw and cannot pay for the cheapest gimmick.</summary>
    public void Update(bool inPlay, bool canDraw)
    {
        if (owner.m_moneyTextUI?.uiText is { } label && m_shown != m_money)
        {
            m_shown = m_money;
            label.text = FormatMoney(m_money);
        }
        if (owner.m_getMoneyButton is not { IsDestroyed: false } panel) return;
        int cheapest = inPlay ? cheapestGimmickPrice : -1;
        bool want = canDraw && inPlay && cheapest > 0 && m_money < cheapest;
        if (want == m_panelShown) return;
        m_panelShown = want;
        if (want) panel.FadeIn();
        else panel.FadeOut();
    }

    /// <summary>Whole number grouped in thousands in the player's culture: 30000 reads 30,000 in English.</summary>
    public static string FormatMoney(int value) => value.ToString("#,0", CultureInfo.CurrentCulture);
}

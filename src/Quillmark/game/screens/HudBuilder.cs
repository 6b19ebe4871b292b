using System.Globalization;
using System.Numerics;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>The game canvas's heads-up display: money, the stage name, the manual button, the get-money offer and the no-money flash.</summary>
public static class HudBuilder
{
    /// <summary>
    /// getMoney fades the offer panel as a whole, while getMoneyButton is the button inside it. For
    /// noMoney, changing the plate's own alpha is enough, since FollowAlpha carries the rest along.
    /// </summary>
    public sealed record Hud(TextUI money, Button manualButton, GetMoneyButton getMoney, Button getMoneyButton, Image noMoney);

    /// <summary>
    /// What the HUD shows of the play, asked each time it is shown: the stage's start money (what the get-money
    /// offer grants; null before the stage is known) and the wave under way with the stage's count.
    /// </summary>
    public sealed record Feed(Func<int?> startMoney, Func<(int wave, int of)> wave);

    public static Hud Build(RectTransform canvas, Feed feed)
    {
        var root = ScreenKit.Stretch("Hud", canvas);

        // Money plate, top left.
        var plate = TopLeft(ScreenKit.Node("MoneyPlate", root, new Vector2(186, -74), new Vector2(320, 88)));
        ScreenKit.Panel("Plate", plate, Vector2.Zero, new Vector2(320, 88), ScreenKit.Ink, ScreenKit.Gold, 44);
        Coin(plate, new Vector2(-112, 0), 30f);
        var caption = ScreenKit.Label("Caption", plate, new Vector2(30, 24), new Vector2(220, 30), ScreenKit.T("MONEY_LABEL", "Money"), 22, ScreenKit.Gold);
        caption.alignment = TextAnchor.MiddleLeft;
        var value = ScreenKit.Label("Value", plate, new Vector2(30, -10), new Vector2(220, 50), "0", 44, ScreenKit.Paper, bold: true);
        value.alignment = TextAnchor.MiddleLeft;
        var textUi = plate.gameObject.AddComponent<TextUI>();
        textUi.m_uiText = value;

        // Manual button, top right.
        var manual = ScreenKit.Button("ManualButton", root, Vector2.Zero, new Vector2(236, 88), ScreenKit.InkSoft, ScreenKit.T("MANUAL_BUTTON", "How to play"), 34);
        TopRight((RectTransform)manual.transform, new Vector2(-140, -74));

        SettingsWindow.AddOpenButton(root, new Vector2(1f, 1f), new Vector2(-62, -186));

        // Which wave this is, beside the cog: the banner says it for a second, this says it all along.
        var wavePill = ScreenKit.Node("WaveCounter", root, Vector2.Zero, new Vector2(196, 64));
        TopRight(wavePill, new Vector2(-214, -186));
        ScreenKit.Panel("Pill", wavePill, Vector2.Zero, new Vector2(196, 64), ScreenKit.Ink, ScreenKit.Gold, 32);
        var waveText = ScreenKit.Label("Text", wavePill, new Vector2(0, 1), new Vector2(180, 52), "", 30, ScreenKit.Paper, bold: true);
        var counter = wavePill.gameObject.AddComponent<WaveCounter>();
        counter.m_label = waveText;
        counter.m_current = feed.wave;
        counter.m_group = wavePill.gameObject.AddComponent<CanvasGroup>();

        // The offer of more money, under the money plate; hidden until the money runs short.
        var panelRt = TopLeft(ScreenKit.Node("GetMoneyPanel", root, new Vector2(216, -218), new Vector2(380, 170)));
        var group = panelRt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        ScreenKit.Panel("Card", panelRt, Vector2.Zero, new Vector2(380, 170), ScreenKit.Paper, ScreenKit.Gold, 30);
        ScreenKit.Label("Title", panelRt, new Vector2(0, 48), new Vector2(360, 44), ScreenKit.T("GET_MONEY_TITLE", "Need more money?"), 30, ScreenKit.Ink, bold: true);
        int grant = feed.startMoney() ?? 30000;
        string grantText = ScreenKit.Format(ScreenKit.T("GET_MONEY_GRANT", "+{0}"), RunMoney.FormatMoney(grant));
        var getButton = ScreenKit.Button("GetMoneyButton", panelRt, new Vector2(0, -28), new Vector2(330, 84), ScreenKit.Leaf, "", 30);
        var buttonLabel = getButton.transform.Find("Label")!.GetComponent<Text>()!;
        buttonLabel.text = grantText;
        buttonLabel.fontSize = 40;
        buttonLabel.alignment = TextAnchor.MiddleCenter;
        buttonLabel.rectTransform.anchoredPosition = new Vector2(30, 2);
        PlayBadge(getButton.transform, new Vector2(-118, 0));
        var offer = panelRt.gameObject.AddComponent<GetMoneyButton>();
        offer.m_canvasGroup = group;
        var grantWatch = panelRt.gameObject.AddComponent<GrantLabel>();
        grantWatch.m_label = buttonLabel;
        grantWatch.m_startMoney = feed.startMoney;
        panelRt.gameObject.SetActive(false);

        // The no-money flash, over the arena's upper middle.
        var noMoney = ScreenKit.Box("NoMoney", root, new Vector2(0, 250), new Vector2(460, 120), ScreenKit.Accent, 60);
        noMoney.color = noMoney.color.WithAlpha(0f);
        var noMoneyRim = ScreenKit.Box("Rim", noMoney.transform, Vector2.Zero, new Vector2(440, 100), ScreenKit.Paper.WithAlpha(0f), 50);
        var inner = ScreenKit.Box("Inner", noMoney.transform, Vector2.Zero, new Vector2(428, 88), ScreenKit.Accent.WithAlpha(0f), 44);
        var noMoneyText = ScreenKit.Label("Label", noMoney.transform, new Vector2(0, 2), new Vector2(420, 90), ScreenKit.T("NO_MONEY", "No money!"), 52, ScreenKit.Paper.WithAlpha(0f), bold: true);
        noMoneyText.outlineColor = new Color(0.45f, 0.08f, 0.08f, 0f);
        noMoneyText.outlineWidth = 3f;
        var follow = noMoney.gameObject.AddComponent<FollowAlpha>();
        follow.m_source = noMoney;
        follow.m_targets = [noMoneyRim, inner, noMoneyText];
        follow.m_pop = true;

        return new Hud(textUi, manual, offer, getButton, noMoney);
    }

    internal static RectTransform TopLeft(RectTransform rt)
    {
        // Only the anchors move, so the position already given to the node now counts from the
        // canvas corner: x to the right, and negative y downwards.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 1f);
        return rt;
    }

    internal static void TopRight(RectTransform rt, Vector2 position)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
        rt.anchoredPosition = position;
    }

    /// <summary>A gold coin with a rim and a shine.</summary>
    internal static void Coin(Transform parent, Vector2 position, float radius)
    {
        // Pieces go from back to front. At radius 30 the rim is 60 across and the face 51, which
        // leaves a 4.5 edge.
        ScreenKit.Box("CoinRim", parent, position, new Vector2(radius * 2, radius * 2), new Color(0.78f, 0.55f, 0.14f), radius);
        ScreenKit.Box("Coin", parent, position, new Vector2(radius * 1.7f, radius * 1.7f), ScreenKit.Gold, radius * 0.85f);
        ScreenKit.Box("CoinMark", parent, position, new Vector2(radius * 0.36f, radius * 1.0f), new Color(0.78f, 0.55f, 0.14f), radius * 0.18f);
        ScreenKit.Box("CoinShine", parent, position + new Vector2(-radius * 0.35f, radius * 0.35f), new Vector2(radius * 0.4f, radius * 0.4f), new Color(1f, 1f, 1f, 0.55f), radius * 0.2f);
    }

    /// <summary>A small round "play" badge that says an ad is behind the button.</summary>
    static void PlayBadge(Transform parent, Vector2 position)
    {
        ScreenKit.Box("AdBadge", parent, position, new Vector2(58, 58), ScreenKit.Paper, 29);
        // Six upright bars shrink from 30 to 2.5 high to form a triangle pointing right. Each is
        // 4.6 wide at a step of 4.2, so neighbours overlap by 0.4 and no gaps show. A seventh bar
        // would get a height of -3, so a different count needs a new height step.
        for (int i = 0; i < 6; i++)
        {
            float h = 30f - i * 5.5f;
            ScreenKit.Box("AdPlay" + i, parent, position + new Vector2(-8 + i * 4.2f, 0), new Vector2(4.6f, h), ScreenKit.Leaf, 1.5f);
        }
    }
}

/// <summary>Keeps some graphics at the alpha of another, so a whole badge flashes as one image.</summary>
public sealed class FollowAlpha : MonoBehaviour
{
    public Graphic? m_source;
    public Graphic[] m_targets = [];
    /// <summary>Grows a little as it shows, so a flash reads as a pop rather than a tint.</summary>
    public bool m_pop;

    /// <summary>
    /// Starts outside the alpha range so that the first LateUpdate writes to the targets even at
    /// alpha 0.
    /// </summary>
    float m_shown = -1f;

    protected override void LateUpdate()
    {
        if (m_source == null) return;
        float a = m_source.color.a;
        // While the alpha holds still nothing is written, so a target added meanwhile waits for
        // the next change.
        if (a == m_shown) return;
        m_shown = a;
        // Texts come up faster than the plates: a half-faded flash still reads.
        float ta = MathF.Min(1f, a * 1.8f);
        foreach (var t in m_targets)
        {
            if (t is Text text)
            {
                text.color = text.color.WithAlpha(ta);
                text.outlineColor = text.outlineColor.WithAlpha(ta);
            }
            else t.color = t.color.WithAlpha(a);
        }
        if (m_pop)
        {
            // The scale runs from 0.88 at alpha 0 through 0.94 at one third to full size at two
            // thirds, so the pop ends before the fade-in does.
            float s = 0.88f + 0.12f * MathF.Min(1f, a * 1.5f);
            m_source.transform.localScale = new Vector3(s, s, 1f);
        }
    }
}

/// <summary>Writes what the get-money button grants once the stage (and so its start money) is known.</summary>
public sealed class GrantLabel : MonoBehaviour
{
    public Text? m_label;
    public Func<int?>? m_startMoney;
    int m_shown = -1;

    protected override void OnEnable() => Refresh();

    void Refresh()
    {
        if (m_label == null || m_startMoney?.Invoke() is not int money || money == m_shown) return;
        m_shown = money;
        m_label.text = ScreenKit.Format(ScreenKit.T("GET_MONEY_GRANT", "+{0}"), RunMoney.FormatMoney(m_shown));
    }
}

/// <summary>"Wave 2 / 3" in the HUD, from the first wave's start to the stage's end; hidden before play.</summary>
public sealed class WaveCounter : MonoBehaviour
{
    public Text? m_label;
    public CanvasGroup? m_group;
    /// <summary>The wave under way and the stage's count, as the flow tells them; (0, 0) before play.</summary>
    public Func<(int wave, int of)>? m_current;
    int m_wave = -1, m_of = -1;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        var (wave, of) = m_current?.Invoke() ?? (0, 0);
        if (m_group != null) m_group.alpha = wave > 0 ? 1f : 0f;
        if (wave == m_wave && of == m_of) return;
        m_wave = wave;
        m_of = of;
        if (m_label != null && wave > 0) m_label.text = ScreenKit.Format(ScreenKit.T("HUD_WAVE", "Wave {0} / {1}"), wave, of);
    }
}

using System.Globalization;
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// While a stroke is drawn, shows beside the pointer what it would build if lifted now: the shape's icon,
/// the gimmick's name and its price, red when the money does not cover it. Classifies a copy of the samples.
/// </summary>
public sealed class StrokePreview : MonoBehaviour
{
    public const float PANEL_WIDTH = 250f;
    public const float PANEL_HEIGHT = 92f;
    /// <summary>Canvas units between the pointer and the panel's centre, so the finger does not hide it.</summary>
    public const float POINTER_OFFSET = 120f;
    const float FADE_SPEED = 10f;
    const float POP_TIME = 0.14f;

    static readonly Color s_panelColor = new(0.07f, 0.08f, 0.15f, 0.84f);
    public static readonly Color PRICE_COLOR = new(1f, 0.86f, 0.36f);
    public static readonly Color SHORT_PRICE_COLOR = new(1f, 0.32f, 0.28f);

    public DrawManager? m_drawManager;
    public RectTransform? m_panel;
    public CanvasGroup? m_group;
    public Image? m_icon;
    public Text? m_name;
    public Text? m_price;

    readonly List<DrawManager.LinePointData> m_copy = new();
    readonly List<DrawManager.LinePointData> m_pool = new();
    readonly string?[] m_nameTexts = new string?[5];
    readonly Dictionary<int, string> m_priceTexts = new();
    DrawManager.LineType m_shownType = DrawManager.LineType.Other;
    float m_pop;

    /// <summary>What the preview shows now: the shape, or Other when hidden.</summary>
    public DrawManager.LineType shownType => m_shownType;
    public int shownPrice { get; private set; }
    public bool isShort { get; private set; }
    public bool isVisible => m_group != null && m_group.alpha > 0f;

    static readonly string[] s_nameKeys = ["MANUAL_FENCE_NAME", "MANUAL_HYDRANT_NAME", "MANUAL_SOLDIER_NAME", "MANUAL_TEARGAS_NAME", "MANUAL_BOMB_NAME"];
    static readonly string[] s_nameFallbacks = ["Fences", "Fire hydrants", "Soldiers", "Tear gas", "Bomb"];
    static readonly Color[] s_gimmickColors =
    [
        new(0.98f, 0.72f, 0.38f), new(0.45f, 0.78f, 1f), new(0.55f, 0.92f, 0.52f), new(0.85f, 0.7f, 1f), new(1f, 0.52f, 0.42f),
    ];

    public static StrokePreview Build(Transform gameCanvas, DrawManager manager)
    {
        var panel = RectTransform.Create("StrokePreview", gameCanvas);
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.sizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.color = s_panelColor;
        bg.cornerRadius = 22f;
        bg.raycastTarget = false;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        group.interactable = false;

        var icon = RectTransform.Create("Icon", panel);
        icon.anchorMin = icon.anchorMax = new Vector2(0f, 0.5f);
        icon.anchoredPosition = new Vector2(46f, 0f);
        icon.sizeDelta = new Vector2(64f, 64f);
        var iconImage = icon.gameObject.AddComponent<Image>();
        iconImage.raycastTarget = false;
        iconImage.preserveAspect = true;

        var name = Label(panel, "Name", 30f, 18f, bold: true, Color.white);
        var price = Label(panel, "Price", 25f, -20f, bold: false, PRICE_COLOR);

        var preview = panel.gameObject.AddComponent<StrokePreview>();
        preview.m_drawManager = manager;
        preview.m_panel = panel;
        preview.m_group = group;
        preview.m_icon = iconImage;
        preview.m_name = name;
        preview.m_price = price;
        return preview;
    }

    static Text Label(RectTransform panel, string objName, float size, float y, bool bold, Color color)
    {
        var rt = RectTransform.Create(objName, panel);
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(88f, y);
        rt.sizeDelta = new Vector2(-100f, 40f);
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = size;
        t.bold = bold;
        t.color = color;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }

    protected override void LateUpdate()
    {
        var stroke = m_drawManager?.currentStroke;
        if (stroke == null)
        {
            // Nothing to do once faded out: no stroke costs nothing.
            if (m_group != null && m_group.alpha > 0f) Fade(0f);
            else m_shownType = DrawManager.LineType.Other;
            return;
        }
        var type = Classify(stroke);
        var gimmick = type == DrawManager.LineType.Other ? null : m_drawManager!.GimmickOf(type);
        if (gimmick is not DrawManager.GimmickType g)
        {
            Fade(0f);
            return;
        }
        if (type != m_shownType) Show(type, g);
        int money = GameManager.Instance?.money ?? 0;
        isShort = money < shownPrice;
        if (m_price != null) m_price.color = GameSettings.PriceColor(isShort);
        Place(stroke);
        Fade(1f);
        if (m_pop > 0f && m_panel != null)
        {
            m_pop = MathF.Max(0f, m_pop - Time.unscaledDeltaTime);
            float k = 1f + 0.12f * (m_pop / POP_TIME);
            m_panel.localScale = new Vector3(k, k, 1f);
        }
    }

    // The stroke as if it were lifted now: its samples plus the final one, in pooled objects.
    DrawManager.LineType Classify(DrawManager.StrokeInProgress stroke)
    {
        if (!stroke.hasLast) return DrawManager.LineType.Other;
        var src = stroke.points;
        m_copy.Clear();
        while (m_pool.Count < src.Count + 1) m_pool.Add(new DrawManager.LinePointData());
        for (int i = 0; i < src.Count; i++)
        {
            m_pool[i].CopyFrom(src[i]);
            m_copy.Add(m_pool[i]);
        }
        var settings = m_drawManager!.Settings;
        DrawManager.AddSample(m_copy, stroke.last.m_localPos, stroke.last.m_worldPos, true, settings.moveMinDistance, m_pool[src.Count]);
        return DrawManager.ClassifyStroke(m_copy, settings).type;
    }

    void Show(DrawManager.LineType type, DrawManager.GimmickType g)
    {
        bool wasHidden = m_shownType == DrawManager.LineType.Other;
        m_shownType = type;
        int gi = (int)g;
        var trap = m_drawManager!.TemplateOf(g)?.GetComponent<Trap>();
        shownPrice = trap?.price ?? 0;
        if (m_icon != null)
        {
            m_icon.sprite = StrokeIcons.Get(type);
            m_icon.color = s_gimmickColors[gi];
        }
        if (m_name != null)
            m_name.text = m_nameTexts[gi] ??= LocalizeTextManager.Instance?.Get(s_nameKeys[gi]) ?? s_nameFallbacks[gi];
        if (m_price != null)
        {
            if (!m_priceTexts.TryGetValue(shownPrice, out var text))
            {
                string label = LocalizeTextManager.Instance?.Get("MANUAL_PRICE") ?? "Price";
                text = string.Format(CultureInfo.InvariantCulture, "{0}  {1:N0}", label, shownPrice);
                m_priceTexts[shownPrice] = text;
            }
            m_price.text = text;
        }
        if (!wasHidden) m_pop = POP_TIME;
    }

    void Place(DrawManager.StrokeInProgress stroke)
    {
        if (m_panel == null) return;
        var canvas = m_panel.canvas;
        float k = canvas?.scaleFactor ?? 1f;
        var size = canvas?.size ?? new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        var pointer = (stroke.touch != null && !stroke.touch.IsIllegal ? stroke.touch.nativePosition : stroke.last.m_localPos) / k;
        float hw = PANEL_WIDTH / 2f + 10f, hh = PANEL_HEIGHT / 2f + 10f;
        float y = pointer.Y + POINTER_OFFSET;
        if (y + hh > size.Y) y = pointer.Y - POINTER_OFFSET;
        float x = Mathf.Clamp(pointer.X, hw, MathF.Max(hw, size.X - hw));
        m_panel.anchoredPosition = new Vector2(x, y);
    }

    void Fade(float target)
    {
        if (m_group == null) return;
        m_group.alpha = Mathf.MoveTowards(m_group.alpha, target, FADE_SPEED * Time.unscaledDeltaTime);
        if (m_group.alpha <= 0f)
        {
            m_shownType = DrawManager.LineType.Other;
            if (m_panel != null) m_panel.localScale = Vector3.One;
        }
    }
}

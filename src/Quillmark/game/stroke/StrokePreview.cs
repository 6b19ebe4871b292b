using System.Globalization;
using System.Numerics;
using BaseSystem;
using Quillmark.Engine;

namespace Quillmark;

/// <summary>
/// While a stroke is drawn, shows beside the pointer what it would build if lifted now: the shape's icon,
/// how many of the gimmick and what they cost, red with the count the money allows when it is short. A ring
/// round the icon fills as the stroke turns about its centre: full at one turn (gas), then again toward a
/// turn and a half (bomb), so a player sees that going on past the start makes the circle. Classifies a copy
/// of the samples.
/// </summary>
public sealed class StrokePreview : MonoBehaviour
{
    public const float PANEL_WIDTH = 320f;
    public const float PANEL_HEIGHT = 92f;
    /// <summary>Canvas units between the pointer and the panel's centre, so the finger does not hide it.</summary>
    public const float POINTER_OFFSET = 120f;
    const float FADE_SPEED = 10f;
    const float POP_TIME = 0.14f;

    /// <summary>Near opaque: the zombies and posts under it do not show through its words.</summary>
    public static readonly Color PANEL_COLOR = new(0.07f, 0.08f, 0.15f, 0.97f);
    public static readonly Color PRICE_COLOR = new(1f, 0.86f, 0.36f);
    public static readonly Color SHORT_PRICE_COLOR = new(1f, 0.32f, 0.28f);

    public DrawManager? m_drawManager;
    public RectTransform? m_panel;
    public CanvasGroup? m_group;
    public Image? m_icon;
    public Text? m_name;
    public Text? m_price;
    /// <summary>The turn ring round the icon: its faint track and the part filled by the sweep.</summary>
    public Image? m_ringTrack, m_ring;

    readonly List<DrawManager.LinePointData> m_copy = new();
    readonly List<DrawManager.LinePointData> m_pool = new();
    // Texts made once per (gimmick, count) and (count, affordable, total price): a steady stroke allocates nothing.
    readonly Dictionary<long, string> m_texts = new();
    DrawManager.LineType m_shownType = DrawManager.LineType.Other;
    long m_shownNameKey = -1, m_shownPriceKey = -1;
    float m_pop;

    /// <summary>What the preview shows now: the shape, or Other when hidden.</summary>
    public DrawManager.LineType shownType => m_shownType;
    /// <summary>The price of all the objects the stroke would build.</summary>
    public int shownPrice { get; private set; }
    /// <summary>How many objects the stroke would build with money enough, and how many the money allows.</summary>
    public int shownCount { get; private set; }
    public int affordableCount { get; private set; }
    public bool isShort { get; private set; }
    public bool isVisible => m_group != null && m_group.alpha > 0f;
    /// <summary>How far round the stroke has turned, in degrees; the ring shows it.</summary>
    public float shownSweep { get; private set; }

    /// <summary>Below this sweep the stroke is not going round and the ring stays hidden.</summary>
    public const float RING_MIN_SWEEP = 60f;

    public static StrokePreview Build(Transform gameCanvas, DrawManager manager)
    {
        var panel = RectTransform.Create("StrokePreview", gameCanvas);
        panel.anchorMin = panel.anchorMax = Vector2.Zero;
        panel.sizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);
        var bg = panel.gameObject.AddComponent<Image>();
        bg.color = PANEL_COLOR;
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

        var track = Ring(panel, "RingTrack", new Color(1f, 1f, 1f, 0.16f));
        var ring = Ring(panel, "Ring", Color.white);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        // From where the stroke began round its centre (the ring is turned to it), the way the stroke goes.
        ring.fillOrigin = 1;
        ring.fillAmount = 0f;

        var name = Label(panel, "Name", 27f, 18f, bold: true, Color.white);
        var price = Label(panel, "Price", 25f, -20f, bold: false, PRICE_COLOR);

        var preview = panel.gameObject.AddComponent<StrokePreview>();
        preview.m_drawManager = manager;
        preview.m_panel = panel;
        preview.m_group = group;
        preview.m_icon = iconImage;
        preview.m_name = name;
        preview.m_price = price;
        preview.m_ringTrack = track;
        preview.m_ring = ring;
        return preview;
    }

    static Image Ring(RectTransform panel, string objName, Color color)
    {
        var rt = RectTransform.Create(objName, panel);
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        rt.anchoredPosition = new Vector2(46f, 0f);
        rt.sizeDelta = new Vector2(84f, 84f);
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = StrokeIcons.RingSprite;
        image.color = color.WithAlpha(0f);
        image.raycastTarget = false;
        return image;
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

    protected override void OnEnable() => GameSettings.changed += ForgetTexts;

    protected override void OnDisable() => GameSettings.changed -= ForgetTexts;

    // A new language or text size: the next frame writes its texts afresh.
    void ForgetTexts()
    {
        m_texts.Clear();
        m_shownNameKey = m_shownPriceKey = -1;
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
        var shape = Classify(stroke);
        var type = shape.type;
        var row = type == DrawManager.LineType.Other ? null : GimmickTable.Of(type);
        var template = row is { } r0 ? m_drawManager!.TemplateOf(r0.gimmick) : null;
        int count = row is { } r1 && template != null ? m_drawManager!.PlannedCount(r1, template, m_copy) : 0;
        if (row is not { } shapeRow || count == 0)
        {
            Fade(0f);
            return;
        }
        var g = shapeRow.gimmick;
        if (type != m_shownType) Show(type, g);
        int unit = template!.GetComponent<Trap>()?.price ?? 0;
        int money = GameManager.Instance?.money ?? 0;
        shownCount = count;
        affordableCount = unit <= 0 ? count : System.Math.Min(count, money / unit);
        shownPrice = unit * count;
        isShort = affordableCount < count;
        Texts(g, count, shapeRow.placement == GimmickTable.Placement.Single);
        if (m_price != null) m_price.color = GameSettings.PriceColor(isShort);
        Turn(shape, type);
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
    StrokeShape Classify(DrawManager.StrokeInProgress stroke)
    {
        m_copy.Clear();
        if (!stroke.hasLast) return new StrokeShape { type = DrawManager.LineType.Other };
        var src = stroke.points;
        while (m_pool.Count < src.Count + 1) m_pool.Add(new DrawManager.LinePointData());
        for (int i = 0; i < src.Count; i++)
        {
            m_pool[i].CopyFrom(src[i]);
            m_copy.Add(m_pool[i]);
        }
        var settings = m_drawManager!.Settings;
        DrawManager.AddSample(m_copy, stroke.last.m_localPos, stroke.last.m_worldPos, true, settings.moveMinDistance, m_pool[src.Count]);
        // The trail as it stands: the assist counts a spiral's turns on it, and the ring shows what it counts.
        var shape = DrawManager.ClassifyStroke(m_copy, settings, default, stroke.trail);
        return shape;
    }

    void Show(DrawManager.LineType type, DrawManager.GimmickType g)
    {
        bool wasHidden = m_shownType == DrawManager.LineType.Other;
        m_shownType = type;
        if (m_icon != null)
        {
            m_icon.sprite = StrokeIcons.Get(type);
            m_icon.color = GimmickTable.Of(g).tint;
        }
        if (!wasHidden) m_pop = POP_TIME;
    }

    // "8 × Soldiers" over "800", or in red "5 of 8  ·  800" when the money covers only five.
    void Texts(DrawManager.GimmickType g, int count, bool single)
    {
        long nameKey = ((long)g << 32) | (uint)count;
        if (nameKey != m_shownNameKey && m_name != null)
        {
            m_shownNameKey = nameKey;
            if (!m_texts.TryGetValue(nameKey, out var text))
            {
                var row = GimmickTable.Of(g);
                string name = LocalizeTextManager.Instance?.Get(row.nameKey) ?? row.fallbackName;
                text = single ? name : ScreenKit.Format(ScreenKit.T("PREVIEW_COUNT", "{0} × {1}"), count, name);
                m_texts[nameKey] = text;
            }
            m_name.text = text;
        }
        int shown = isShort ? affordableCount : count;
        // Top bit set: price texts never meet name texts in the cache.
        long priceKey = long.MinValue | ((long)System.Math.Min(shown, 0x7FFF) << 48) | ((long)System.Math.Min(count, 0xFFFF) << 32) | (uint)shownPrice;
        if (priceKey == m_shownPriceKey || m_price == null) return;
        m_shownPriceKey = priceKey;
        if (!m_texts.TryGetValue(priceKey, out var price))
        {
            string total = GameManager.FormatMoney(shownPrice);
            price = isShort && !single
                ? ScreenKit.Format(ScreenKit.T("PREVIEW_SHORT", "{0} of {1}"), shown, count) + "  ·  " + total
                : total;
            m_texts[priceKey] = price;
        }
        m_price.text = price;
    }

    // The ring fills over the first turn toward gas, then over the next half turn toward a bomb.
    void Turn(in StrokeShape shape, DrawManager.LineType type)
    {
        float sweep = shape.ruleSweep;
        shownSweep = sweep;
        if (m_ring == null || m_ringTrack == null) return;
        bool show = sweep >= RING_MIN_SWEEP;
        float a = show ? 1f : 0f;
        m_ringTrack.color = m_ringTrack.color.WithAlpha(0.16f * a);
        float fill;
        Color c;
        if (sweep <= DrawManager.CIRCLE_SWEEP)
        {
            fill = sweep / DrawManager.CIRCLE_SWEEP;
            c = GimmickTable.Of(DrawManager.GimmickType.TearGas).tint;
        }
        else
        {
            fill = MathF.Min(1f, (sweep - DrawManager.CIRCLE_SWEEP) / (DrawManager.VORTEX_SWEEP - DrawManager.CIRCLE_SWEEP));
            c = GimmickTable.Of(DrawManager.GimmickType.Bomb).tint;
        }
        // A gas or bomb stroke is already there: the ring says so in full colour; on the way it is paler.
        bool reached = type is DrawManager.LineType.Circle or DrawManager.LineType.Vortex;
        m_ring.color = c.WithAlpha(a * (reached ? 1f : 0.75f));
        m_ring.fillAmount = fill;
        // The ring turns the way the stroke does (y up: a growing sum is counter-clockwise).
        m_ring.fillClockwise = shape.maxAngle < -shape.minAngle;
        m_ring.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, shape.firstCenterAngle * Mathf.Deg2Rad);
    }

    void Place(DrawManager.StrokeInProgress stroke)
    {
        if (m_panel == null) return;
        var pointer = stroke.touch != null && !stroke.touch.IsIllegal ? stroke.touch.nativePosition : stroke.last.m_localPos;
        PlaceBesidePointer(m_panel, pointer, new Vector2(PANEL_WIDTH, PANEL_HEIGHT), POINTER_OFFSET);
    }

    /// <summary>
    /// Centres a plate of <paramref name="plate"/> size <paramref name="offset"/> above a pointer (screen pixels),
    /// below it at the top edge, and keeps it inside the canvas sideways.
    /// </summary>
    public static void PlaceBesidePointer(RectTransform panel, Vector2 screenPointer, Vector2 plate, float offset)
    {
        var canvas = panel.canvas;
        float k = canvas?.scaleFactor ?? 1f;
        var size = canvas?.size ?? new Vector2(CommonDefines.GAME_CANVAS_WIDTH, CommonDefines.GAME_CANVAS_HEIGHT);
        var p = screenPointer / k;
        float hw = plate.X / 2f + 10f, hh = plate.Y / 2f + 10f;
        // Above the pointer, where the hand does not cover it.
        float y = p.Y + offset;
        if (y + hh > size.Y) y = p.Y - offset;
        float x = Mathf.Clamp(p.X, hw, MathF.Max(hw, size.X - hw));
        panel.anchoredPosition = new Vector2(x, y);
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
